/*
 * Checks how a dummy turns damage into broken parts, death, feedback and statistics, and how body
 * parts, their character and the laser doll behave. Damage to the dummy is followed through the
 * static event bus: Record subscribes to it and keeps the messages in order, so a test can compare
 * the whole sequence. Character does the same for body parts through their own events. Objects get
 * their settings first and are then initialised by running a frame, which is why the helpers end
 * with one and why some tests act before it on purpose.
 */
using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;
using TrapDummy.Engine.Services;
using TrapDummy.Game.Tests.Support;

namespace TrapDummy.Game.Tests.Dummies;

public sealed class DummyTests
{
    /// <summary>
    /// Health is set before the frame, because the first frame derives maxHealth and healthPerPart
    /// from it. The body floats without gravity, so it stays put while a test hits it.
    /// </summary>
    private static Dummy MakeDummy(HeadlessHost host, float health = 100f, bool withBody = false)
    {
        var go = new GameObject("Dummy");
        var dummy = go.AddComponent<Dummy>();
        dummy.health = health;
        if (withBody)
        {
            var rb = go.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            go.AddComponent<SphereCollider>();
            dummy.mainBody = rb;
            dummy.DamageFeedback = go.AddComponent<HitFeedback>();
        }
        host.RunFrame();
        return dummy;
    }

    /// <summary>
    /// The list is returned at once and keeps filling as events arrive, so it must be requested
    /// before the damage it should show.
    /// </summary>
    private static List<string> Record()
    {
        var seen = new List<string>();
        GlobalEventManager.BodyPartKillRequest.AddListener(n => seen.Add($"parts {n}"));
        GlobalEventManager.DummyKilled.AddListener(() => seen.Add("killed"));
        GlobalEventManager.DummyReviveRequest.AddListener(() => seen.Add("revive"));
        return seen;
    }

    [Fact]
    public void WorkedExample_20Then3Then200_Breaks3_ThenNone_Then10AndAll13_AndDiesOnce()
    {
        using var host = new HeadlessHost();
        var dummy = MakeDummy(host);
        var seen = Record();
        // 100 health over 13 parts is 7.69, taken up to 8 per part.
        Assert.Equal((100f, 8), (dummy.maxHealth, dummy.healthPerPart));
        // 20 / 8 = 2.5 asks for 3 parts. The next hit of 3 is only 0.375 of a part and asks for
        // none, so no message is sent at all.
        dummy.TakeDamage(20);
        Assert.Equal(80f, dummy.health);
        Assert.Equal(new[] { "parts 3" }, seen);
        dummy.TakeDamage(3);
        Assert.Equal((77f, 1), (dummy.health, seen.Count));
        dummy.TakeDamage(200);
        // The last hit has just 77 health to take, and 77 / 8 = 9.6 gives 10. Death then asks for
        // all 13 parts before it is announced.
        Assert.Equal(new[] { "parts 3", "parts 10", "parts 13", "killed" }, seen);
        // The recorded damage is 20 + 3 + 77 = 100, not the 223 that were dealt.
        Assert.Equal((0f, false, 100f, 1), (dummy.health, dummy.live, NewSaveManager.LevelDamage, NewSaveManager.DummiesKillCount));
        dummy.TakeDamage(5);
        dummy.Revive();
        // Neither damage nor a revival after death may add a message.
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void DamageEqualToTheRemainingHealth_Kills_WithBothPartRequests()
    {
        using var host = new HeadlessHost();
        var dummy = MakeDummy(host, health: 30);
        var seen = Record();
        // Reaching exactly zero is already death. 30 / 13 = 2.3 is taken up to 3 per part, and 30
        // / 3 asks for 10.
        dummy.TakeDamage(30);
        Assert.Equal(new[] { "parts 10", "parts 13", "killed" }, seen); // 3 health per part
    }

    [Fact]
    public void AddHP_OnAnInitialisedDummy_KeepsThePartSize_SoMoreThan13PartsAreRequestedOverItsLife()
    {
        using var host = new HeadlessHost();
        var dummy = MakeDummy(host);
        var seen = Record();
        dummy.AddHP(50);
        // Once the dummy is initialised, extra health raises only the current value. The part size
        // stays 8, so 30 damage gives 3.75, hence 4 parts, and the remaining 120 give 15.
        Assert.Equal((150f, 100f), (dummy.health, dummy.maxHealth));
        dummy.TakeDamage(30);
        Assert.Equal(new[] { "parts 4" }, seen);
        dummy.TakeDamage(500);
        Assert.Equal(new[] { "parts 4", "parts 15", "parts 13", "killed" }, seen);
        // The number follows the six characters of "parts ", and 4 + 15 + 13 = 32.
        Assert.Equal(32, seen.Where(s => s.StartsWith("parts")).Sum(s => int.Parse(s[6..])));
    }

    [Fact]
    public void AddHP_BeforeTheSceneStarts_CountsIntoMaxHealthAndPartSize()
    {
        using var host = new HeadlessHost();
        var dummy = new GameObject("Dummy").AddComponent<Dummy>();
        // No frame has run yet, so the bonus is part of the starting health: 130 / 13 = 10 per
        // part.
        dummy.AddHP(30);
        host.RunFrame();
        Assert.Equal((130f, 10), (dummy.maxHealth, dummy.healthPerPart));
    }

    [Fact]
    public void Overkill_RecordsOnlyTheRemainingHealth_ButTheFeedbackUsesTheFullHit()
    {
        using var host = new HeadlessHost();
        var dummy = MakeDummy(host, health: 10, withBody: true);
        dummy.DamageFeedback!.fullIntensity = 1000f;
        dummy.TakeDamage(50);
        // Only the 10 health that were left count as damage, although the hit was 50.
        Assert.Equal(10f, NewSaveManager.LevelDamage);
        Assert.Equal((1, 0.5f), (dummy.DamageFeedback.Played, dummy.DamageFeedback.LastStrength));
    }

    [Fact]
    public void AHit_ShakesTheCamera_FlashesTheDummy_PuffsStuffing_AndSounds_ThenTheFlashFades()
    {
        using var host = new HeadlessHost();
        var device = new SilentAudioDevice();
        Audio.Device = device;
        var dummy = MakeDummy(host, withBody: true);
        var look = new GameObject("Look").AddComponent<MeshRenderer>();
        // The renderer is on a child, so the flash has to reach the look below the dummy and not
        // just the dummy's own object.
        look.Transform.SetParent(dummy.Transform, false);
        var puff = new GameObject("Puff").AddComponent<ParticleSystem>();
        puff.playOnAwake = false;
        // With no emission of its own, the system holds only particles that the hit released.
        puff.emissionRate = 0;
        var feedback = dummy.DamageFeedback!;
        feedback.particles = puff;
        feedback.sound = SoundClip.Tone("hit", 180, 0.1f);
        dummy.TakeDamage(20);
        Assert.Equal((1, true, "hit"), (feedback.Played, CameraShakes.Running > 0, device.Played.Last().clip));
        Assert.True(puff.ParticleCount >= 3 && look.Material.emission != Color.Black);
        // After 0.2 s the flash must be gone and the emission back at black.
        host.RunSeconds(0.2f);
        Assert.Equal(Color.Black, look.Material.emission);
    }

    [Fact]
    public void HitsEveryFrame_SoundAtMostEvery80Milliseconds_ButEachStillFlashesAndCounts()
    {
        using var host = new HeadlessHost();
        var device = new SilentAudioDevice();
        Audio.Device = device;
        var dummy = MakeDummy(host, withBody: true);
        // Extra health keeps the dummy alive whatever the beam adds up to, so death cannot cut the
        // count short.
        dummy.AddHP(1000);
        var feedback = dummy.DamageFeedback!;
        feedback.sound = SoundClip.Tone("hit", 180, 0.1f);
        for (int frame = 0; frame < 60; frame++)   // a beam on the dummy for a second
        {
            dummy.TakeDamage(0.2f);
            host.RunFrame();
        }
        Assert.Equal(60, feedback.Played);
        // One second allows 1 / 0.08 = 12.5 sounds. Because hits come only once per frame the real
        // number is rounded, hence a range around 12.
        Assert.InRange(device.Played.Count, 11, 13);
    }

    [Fact]
    public void NegativeDamage_RaisesHealth_AndIsRecordedAsNegative()
    {
        using var host = new HeadlessHost();
        var dummy = MakeDummy(host);
        dummy.TakeDamage(-10);
        // Nothing caps the health at its maximum here, and the level's damage total goes below
        // zero.
        Assert.Equal((110f, -10f), (dummy.health, NewSaveManager.LevelDamage));
    }

    [Fact]
    public void Revive_RestoresAlivingDummy_ButNotADeadOne()
    {
        using var host = new HeadlessHost();
        var dummy = MakeDummy(host);
        var seen = Record();
        dummy.TakeDamage(90);
        dummy.Revive();
        Assert.Equal((100f, "revive"), (dummy.health, seen[^1]));
        // The revival restored the full 100, so this hit is exactly lethal. The revival after it
        // must leave both the health and the last message unchanged.
        dummy.TakeDamage(100);
        dummy.Revive();
        Assert.Equal((0f, "killed"), (dummy.health, seen[^1]));
    }

    [Fact]
    public void DestroyRequestOnTheBus_DestroysTheDummyAfterTheDelay_AndLeavesNoListener()
    {
        using var host = new HeadlessHost();
        var dummy = MakeDummy(host);
        GlobalEventManager.DestroyDummyGameObject.Invoke(0.5f);
        // At 0.4 s the delay of 0.5 s is still running. At 0.6 s it has passed.
        host.RunSeconds(0.4f);
        Assert.True(dummy.IsAlive);
        host.RunSeconds(0.2f);
        Assert.True(dummy.IsDestroyed);
        // The bus is static and outlives the dummy, so a listener left behind would still be
        // called for a destroyed object.
        Assert.Empty(BusInventory.ListenersOfDestroyed());
    }

    [Theory]
    [InlineData(8.5f, "Walls", 95f)]
    [InlineData(8f, "Walls", 100f)]
    [InlineData(5f, "Walls", 100f)]
    [InlineData(8.5f, "Props", 100f)]
    public void WallImpact_HurtsOnlyAboveEightMetresPerSecond_AndOnlyOnTheWallsLayer(float speed, string layer, float health)
    {
        // Exactly 8 does no harm, since the speed must be above the limit. At 8.5 the impact costs
        // 5 health, and on another layer the same impact costs nothing.
        using var host = new HeadlessHost();
        var dummy = MakeDummy(host);
        var part = new GameObject("Part") { Layer = GameLayers.Ragdoll };
        part.Transform.Position = new Vector3(0, 5, 0);
        var rb = part.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        part.AddComponent<SphereCollider>().Radius = 0.1f;
        part.AddComponent<DummyWallCollider>().dummy = dummy;
        var wall = new GameObject("Wall") { Layer = LayerMask.NameToLayer(layer) };
        wall.Transform.Position = new Vector3(2, 5, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 4, 4);
        // The part and the wall are initialised in this frame, before the part is set moving.
        host.RunFrame();
        rb.Velocity = new Vector3(speed, 0, 0);
        host.RunSeconds(0.5f);
        // In free flight even the slowest part would reach x = 2.5 in half a second, so staying
        // below 2 proves that the wall stopped it. Without this check an unharmed dummy could
        // simply mean a missed wall.
        Assert.True(rb.Position.X < 2f);
        Assert.Equal(health, dummy.health);
    }
}

public sealed class BodyPartTests
{
    private sealed class Character
    {
        public readonly CharacterStatus Status;
        public readonly List<ConnectionToBodyPart> Parts = new();
        public readonly List<string> Seen = new();

        /// <summary>
        /// The status and type are set on each part before the frame, because the parts register
        /// with their character when they start.
        /// </summary>
        public Character(HeadlessHost host, int parts)
        {
            Status = new GameObject("Character").AddComponent<CharacterStatus>();
            Status.onCharacterDie.AddListener(gem => Seen.Add($"die {gem}"));
            for (int i = 0; i < parts; i++)
            {
                var p = new GameObject($"Part{i}").AddComponent<ConnectionToBodyPart>();
                p.parentCharStatus = Status;
                p.bodyPartType = (BodyParts)i;
                // The handlers run later and would otherwise share the loop variable, so all of
                // them would report its final value.
                int n = i;
                p.onDestruction.AddListener(() => Seen.Add($"broken {n}"));
                Parts.Add(p);
            }
            host.RunFrame();
        }
    }

    [Fact]
    public void APartOf10_BreaksExactlyAtZero_Once()
    {
        using var host = new HeadlessHost();
        var c = new Character(host, 2);
        var image = new GameObject("img").AddComponent<Engine.UI.Image>();
        c.Parts[0].uiBodyImage = image;
        // 4 and 6 add up to the part's 10 health. The third hit finds it broken and must neither
        // raise the event again nor push hp below zero.
        c.Parts[0].DealDamage(4);
        Assert.Empty(c.Seen);
        c.Parts[0].DealDamage(6);
        c.Parts[0].DealDamage(6);
        Assert.Equal(new[] { "broken 0" }, c.Seen);
        Assert.Equal((true, 0f), (c.Parts[0].IsPartDead(), c.Parts[0].hp));
        // A broken part turns its body picture pure red.
        Assert.Equal(new Color(1, 0, 0, 1), image.color);
    }

    [Theory]
    [InlineData(false, "die False")]
    [InlineData(true, "die True")]
    public void TheCharacterDies_WhenItsLastRegisteredPartBreaks_CarryingTheGemFlag(bool gem, string death)
    {
        using var host = new HeadlessHost();
        var c = new Character(host, 2);
        // The flag is set while the character is alive and is carried along when the last part
        // breaks.
        if (gem) c.Status.SetGemPicked();
        c.Parts[1].DealDamage(10);
        // One part is still whole, so its loss alone must not kill the character.
        Assert.Equal(new[] { "broken 1" }, c.Seen);
        c.Parts[0].DealDamage(20);
        Assert.Equal(new[] { "broken 1", "broken 0", death }, c.Seen);
    }

    [Fact]
    public void RegisteringAPartTwice_KeepsOneEntry()
    {
        using var host = new HeadlessHost();
        var c = new Character(host, 1);
        // The part already registered itself during the frame in the constructor, so this is the
        // second registration.
        c.Status.addBodyPart(c.Parts[0]);
        Assert.Single(c.Status.bodyPartsList);
    }

    [Fact]
    public void Doll_LasersRunForTheirDuration_AndAPressMeanwhileDoesNothing()
    {
        using var host = new HeadlessHost();
        var doll = new GameObject("Doll").AddComponent<Doll>();
        doll.rightEyeLaser = new GameObject("R");
        doll.leftEyeLaser = new GameObject("L");
        host.RunFrame();
        var states = new List<string>();
        // Both eyes must be lit to read True, so a single laser left on also shows as False.
        void Look() => states.Add($"{doll.rightEyeLaser.ActiveSelf && doll.leftEyeLaser.ActiveSelf}");
        doll.OnMouseDown();
        Look();
        host.RunSeconds(0.5f);
        // Letting go switches the lasers off, but the running time started by the press goes on.
        doll.OnMouseUp();
        Look();
        host.RunSeconds(0.5f);
        // At 1.0 s this press falls into the first run and is ignored. The one at 2.5 s works
        // again, so the duration lies between those two moments.
        doll.OnMouseDown();
        Look();
        host.RunSeconds(1.5f);
        doll.OnMouseDown();
        Look();
        Assert.Equal(new[] { "True", "False", "False", "True" }, states);
    }

    [Theory]
    [InlineData(3f, 0f, 90f)]
    [InlineData(0f, 2f, 180f)]
    [InlineData(-1f, 0f, 270f)]
    public void Doll_FacesTheBodyAboutZ(float x, float y, float degrees)
    {
        using var host = new HeadlessHost();
        var body = new GameObject("Body");
        body.Transform.Position = new Vector3(x, y, 0);
        var rb = body.AddComponent<Rigidbody>();
        // Kinematic, so that gravity does not pull the body away from the place the angle is
        // worked out for.
        rb.IsKinematic = true;
        var doll = new GameObject("Doll").AddComponent<Doll>();
        doll.bodyObject = rb;
        host.RunFrames(3);
        // The doll's right axis is a quarter turn ahead of the direction to the body: a body at
        // (3, 0) lies at 0° and gives 90°. Comparing vectors instead of angles makes 270° and -90°
        // the same result.
        var expected = Vector3.Transform(Vector3.UnitX, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180));
        Assert.True(Vector3.Distance(expected, doll.Transform.Right) < 1e-3f, $"{doll.Transform.Right}");
    }
}
