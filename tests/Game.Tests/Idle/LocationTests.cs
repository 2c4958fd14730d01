/*
 * Plays the first trap room in the headless host and checks what buying, placing, dummy cycles and
 * passing do to the money, the records and the HUD. Each test opens the room through Room, which
 * fills the static stores before the scene loads, so the room's components start from that state.
 * The tests then act through the pointer or call the level manager and the slot button layer
 * directly. Where an assertion follows a call with no frame run between, the effect must have
 * happened inside that call.
 */
using TrapDummy.Engine;
using TrapDummy.Engine.Stores;
using TrapDummy.Engine.UI;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Idle;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Tests.Support;
using static TrapDummy.Game.Idle.BaseIdleTrap;

namespace TrapDummy.Game.Tests.Idle;

/// <summary>The first trap room with its HUD, played with the pointer: buying, placing, cycles, passing.</summary>
public sealed class LocationTests
{
    /// <summary>
    /// Prefix of the spawner paths in the room's HUD. The trailing slash matters, since the trap's
    /// name is appended directly.
    /// </summary>
    private const string Bar = "Hud/Canvas/Bar/";

    /// <summary>IdleRoom1 on a store seeded by <paramref name="seed"/> (money, tutorial, records), past its start panel.</summary>
    private static IdleStage Room(int money = 0, int tutorial = 4, Action? seed = null, bool throughTheLoader = false)
    {
        // The order inside this callback counts: LoadAll comes first so that it cannot replace the
        // seeded values, and seed comes after money and tutorial so that a test can override both.
        var s = new IdleStage(throughTheLoader ? "Start" : "IdleRoom1", () =>
        {
            // With this level stored, the Start scene leads to IdleRoom1, which the passing test
            // asserts before it plays on.
            if (throughTheLoader) SaveManager.SaveCurrentLevel(17);
            NewSaveManager.LoadAll();
            SaveManager.SaveMoneyAmount(money);
            NewSaveManager.SetTutorialStepCompleted(tutorial);
            seed?.Invoke();
            NewSaveManager.SaveAll();   // the loader reads the store again when it starts
        });
        UiClick.Click(s.Host, "Hud/Canvas/StartPanel/Card/Start");
        return s;
    }

    private static TrapSpawner Spawner(IdleStage s, string kind) => s.Find<TrapSpawner>(Bar + kind);
    private static IdleLevelManager Control(IdleStage s) => s.Find<IdleLevelManager>("Control");
    /// <summary>
    /// Reads the static instance, so it is only usable once a room has been loaded; Room must run
    /// first.
    /// </summary>
    private static UISlotManager Layer() => UISlotManager.Instance!;
    /// <summary>
    /// Goes from the slot in the world to its HUD counterpart through the layer's own lookup, so a
    /// slot that never registered makes the test fail here.
    /// </summary>
    private static UISlot Face(IdleStage s, string slot) => Layer().UIFor(s.Find<Slot>(slot))!;

    private static void Buy(IdleStage s, string kind) => UiClick.Click(s.Host, Bar + kind + "/Buy");

    /// <summary>
    /// Gives one entry per trap type in ascending enum order, leaving out None, and null where a
    /// type has no record. The position is therefore the enum order, not the order in the bar:
    /// index 0 is the saw.
    /// </summary>
    private static TrapSpawner.State?[] Stored() =>
        Enum.GetValues<TrapType>().Where(t => t != TrapType.None)
            .Select(t => NewSaveManager.trapSpawnerSaveDataList!.FirstOrDefault(r => r.trapType == t)?.state).ToArray();

    [Fact]
    public void AFirstRun_HasTheSawAndTheFirstLockedSpawnerBuyable_AndWritesTheOthersLocked()
    {
        using var s = Room();
        // Reads the live components, whose state may differ from the written records checked
        // below.
        var states = new[] { "Saw", "Flamethrower", "BearTrap", "Pistol" }.Select(k => Spawner(s, k).currentState).ToArray();
        Assert.Equal(new[] { TrapSpawner.State.Buyable, TrapSpawner.State.Buyable, TrapSpawner.State.Locked, TrapSpawner.State.Locked }, states);
        // the flamethrower, which filled the second place, keeps its written state; the next start finds it again
        Assert.Equal(TrapSpawner.State.Buyable, Stored()[0]);
        Assert.Equal(TrapSpawner.State.Locked, Stored()[1]);
        // No null means that each trap type got a record on the first run, including those still
        // locked.
        Assert.All(Stored(), st => Assert.NotNull(st));
        Assert.True(Spawner(s, "Saw").BuyButton!.GameObject.ActiveSelf && !Spawner(s, "BearTrap").BuyButton!.GameObject.ActiveSelf);
        // An icon that takes no raycasts cannot be picked up by the pointer, which keeps an
        // unbought trap from being dragged out.
        Assert.False(Spawner(s, "Saw").Icon!.raycastTarget);
        Assert.Equal(TrapSpawner.LockedTint, Spawner(s, "Saw").Icon!.color);
    }

    /// <summary>
    /// The price is 100: exactly 100 buys and leaves 0, 99 is one short and changes nothing, and
    /// 250 leaves 150.
    /// </summary>
    [Theory]
    [InlineData(100, true, 0)]
    [InlineData(99, false, 99)]
    [InlineData(250, true, 150)]
    public void BuyingTheSaw_TakesItsPriceWhenThereIsEnough_AndKeepsTwoBuyable(int money, bool bought, int left)
    {
        using var s = Room(money);
        Buy(s, "Saw");
        Assert.Equal(left, SaveManager.GetMoneyAmount);
        Assert.Equal(bought ? TrapSpawner.State.Unlocked : TrapSpawner.State.Buyable, Spawner(s, "Saw").currentState);
        // The flamethrower was buyable already, so buying the saw frees one of the two buyable
        // places and the bear trap, next in line, takes it. A refused purchase leaves it locked.
        Assert.Equal(bought ? TrapSpawner.State.Buyable : TrapSpawner.State.Locked, Spawner(s, "BearTrap").currentState);
        Assert.Equal(bought, Spawner(s, "Saw").Icon!.raycastTarget);
        if (bought) Assert.Equal(TrapSpawner.State.Unlocked, Stored()[0]);
    }

    [Fact]
    public void WithEverySpawnerUnlocked_NothingIsOfferedAnyMore()
    {
        // Skip(1) drops the first enum value, where Stored filters out None by name; this seed
        // relies on None coming first.
        using var s = Room(seed: () => NewSaveManager.trapSpawnerSaveDataList = Enum.GetValues<TrapType>().Skip(1)
            .Select(t => new TrapSpawnerSaveData { trapType = t, state = TrapSpawner.State.Unlocked }).ToList());
        Assert.All(s.Find<TrapSpawnerManager>("Hud/Canvas/Bar").trapSpawners, sp => Assert.Equal(TrapSpawner.State.Unlocked, sp.currentState));
        // Asking for another buyable trap when none is locked must neither throw nor bring a buy
        // button back.
        s.Find<TrapSpawnerManager>("Hud/Canvas/Bar").MakeNextTrapBuyable();
        Assert.DoesNotContain(s.Find<TrapSpawnerManager>("Hud/Canvas/Bar").trapSpawners, sp => sp.BuyButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void LockedSlots_Cost50EveryTime_49DoesNothing_AndAMoneyChangeUpdatesEveryButtonAtOnce()
    {
        // 149 pays for two slots at 50 each and leaves 49, one short of a third.
        using var s = Room(money: 149);
        Assert.True(Face(s, "Slots/LeftRamp").purchaseButton!.interactable);
        ClickFace(s, "Slots/LeftRamp");
        ClickFace(s, "Slots/RightRamp");
        Assert.Equal(49, SaveManager.GetMoneyAmount);
        Assert.Equal((Slot.SlotType.Regular, Slot.SlotType.Regular), (s.Find<Slot>("Slots/LeftRamp").slotType, s.Find<Slot>("Slots/RightRamp").slotType));
        Assert.Equal(Slot.SlotType.Regular, NewSaveManager.GetSlotData(s.Find<Slot>("Slots/LeftRamp")).slotType);
        Assert.False(Face(s, "Slots/LeftRamp").purchaseButton!.GameObject.ActiveSelf);
        Assert.True(Face(s, "Slots/LeftRamp").backgroundImage!.GameObject.ActiveSelf);
        Assert.Equal(50, Face(s, "Slots/LeftWall").Price);
        Assert.False(Face(s, "Slots/LeftWall").purchaseButton!.interactable);
        // Calls the unlock directly because the button is no longer interactable; this shows that
        // UnlockSlot checks the money itself and does not rely on the button's state.
        Layer().UnlockSlot(Face(s, "Slots/LeftWall"));
        Assert.Equal((49, Slot.SlotType.Locked), (SaveManager.GetMoneyAmount, s.Find<Slot>("Slots/LeftWall").slotType));
        Assert.Equal("buy_short", Spawner(s, "Saw").BuyButton!.GetComponent<Image>()!.sprite!.Name);

        // No frame runs after this call, so the slot buttons and the buy sprites must be updated
        // by the money change itself, not by a later per-frame poll.
        SaveManager.SaveMoneyAmount(1000);
        Assert.True(Face(s, "Slots/LeftWall").purchaseButton!.interactable && Face(s, "Slots/RightWall").purchaseButton!.interactable);
        Assert.Equal(new[] { "buy_ready", "buy_ready" }, new[] { "Saw", "Flamethrower" }.Select(k => Spawner(s, k).BuyButton!.GetComponent<Image>()!.sprite!.Name));
    }

    /// <summary>
    /// Clicks the purchase button at its place on screen, found through the slot. Press and release
    /// each get their own frame so that the input code sees both.
    /// </summary>
    private static void ClickFace(IdleStage s, string slot)
    {
        var at = Face(s, slot).purchaseButton!.GetComponent<RectTransform>()!.ScreenRect.center;
        s.Host.Pointer.Press(at.X, at.Y);
        s.Host.RunFrame();
        s.Host.Pointer.Release();
        s.Host.RunFrame();
    }

    [Fact]
    public void UnlockingASlotWhoseSlotIsGone_TakesNoMoney()
    {
        // 100 would cover the slot price of 50, so an unchanged balance shows that the missing
        // slot stopped the purchase, not a lack of money.
        using var s = Room(money: 100);
        var face = Face(s, "Slots/LeftWall");
        var orphan = Component.Instantiate(face, face.Transform.Parent);
        Layer().UnlockSlot(orphan);
        Assert.Equal(100, SaveManager.GetMoneyAmount);
    }

    [Fact]
    public void ASecondSlotButtonLayer_RemovesItself_AndTheRoomsOwnStaysTheOne()
    {
        using var s = Room();
        var own = Layer();
        var second = new GameObject("Second").AddComponent<UISlotManager>();
        s.Host.RunFrame();
        // A destroyed engine object converts to false although the C# reference is still there, so
        // this is the check for destruction, not a null check. The frame before it lets the
        // removal take effect.
        Assert.False(second, "the second layer destroyed its own object");
        Assert.Same(own, UISlotManager.Instance);
        Assert.Equal(8, own.Slots.Count);   // seven slots and the trash slot registered with it
    }

    [Fact]
    public void TheTotalDamage_IsTheSumOfThePlacedTrapsEstimates_AndSizesTheNextDummy()
    {
        using var s = Room(seed: () => NewSaveManager.trapSpawnerSaveDataList =
            [new() { trapType = TrapType.Saw, state = TrapSpawner.State.Unlocked }, new() { trapType = TrapType.Spikes, state = TrapSpawner.State.Unlocked }]);
        Assert.Equal(0f, Layer().GetTotalTrapDamage(23f));
        s.DragIconToSlot(Bar + "Saw", "Slots/Floor1");
        s.DragIconToSlot(Bar + "Spikes", "Slots/Floor2");
        // With 23 as the argument the saw gives 2 * 23 * 4 = 184 and the spikes 3 * 23 / 2 = 34.5,
        // so 218.5 together, compared to three decimals.
        Assert.Equal(2 * 23 * 4 + 3 * 23 / 2f, Layer().GetTotalTrapDamage(23f), 3);
        Control(s).SpawnDummy();
        s.Host.RunFrame();
        var dummy = Control(s).CurrentDummy!;
        // Maximum health is a base of 100 plus the traps' total estimate: 100 + 184 + 34.5 =
        // 318.5.
        Assert.Equal(100f + 184f + 34.5f, dummy.maxHealth, 3);
        // The health is shared over 13 parts and rounded up: 318.5 / 13 = 24.5 becomes 25.
        Assert.Equal((int)MathF.Ceiling(318.5f / 13), dummy.healthPerPart);
    }

    [Fact]
    public void ADeathThatDoesNotPass_Pays50_SwitchesTheTrapsOff_AndRebuildsTheSlots_BeforeTakeDamageReturns()
    {
        using var s = Room(seed: () => NewSaveManager.trapSpawnerSaveDataList = [new() { trapType = TrapType.Saw, state = TrapSpawner.State.Unlocked }]);
        s.DragIconToSlot(Bar + "Saw", "Slots/Floor1");
        var saw = s.Find<Slot>("Slots/Floor1").Item!;
        Control(s).SpawnDummy();
        s.Host.RunFrame();
        var dummy = Control(s).CurrentDummy!;
        Assert.True(saw.GetComponent<Interactable>()!.IsActivated);
        // Far more than this dummy's health, yet too little progress to pass, since only its own
        // health counts towards the goal. No frame is run before the assertions, so payment,
        // switching off and rebuilding all happen within this call.
        dummy.TakeDamage(10000f);
        Assert.Equal(50, SaveManager.GetMoneyAmount);
        Assert.False(saw.GetComponent<Interactable>()!.IsActivated);
        // The slot is refilled from its record, so it holds a new item; a reference taken before
        // the death is stale.
        Assert.NotSame(saw, s.Find<Slot>("Slots/Floor1").Item);
        Assert.Equal(IdleLevelManager.CycleState.BetweenCycles, Control(s).State);
        // The default of -1 would show up if the key had not been written.
        Assert.Equal(NewSaveManager.LevelDamage, SaveFile.Load(NewSaveManager.levelDamageKey, -1f));
        Assert.True(s.Find<ObjectSwitch>("Hud/Canvas/SendSwitch") is not null && GameObject.Find("Hud/Canvas/Send") is not null);
    }

    [Fact]
    public void APassingDeath_PaysThenAdvancesTheLevelAndClearsTheLocationThenShowsTheCompletionThenSwitchesTheTrapsOff_AndNextLeadsThroughTheScreensBetweenLevels()
    {
        // Starts 10 below the largest int, so the payment of 50 would overflow; the balance is
        // expected to stop at int.MaxValue.
        using var s = Room(money: int.MaxValue - 10, seed: () => NewSaveManager.trapSpawnerSaveDataList = [new() { trapType = TrapType.Saw, state = TrapSpawner.State.Unlocked }], throughTheLoader: true);
        Assert.Equal("IdleRoom1", SceneManager.ActiveSceneName);
        s.DragIconToSlot(Bar + "Saw", "Slots/Floor1");
        Control(s).SpawnDummy();
        s.Host.RunFrame();
        // The dummy has 100 + 184 = 284 health with one saw placed. Starting at 716, its death
        // brings the damage to 1000, which shows that reaching the goal exactly is enough to pass
        // and that the excess of the blow is not counted.
        NewSaveManager.LevelDamage = 1000f - 284f;    // exactly the goal once this dummy's whole health is dealt
        var order = new List<string>();
        GlobalEventManager.DeactivateTraps.AddListener(() => order.Add("traps off"));
        // The text is built while the event is being raised, so it captures which steps were
        // already done at that moment.
        Control(s).OnLocationCompleted.AddListener(() => order.Add(
            $"completed: money {SaveManager.GetMoneyAmount}, level {SaveManager.GetCurrentLevel}, damage {SaveFile.Load(NewSaveManager.levelDamageKey, -1f)}, slots {NewSaveManager.SlotRecords.Count}, traps on {s.Find<Slot>("Slots/Floor1").GetInteractable()!.IsActivated}"));
        int level = SaveManager.GetCurrentLevel;
        Control(s).CurrentDummy!.TakeDamage(100000f);
        // Payment, level advance, damage reset and clearing of the records come before the
        // completion event, while the traps are still on. The switch-off follows, and neither
        // event is raised twice.
        Assert.Equal(new[] { $"completed: money {int.MaxValue}, level {level + 1}, damage 0, slots 0, traps on True", "traps off" }, order);
        Assert.Equal(IdleLevelManager.CycleState.Passed, Control(s).State);
        s.Host.RunFrame();
        // Switching off rebuilds the slots from records that are already cleared, so the saw is
        // gone after the next frame.
        Assert.False(s.Find<Slot>("Slots/Floor1").IsOccupied());
        Assert.True(GameObject.Find("Hud/Canvas/ClearedPanel") is not null);
        Assert.Null(GameObject.Find("Hud/Canvas/Send"));
        // A passed room is a won level: NEXT leads through the screens between levels, here the shop that is due at
        // this map position (and the chest screen, with three keys), and they lead on to the next room.
        SaveManager.CurrentKeyCount = 3;
        UiClick.Click(s.Host, "Hud/Canvas/ClearedPanel/Card/Next");
        s.Host.RunFrames(2);
        var seen = new List<string> { SceneManager.ActiveSceneName };
        // The limit of four clicks ends the loop if the route never reaches the next room; the
        // comparison of the visited scenes then reports where it went.
        for (int i = 0; i < 4 && SceneManager.ActiveSceneName != "IdleRoom2"; i++)
        {
            UiClick.Click(s.Host, "Screen/Continue");
            s.Host.RunFrames(2);
            seen.Add(SceneManager.ActiveSceneName);
        }
        Assert.Equal(new[] { "FloatingShop", "ChestKeyScreen", "IdleRoom2" }, seen);
    }

    [Fact]
    public void WithoutTheLoader_AWinStillClearsTheLocationAndShowsTheCompletion()
    {
        // The damage is already past the goal of 1000, so the first death passes whatever it adds.
        using var s = Room(seed: () => NewSaveManager.LevelDamage = 5000f);
        Control(s).SpawnDummy();
        s.Host.RunFrame();
        // Puts a trap record in place directly, so that clearing the location has something to
        // remove.
        NewSaveManager.SlotRecords.Add(new SlotSaveData { slotID = 1, trapType = TrapType.Saw });
        Control(s).CurrentDummy!.TakeDamage(1000f);
        // Counts only records that hold a trap, so an empty slot's record does not fail the test.
        Assert.Equal((1, 0f, 0), (SaveManager.GetCurrentLevel, NewSaveManager.LevelDamage, NewSaveManager.SlotRecords.Count(r => r.trapType != TrapType.None)));
        Assert.NotNull(GameObject.Find("Hud/Canvas/ClearedPanel"));
    }

    [Fact]
    public void ASecondSpawnWhileACycleRuns_IsIgnored_AndStopEndsTheCycleWithTheTrapsOff()
    {
        using var s = Room(seed: () => NewSaveManager.trapSpawnerSaveDataList = [new() { trapType = TrapType.Pistol, state = TrapSpawner.State.Unlocked }]);
        s.DragIconToSlot(Bar + "Pistol", "Slots/Floor1");
        UiClick.Click(s.Host, "Hud/Canvas/Send");
        var pistol = (PistolTrap)s.Find<Slot>("Slots/Floor1").GetInteractable()!;
        // The Send click has already started a cycle; this second request must leave a single
        // dummy.
        Control(s).SpawnDummy();
        s.Host.RunSeconds(1.5f);
        Assert.Single(Component.FindObjectsOfType<Dummy>());
        Assert.Equal(2, pistol.Shots);
        UiClick.Click(s.Host, "Hud/Canvas/Stop");
        s.Host.RunFrame();
        Assert.Empty(Component.FindObjectsOfType<Dummy>());
        Assert.Equal(IdleLevelManager.CycleState.BetweenCycles, Control(s).State);
        // Looks the trap up again because switching off rebuilds the slots, so pistol may no
        // longer be the trap standing there.
        Assert.False(s.Find<Slot>("Slots/Floor1").GetInteractable()!.IsActivated);
    }

    [Fact]
    public void TheProgress_ShowsTheGoalAndTheDamageTenTimesOver_InWholeNumbers()
    {
        using var s = Room();
        var label = s.Find<Text>("Hud/Canvas/Progress/Label");
        var bar = s.Find<Image>("Hud/Canvas/Progress/Bar/Fill");
        Assert.Equal("0 / 10000", label.text);
        // Shown tenfold, 50 of the goal of 1000 reads 500 / 10000, while the bar fills by 50 /
        // 1000 = 0.05.
        NewSaveManager.LevelDamage = 50f;
        s.Find<DamageProgressController>("Hud/Canvas/Progress").UpdateDamageProgress();
        Assert.Equal("500 / 10000", label.text);
        Assert.Equal(0.05f, bar.fillAmount, 3);
        NewSaveManager.LevelDamage = 0f;
        // Adding 0.1f ten times can land slightly off 1, so the label must round to the nearest
        // whole number instead of always rounding up or down.
        for (int i = 0; i < 10; i++) NewSaveManager.AddLevelDamage(0.1f);
        s.Find<DamageProgressController>("Hud/Canvas/Progress").UpdateDamageProgress();
        Assert.Equal("10 / 10000", label.text);
        // 1234.56 * 10 = 12345.6 rounds to 12346, and progress past the goal is shown as it is,
        // not capped.
        Assert.Equal("12346 / 10000", DamageProgressController.Label(1234.56f, 1000f));
    }

    [Fact]
    public void TheDamage_IsWrittenAtSceneStartAndOnPause_ButNotOnResume()
    {
        using var s = Room(seed: () => NewSaveManager.LevelDamage = 42f);
        Assert.Equal(42f, SaveFile.Load(NewSaveManager.levelDamageKey, -1f));
        NewSaveManager.LevelDamage = 43f;
        s.Host.Runtime.SetPaused(true);
        Assert.Equal(43f, SaveFile.Load(NewSaveManager.levelDamageKey, -1f));
        // 44 stays in memory only: resuming must not save, so the file still holds the 43 from the
        // pause.
        NewSaveManager.LevelDamage = 44f;
        s.Host.Runtime.SetPaused(false);
        Assert.Equal(43f, SaveFile.Load(NewSaveManager.levelDamageKey, -1f));
    }
}
