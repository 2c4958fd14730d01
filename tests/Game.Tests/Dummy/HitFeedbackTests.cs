/*
 * Checks what a player sees and hears when the dummy is hurt: the kind of hit, the body part it
 * lands on, and the sound, glow, numbers, combo and freeze that follow. Tests of the kinds work
 * from names or bare objects, while tests of whole hits load the game's content, spawn the dummy
 * from its template and send damage through Hazard.Hurt or the dummy's own methods. The outcome is
 * read from the dummy's DamageFeedback and from HitStop, ScreenFlash and WorldPopups. These last
 * three are reached through static members and change as frames run or a hold is taken, so the
 * moment of reading matters.
 */
using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.Data;
using TrapDummy.Engine.Services;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Hazards;

namespace TrapDummy.Game.Tests.Dummies;

/// <summary>Hits played by the kind of trap that dealt them, at the part they touched, on the level dummy.</summary>
public sealed class HitFeedbackTests
{
    /// <summary>
    /// Needs a host with content loaded, because the scene is built from a template. The frame
    /// between loading and searching lets the scene come up before the dummy is looked for.
    /// </summary>
    private static Dummy SpawnLevelDummy(HeadlessHost host)
    {
        SceneManager.Register("Feel", _ => Templates.Instantiate(Content.Template("templates/dummy.template.yml"), Vector3.Zero, Quaternion.Identity, null));
        host.LoadScene("Feel");
        host.RunFrame();
        var dummy = SceneManager.FindObjectOfType<Dummy>()!;
        // Extra health keeps the dummy alive through the ordinary hits, so no knockout mixes into
        // their feedback. A test that wants a kill has to deal more than dummy.health.
        dummy.AddHP(100000);
        return dummy;
    }

    /// <summary>
    /// Single throws when the part is missing or present twice, so a broken template fails here and
    /// not in a later assertion.
    /// </summary>
    private static ConnectionToBodyPart Part(Dummy d, BodyParts p) =>
        d.GetComponentsInChildren<ConnectionToBodyPart>().Single(c => c.bodyPartType == p);

    /// <summary>
    /// The object is named after its trap type and is moved into place after the component has been
    /// added.
    /// </summary>
    private static T TrapAt<T>(Vector3 at) where T : Component, new()
    {
        var t = new GameObject(typeof(T).Name).AddComponent<T>();
        t.Transform.Position = at;
        return t;
    }

    /// <summary>
    /// nameof ties a row to a class, so renaming the class carries the row along. When a name holds
    /// several hints, the effect wins over the carrier: "ExplosiveArrow" is an Explosion. "Turret"
    /// decides nothing by itself, as ArrowTurret gives Arrow and GunTurret gives Bullet, and a name
    /// without a hint, such as "Pendulum", falls to Blunt.
    /// </summary>
    [Theory]
    [InlineData(nameof(BoxingGlove), HitKind.Glove)]
    [InlineData(nameof(CircleSaw), HitKind.Saw)]
    [InlineData(nameof(Saw), HitKind.Saw)]
    [InlineData(nameof(BladeTip), HitKind.Blade)]
    [InlineData(nameof(Spikes), HitKind.Spike)]
    [InlineData(nameof(Thorns), HitKind.Spike)]
    [InlineData(nameof(FlamethrowerParticles), HitKind.Flame)]
    [InlineData(nameof(AutoFlameThrowerParticles), HitKind.Flame)]
    [InlineData(nameof(Laser), HitKind.Laser)]
    [InlineData(nameof(LandMine), HitKind.Explosion)]
    [InlineData(nameof(Mine), HitKind.Explosion)]
    [InlineData(nameof(BearTrap), HitKind.BearTrap)]
    [InlineData(nameof(ElectricGates), HitKind.Electric)]
    [InlineData(nameof(InteractibleObstacle), HitKind.Blunt)]
    // traps still to come take their kind from their names
    [InlineData("ArrowTurret", HitKind.Arrow)]
    [InlineData("StickArrow", HitKind.Arrow)]
    [InlineData("ExplosiveArrow", HitKind.Explosion)]   // what it does to the dummy beats what carries it
    [InlineData("ArrowDynamite", HitKind.Explosion)]
    [InlineData("MachineGun", HitKind.Bullet)]
    [InlineData("Crossbow", HitKind.Arrow)]
    [InlineData("GunTurret", HitKind.Bullet)]
    [InlineData("CannonBall", HitKind.Explosion)]
    [InlineData("TeslaCoil", HitKind.Electric)]
    [InlineData("Pendulum", HitKind.Blunt)]
    public void EveryTrap_HasTheKindOfHitItDeals(string typeName, HitKind kind)
    {
        Assert.Equal(kind, HitKinds.OfName(typeName));
        // a trap that does not pass itself is known by its file, named after it
        Assert.Equal(kind, HitKinds.OfFile($"/src/Game/hazards/{typeName}.cs"));
        // Backslashes must work on every platform: .NET's own path methods do not treat them as
        // separators outside Windows.
        Assert.Equal(kind, HitKinds.OfFile($@"C:\work\src\Game\hazards\{typeName}.cs"));
    }

    [Theory]
    [InlineData("Flamethrower", HitKind.Flame)]
    [InlineData("Pistol", HitKind.Bullet)]
    [InlineData("Landmine", HitKind.Explosion)]
    [InlineData("Crate", HitKind.Blunt)]
    public void AnIdleTrapsSharedComponent_TakesItsKindFromTheTrapItSitsOn(string trapName, HitKind kind)
    {
        using var host = new HeadlessHost();
        var trap = new GameObject(trapName);
        var muzzle = new GameObject("Muzzle");
        muzzle.Transform.SetParent(trap.Transform, false);
        // Neither "Muzzle" nor the component's type name tells the kind, so it has to come from
        // the parent. That is why the muzzle is parented before the kind is asked for; under
        // "Crate" no hint is found and the hit is Blunt.
        Assert.Equal(kind, HitKinds.Of(muzzle.AddComponent<TrapDummy.Game.Idle.RaycastDamageTrap>()));
    }

    [Fact]
    public void EveryKindsSound_IsItsOwn_StartsAtOnce_AndEndsWithoutAClick()
    {
        // Makes the samples of every HitKind, so a kind added to the enum is tested here without
        // further work.
        var clips = Enum.GetValues<HitKind>().ToDictionary(k => k, HitSounds.Make);
        foreach (var (kind, s) in clips)
        {
            Assert.All(s, v => Assert.True(float.IsFinite(v), $"{kind}: a sample is not finite"));
            Assert.InRange(s.Length / (float)SoundClip.SampleRate, 0.08f, 1f);
            // A narrow band for the peak keeps the kinds about equally loud and below full scale,
            // 1.
            Assert.InRange(s.Max(MathF.Abs), 0.85f, 0.91f);
            // Exactly zero, since a sound cut off at another level jumps to silence and clicks.
            Assert.Equal(0f, s[^1]);
            // heard within the first tenth of a second: a hit that sounds late does not belong to the hit
            Assert.True(s.Take(SoundClip.SampleRate / 10).Max(MathF.Abs) > 0.2f, $"{kind} starts too quietly");
        }
        // a rough timbre (zero crossings per second) and the length tell the kinds apart
        var signatures = clips.Select(c => (MathF.Round(Crossings(c.Value) / 200f), c.Value.Length / 2205)).ToList();
        // Crossings fall into steps of 200 a second and lengths into steps of 2205 samples. Two
        // kinds may share one of the two values but not both; on failure the message lists each
        // kind with its pair.
        Assert.True(signatures.Count == signatures.Distinct().Count(), string.Join(", ", clips.Keys.Zip(signatures)));
        Assert.Equal("hit_laser", HitSounds.For(HitKind.Laser).name);
    }

    /// <summary>
    /// Counts sign changes and divides by the length in seconds. Zero counts as positive, so −0.1,
    /// 0, 0.1 is one crossing and not two. A pure tone crosses twice per cycle, so 440 Hz would
    /// give about 880.
    /// </summary>
    private static float Crossings(float[] s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n / (s.Length / (float)SoundClip.SampleRate);
    }

    [Fact]
    public void AGloveHit_PlaysAtThePartNearestTheGlove_FlashesOnlyThatPart_SoundsAndPopsItsDamage()
    {
        using var host = new HeadlessHost().UseContent();
        var device = new SilentAudioDevice();
        // Has to be in place before the hit, because the clip name is read back from this device's
        // Played list.
        Audio.Device = device;
        var dummy = SpawnLevelDummy(host);
        var feedback = dummy.DamageFeedback!;
        var head = Part(dummy, BodyParts.Head);
        // Placed 0.4 m above the head and slightly aside, which makes the head the nearest part
        // without the two positions being equal. The position check below can then tell the part
        // from the glove.
        var glove = TrapAt<BoxingGlove>(head.Transform.Position + new Vector3(0.05f, 0.4f, 0));
        var headLook = head.GetComponentsInChildren<MeshRenderer>(true).First();
        var footLook = Part(dummy, BodyParts.LeftLowLeg).GetComponentsInChildren<MeshRenderer>(true).First();
        // Read before the hit, so the foot can be shown to keep its look while the head glows.
        var before = footLook.Material.emission;

        Hazard.Hurt(glove, dummy, 20f);

        Assert.Equal((HitKind.Glove, BodyParts.Head), (feedback.LastKind, feedback.LastPart));
        Assert.Equal(head.Transform.Position, feedback.LastPosition);
        Assert.Equal("hit_glove", device.Played.Last().clip);
        Assert.True(headLook.Material.emission.r > 0.9f && headLook.Material.emission.g > 0.9f, "the hit part glows white-hot");
        Assert.Equal(before, footLook.Material.emission);
        Assert.Contains(WorldPopups.Live, p => p.Text == "-20");
        Assert.Equal(HitKinds.ColorOf(HitKind.Glove), feedback.particles!.startColor);
        // The glow must have faded to black within 0.3 seconds.
        host.RunSeconds(0.3f);
        Assert.Equal(Color.Black, headLook.Material.emission);
    }

    [Fact]
    public void APartHit_PlaysAtThePartTouched_EvenWhenTheTrapIsNearerAnother()
    {
        using var host = new HeadlessHost().UseContent();
        var dummy = SpawnLevelDummy(host);
        var hand = Part(dummy, BodyParts.RightHand);
        // The trap sits right at the head while the hand is the part handed to Hurt, so choosing
        // by distance would give the wrong part.
        var spikes = TrapAt<Spikes>(Part(dummy, BodyParts.Head).Transform.Position);
        Hazard.Hurt(spikes, hand, 5f);
        Assert.Equal((HitKind.Spike, BodyParts.RightHand), (dummy.DamageFeedback!.LastKind, dummy.DamageFeedback.LastPart));
        // a trap that does not pass itself still plays its kind, known by its file
        Hazard.Hurt(hand, 3f, "/src/Game/hazards/StickArrow.cs");
        Assert.Equal((HitKind.Arrow, BodyParts.RightHand), (dummy.DamageFeedback.LastKind, dummy.DamageFeedback.LastPart));
        // damage without a trap (the walls) stays a blunt hit
        dummy.TakeWallDamage();
        // The preceding hit was an Arrow, so Blunt also shows that a kind does not carry over to
        // the next damage.
        Assert.Equal(HitKind.Blunt, dummy.DamageFeedback.LastKind);
    }

    [Theory]
    [InlineData(20f, true)]    // a full punch freezes the picture
    [InlineData(3f, false)]    // a graze does not
    public void OnlyBigHits_AskForAHitStop(float damage, bool stops)
    {
        using var host = new HeadlessHost().UseContent();
        var dummy = SpawnLevelDummy(host);
        var glove = TrapAt<BoxingGlove>(Vector3.Zero);
        Hazard.Hurt(glove, dummy, damage);
        // Pending is compared before Take is called, because Take hands out the hold and resets it
        // to 0. For the graze that hold is 0, which the range below allows.
        Assert.Equal(stops, HitStop.Pending > 0);
        Assert.Equal(stops, ScreenFlash.Current.a > 0);
        Assert.InRange(HitStop.Take(), 0f, HitStop.MaxHold);
        Assert.Equal(0f, HitStop.Pending);
    }

    [Fact]
    public void TheBlowThatKills_PopsAKnockout_AndFreezesLongest_Once()
    {
        using var host = new HeadlessHost().UseContent();
        var dummy = SpawnLevelDummy(host);
        var glove = TrapAt<BoxingGlove>(Vector3.Zero);
        // One point above the current health kills in a single hit, whatever SpawnLevelDummy has
        // added.
        Hazard.Hurt(glove, dummy, dummy.health + 1f);
        Hazard.Hurt(glove, dummy, 50f);   // a dead dummy takes no more
        Assert.Equal(1, dummy.DamageFeedback!.Knockouts);
        Assert.Contains(WorldPopups.Live, p => p.Text == "K.O.!");
        // The hold equals the maximum and goes no higher, even though a second hit was dealt
        // before it is taken.
        Assert.Equal(HitStop.MaxHold, HitStop.Take());
    }

    [Fact]
    public void ABeamsSmallHits_AddUpInOneNumber_AndHitsCloseTogether_CountAsACombo()
    {
        using var host = new HeadlessHost().UseContent();
        var dummy = SpawnLevelDummy(host);
        var laser = TrapAt<Laser>(Vector3.Zero);
        // The laser deals 10 × 0.5 = 5, and the wall deals 1 on the five even passes, also 5. Each
        // source gathers its own number and counts once, hence two "-5" and a combo of 2 after
        // fifteen hits.
        for (int i = 0; i < 10; i++)
        {
            Hazard.Hurt(laser, dummy, 0.5f);
            if (i % 2 == 0) dummy.TakeDamage(1f);   // the dummy grinding along a wall at the same time
            host.RunFrame();
        }
        // Sorted, so the order in which the popups appeared does not matter.
        Assert.Equal(["-5", "-5", "COMBO x2"], WorldPopups.Live.Select(p => p.Text).Order());
        Assert.Equal(2, dummy.DamageFeedback!.Combo);
        Hazard.Hurt(TrapAt<CircleSaw>(Vector3.Zero), dummy, 10f);
        Assert.Equal(3, dummy.DamageFeedback.Combo);
        Assert.Contains(WorldPopups.Live, p => p.Text == "COMBO x3");
        // Long enough for the popups to vanish and the combo to lapse, so the next hit starts
        // again at 1.
        host.RunSeconds(1.5f);
        Assert.Empty(WorldPopups.Live);
        Hazard.Hurt(laser, dummy, 4f);
        Assert.Equal(1, dummy.DamageFeedback.Combo);
    }

    [Theory]
    [InlineData(HitKind.Glove, 20f)]
    [InlineData(HitKind.Explosion, 60f)]
    [InlineData(HitKind.Laser, 0.3f)]
    [InlineData(HitKind.Electric, 8f)]
    public void AHitOfAnyKindAndSize_TakesAsManyOfTheGamesRandomNumbersAsAPlainHit(HitKind kind, float damage)
    {
        // recorded plays repeat only if the feedback draws the same random numbers whatever it shows
        float After(Func<Dummy, IDisposable?> scope)
        {
            using var host = new HeadlessHost().UseContent();
            var dummy = SpawnLevelDummy(host);
            // Seeded after the spawn, so that numbers drawn while loading do not count.
            Rng.Seed(7);
            using (scope(dummy)) dummy.TakeDamage(damage);
            // The next number shows how far the sequence has moved: a draw more or less during the
            // hit would shift it, and the comparison with the plain hit would fail.
            return Rng.Value;
        }
        float plain = After(_ => null);
        Assert.Equal(plain, After(d => HitSource.Of(kind, Part(d, BodyParts.Head))));
        // Repeats the check with a source taken from a trap object, where kind and part are not
        // given but have to be found.
        Assert.Equal(plain, After(d => HitSource.From(TrapAt<Laser>(Vector3.One))));
    }
}
