/*
 * Checks what coins, keys, medkits and gems do when a dummy's parts enter them, and how a delayed
 * object appears. The stage builds level, dummy and pickups in one scene callback, which runs
 * again when a test reloads the scene. A test either starts the parts inside a pickup or moves one
 * in later by setting its position, then runs a few frames so physics reports the entry. Results
 * are read from the scene, the recorded events, the level's held amounts and the saved totals;
 * killing the dummy with 1000 damage is how a test wins the level.
 */
using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.Stores;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Hazards;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Tests.Support;

namespace TrapDummy.Game.Tests.Hazards;

/// <summary>
/// Pickups in a small level: a dummy of three part bodies under one Dummy (gravity off), a level controller that
/// starts at once, and the pickups the test places. Parts start where the test puts them, so parts placed inside
/// a pickup's volume enter it together in the first physics step.
/// </summary>
internal sealed class PickupStage : GameStage
{
    public Dummy Dummy = null!;
    /// <summary>
    /// Filled in the order of the positions passed in, so a test can move a given part by its
    /// index.
    /// </summary>
    public readonly List<Rigidbody> Parts = new();
    /// <summary>
    /// Stays null when the stage is asked for no level; keys then go straight to the saved count.
    /// </summary>
    public LevelManager? Level;

    /// <summary>
    /// Events are recorded for the whole stage, which Count relies on.
    /// </summary>
    public PickupStage(Vector3[] parts, Action build, bool level = true, CharacterStatus? status = null) : base(recordBuses: true)
    {
        Open("Pickups", () =>
        {
            if (level) Level = new GameObject("Level").AddComponent<LevelManager>();
            if (Level is not null) Level.shouldLaunchOnStart = true;
            var d = new GameObject("Dummy") { Layer = GameLayers.Ragdoll };
            // Sits on the parent and the bodies on its children, so several colliders entering one
            // pickup belong to a single dummy.
            Dummy = d.AddComponent<Dummy>();
            for (int i = 0; i < parts.Length; i++)
            {
                var p = new GameObject("Part" + i) { Layer = GameLayers.Ragdoll };
                p.Transform.SetParent(d.Transform);
                p.Transform.Position = parts[i];
                var rb = p.AddComponent<Rigidbody>();
                rb.UseGravity = false;
                p.AddComponent<SphereCollider>().Radius = 0.1f;
                var c = p.AddComponent<ConnectionToBodyPart>();
                c.mainBody = rb;
                Parts.Add(rb);
            }
            // Needs at least one position: an empty array would fail here.
            Dummy.mainBody = Parts[0];
            build();
        });
    }

    /// <summary>
    /// Makes a trigger cube centred on the given point. With the default size it reaches 0.5 to
    /// each side, so parts at -0.2, 0 and 0.2 are inside from the start. The component is returned
    /// so a test can adjust it before the first frame.
    /// </summary>
    public static T Pickup<T>(string name, Vector3 at, float size = 1f) where T : Component, new()
    {
        var go = new GameObject(name) { Layer = 14 };
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(size);
        box.IsTrigger = true;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Matches by the start of the text because a recorded event carries its arguments, as in
    /// MoneyPicked(25). A name that begins another event's name would count both.
    /// </summary>
    public int Count(string ev) => Buses.Raised.Count(e => e.StartsWith(ev, StringComparison.Ordinal));
}

public sealed class PickupTests
{
    private static readonly Vector3[] ThreeInside = [new(-0.2f, 0, 0), new(0, 0, 0), new(0.2f, 0, 0)];
    /// <summary>
    /// One part, 20 m up and clear of the pickups, so nothing is touched until a test moves it.
    /// </summary>
    private static readonly Vector3[] Away = [new(0, 20, 0)];

    [Theory]
    [InlineData(false, 125)]   // an ordinary level pays 100 and the coin
    [InlineData(true, 25)]     // a bonus level pays the coin only
    public void ThreePartsEnteringACoinInOneStep_PickItOnce(bool bonus, int paid)
    {
        using var s = new PickupStage(ThreeInside, () => PickupStage.Pickup<CollectibleMoney>("Coin", Vector3.Zero));
        using (SaveFile.Batch())
        {
            SaveManager.SaveIsBonus(bonus);
            SaveManager.AddBonusLevelToList(0);
        }
        s.Host.RunFrames(3);
        // Compares the whole list, so a second event from another of the three parts would fail
        // the test.
        Assert.Equal(new[] { "GlobalEventManager.MoneyPicked(25)" }, s.Buses.Raised.Where(e => e.Contains("MoneyPicked")));
        Assert.Null(GameObject.Find("Coin"));
        // Until the win the coin is only held by the level; the saved money is checked after the
        // kill below.
        Assert.Equal(25, s.Level!.WinMoneyAmount);
        // Kills the dummy and so wins the level, which pays 100 + 25 = 125, or just the coin's 25
        // in a bonus level.
        s.Dummy.TakeDamage(1000);
        Assert.Equal(paid, SaveManager.GetMoneyAmount);
    }

    [Fact]
    public void ACoinOrAKeyCaughtAfterTheWin_InTheSlowMotion_IsPaidAtOnce()
    {
        using var s = new PickupStage(Away, () =>
        {
            PickupStage.Pickup<CollectibleMoney>("Coin", Vector3.Zero);
            PickupStage.Pickup<CollectibleKey>("Key", new Vector3(0, -3, 0));
        });
        // The win comes first, with nothing picked up, so the 100 saved here is the level's pay
        // alone.
        s.Dummy.TakeDamage(1000);
        Assert.Equal(100, SaveManager.GetMoneyAmount);
        s.Parts[0].Position = Vector3.Zero;
        s.Host.RunFrames(10);
        s.Parts[0].Position = new Vector3(0, -3, 0);
        s.Host.RunFrames(10);
        // The coin brings 100 + 25 = 125 and the key brings 1 with no second win, so neither is
        // left waiting in the level.
        Assert.Equal((125, 1), (SaveManager.GetMoneyAmount, SaveManager.CurrentKeyCount));
    }

    [Theory]
    [InlineData(false)]   // an ordinary level: hidden until the first coin
    [InlineData(true)]    // a bonus level: "+0" from the start
    public void TheHudCounter_ShowsTheMoneyPickedUpInThisLevel(bool showAtZero)
    {
        TrapDummy.Game.Meta.PickedMoneyCounter counter = null!;
        GameObject panel = null!;
        using var s = new PickupStage(Away, () =>
        {
            PickupStage.Pickup<CollectibleMoney>("Coin1", Vector3.Zero);
            // Worth 40 instead of the usual 25, so the total of 65 shows that amounts are added,
            // not coins counted. It lies 3 m below the first, so the part takes them one at a
            // time.
            PickupStage.Pickup<CollectibleMoney>("Coin2", new Vector3(0, -3, 0)).moneyAmount = 40;
            counter = new GameObject("Counter").AddComponent<TrapDummy.Game.Meta.PickedMoneyCounter>();
            panel = new GameObject("Panel");
            // The panel is a child of the counter, so hiding it leaves the counter's own object
            // active to show it again.
            panel.Transform.SetParent(counter.Transform);
            counter.amount = panel.AddComponent<TrapDummy.Engine.UI.Text>();
            counter.panel = panel;
            counter.showAtZero = showAtZero;
        });
        s.Host.RunFrame();
        // The text reads "+0" in both rows; only the panel's visibility depends on the setting.
        Assert.Equal((showAtZero, "+0"), (panel.ActiveSelf, counter.amount!.text));
        s.Parts[0].Position = Vector3.Zero;
        s.Host.RunFrames(3);
        s.Parts[0].Position = new Vector3(0, -3, 0);
        s.Host.RunFrames(3);
        Assert.Equal((true, "+65"), (panel.ActiveSelf, counter.amount.text));
        Assert.Equal(65, s.Level!.WinMoneyAmount);
    }

    [Fact]
    public void ACoinTouchedByWhatIsNoDummy_StaysAndPaysNothing()
    {
        using var s = new PickupStage(Away, () =>
        {
            PickupStage.Pickup<CollectibleMoney>("Coin", Vector3.Zero);
            // a projectile on the ragdoll layer but under no dummy, and a prop
            foreach (var (name, layer) in new[] { ("Bullet", GameLayers.Ragdoll), ("Prop", 0) })
            {
                // Given no position, both objects sit at the origin, inside the coin, so they are
                // refused for what they are and not for missing it.
                var o = new GameObject(name) { Layer = layer };
                o.AddComponent<Rigidbody>().UseGravity = false;
                o.AddComponent<SphereCollider>().Radius = 0.1f;
            }
        });
        s.Host.RunFrames(3);
        Assert.NotNull(GameObject.Find("Coin"));
        Assert.Equal(0, s.Count("GlobalEventManager.MoneyPicked"));
    }

    [Fact]
    public void AKeyCountsWhenTheLevelIsWon_SoRestartingDoesNotFarmKeys()
    {
        using var s = new PickupStage(ThreeInside, () => PickupStage.Pickup<CollectibleKey>("Key", Vector3.Zero));
        s.Host.RunFrames(2);
        Assert.Null(GameObject.Find("Key"));
        // The key is held by the level and not yet saved, which is what lets a restart take it
        // back.
        Assert.Equal((1, 0), (s.Level!.HeldKeys, SaveManager.CurrentKeyCount));
        // pick up, restart, pick up again: the restart takes the key back each time
        for (int restart = 0; restart < 3; restart++)
        {
            // Loading runs the scene's builder again, giving a new level, dummy and key; the held
            // key goes with the old level.
            Assert.True(s.Host.LoadScene("Pickups"));
            s.Host.RunFrames(2);
            Assert.Equal(0, SaveManager.CurrentKeyCount);
        }
        var level = Component.FindObjectOfType<LevelManager>()!;
        Assert.Equal(1, level.HeldKeys);
        Component.FindObjectOfType<Dummy>()!.TakeDamage(1000);
        // Four pickups in all, one before the restarts and three after, yet the win saves one key.
        Assert.Equal(1, SaveManager.CurrentKeyCount);
    }

    [Fact]
    public void AKeyInASceneWithoutALevel_CountsAtOnce()
    {
        using var s = new PickupStage(ThreeInside, () => PickupStage.Pickup<CollectibleKey>("Key", Vector3.Zero), level: false);
        // Set before the first step. Starting from 2, a result of 3 shows one key added although
        // three parts touch it.
        SaveManager.CurrentKeyCount = 2;
        s.Host.RunFrames(2);
        Assert.Equal(3, SaveManager.CurrentKeyCount);
    }

    [Theory]
    [InlineData(true, 100f, 1)]    // a living dummy is healed to full
    [InlineData(false, 0f, 0)]     // a dead one is not revived, and the medkit is used up all the same
    public void AMedkit_HealsALivingDummy_AndIsUsedUpByADeadOne(bool alive, float health, int revives)
    {
        using var s = new PickupStage(Away, () => PickupStage.Pickup<MedKit>("MedKit", Vector3.Zero), level: false);
        // 60 damage leaves the dummy at 40, so a health of 100 proves the healing; 1000 kills it.
        // The damage has to come before the part is moved into the medkit.
        s.Dummy.TakeDamage(alive ? 60 : 1000);
        s.Parts[0].Position = Vector3.Zero;
        s.Host.RunFrames(3);
        Assert.Null(GameObject.Find("MedKit"));
        Assert.Equal(health, s.Dummy.health);
        Assert.Equal(revives, s.Count("GlobalEventManager.DummyReviveRequest"));
    }

    [Fact]
    public void AMedkitTouchedBeforeADummyIsBound_StaysArmed()
    {
        MedKit kit = null!;
        using var s = new PickupStage(Away, () => kit = PickupStage.Pickup<MedKit>("MedKit", Vector3.Zero), level: false);
        // On the ragdoll layer but under no dummy, so a medkit has to rely on the dummy it heard
        // announced.
        var stray = new GameObject("Stray") { Layer = GameLayers.Ragdoll };
        var col = stray.AddComponent<SphereCollider>();
        // the dummy of the stage was announced at its start; a fresh medkit has not heard it
        var late = PickupStage.Pickup<MedKit>("Late", new Vector3(5, 0, 0));
        // Called directly, so no frame runs and the new medkit gets no chance to hear of a dummy
        // first.
        late.OnTriggerEnter(col);
        Assert.False(late.isPickedUp);
        Assert.NotNull(GameObject.Find("Late"));
        // The same collider does use up the older medkit, so what kept the other one armed is the
        // missing dummy, not the collider.
        kit.OnTriggerEnter(col);
        Assert.True(kit.isPickedUp);
    }

    [Theory]
    [InlineData(false, false)]   // a character's part: the flag is set
    [InlineData(true, false)]    // already set: it stays set
    [InlineData(false, true)]    // a part of no character (the level dummy): the gem just goes
    public void AGem_MarksTheCharacterOfThePart_OrIsSimplyTakenAway(bool alreadySet, bool noCharacter)
    {
        CharacterStatus status = null!;
        using var s = new PickupStage(ThreeInside, () =>
        {
            status = new GameObject("Character").AddComponent<CharacterStatus>();
            status.gemPicked = alreadySet;
            PickupStage.Pickup<Gem>("Gem", Vector3.Zero);
            // Placed 10 m above the other gem, out of reach until a part is moved there near the
            // end.
            PickupStage.Pickup<GemSuperhotStyle>("Plain", new Vector3(0, 10, 0));
        }, level: false);
        // The parts are tied to the character after the stage is built but before the first step,
        // when they enter the gem.
        if (!noCharacter)
            foreach (var p in s.Parts) p.GetComponent<ConnectionToBodyPart>()!.parentCharStatus = status;
        s.Host.RunFrames(3);
        Assert.Null(GameObject.Find("Gem"));
        // In the third row no part has a character and the flag began unset, so it must stay unset
        // although the gem is gone.
        Assert.Equal(!noCharacter || alreadySet, status.gemPicked);
        Assert.NotNull(GameObject.Find("Plain"));
        s.Parts[1].Position = new Vector3(0, 10, 0);
        s.Host.RunFrames(3);
        Assert.Null(GameObject.Find("Plain"));
    }

    [Theory]
    [InlineData(1f, 1.5f, 89, 91)]     // normal time: 1.5 s = 90 frames of 1/60 s
    [InlineData(0.2f, 1.5f, 89, 91)]   // slow motion does not stretch the wait
    [InlineData(0f, 1.5f, 89, 91)]     // nor does the frozen clock before the level starts stop it
    public void DelayAppear_WaitsRealTime(float timeScale, float delay, int notBefore, int by)
    {
        GameObject shown = null!;
        DelayAppear appear = null!;
        using var s = new PickupStage(Away, () =>
        {
            shown = new GameObject("Shown");
            shown.AddComponent<DisableOnStart>();
            // Has no object to show; its end event must still fire once.
            var empty = new GameObject("Stager").AddComponent<DelayAppear>();
            empty.delayTime = delay;
            appear = new GameObject("Stager2").AddComponent<DelayAppear>();
            appear.delayTime = delay;
            appear.objToAppear = shown;
        }, level: false);
        int ended = 0, emptyEnded = 0;
        // Listeners are added before the wait can end, so the first firing is not missed.
        appear.onDelayEnd.AddListener(() => ended++);
        Component.FindObjectsOfType<DelayAppear>().First(d => d.objToAppear is null).onDelayEnd.AddListener(() => emptyEnded++);
        Assert.False(shown.ActiveSelf);   // hidden as soon as it existed
        // Applied once the scene is running, so the wait is measured under the changed clock: 1.5
        // s at 60 frames a second is 90 frames at any scale.
        TimePresets.Apply(timeScale, 0.02f);
        // Subtracts the frames the stage has already run, so 89 and 91 are counted from the host's
        // start, one frame either side of 90.
        s.Host.RunFrames(notBefore - s.Host.FramesRun);
        Assert.False(shown.ActiveSelf);
        s.Host.RunFrames(by - s.Host.FramesRun);
        Assert.True(shown.ActiveSelf);    // shown later, and not hidden again
        Assert.Equal((1, 1), (ended, emptyEnded));
        // Two more seconds, longer than the 1.5 s delay, so a timer that repeated would be caught.
        s.Host.RunFrames(120);
        Assert.Equal((1, 1), (ended, emptyEnded));
    }
}
