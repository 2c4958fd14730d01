/*
 * Checks where damage to a body part ends up, the shared Hazard helpers for direction, push and
 * aim, and the life of an explosion. The part tests spawn the real dummy template, load a real
 * level, or build a bare root and limb, then deal damage through a part and read both the part's
 * hp and the dummy's pool. The helper tests call Hazard directly with edge values. The explosion
 * test follows one template instance from its first frame until it removes itself.
 */
using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.Data;
using TrapDummy.Engine.Services;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Hazards;
using TrapDummy.Game.Tests.Support;

namespace TrapDummy.Game.Tests.Hazards;

/// <summary>The level dummy's parts, and which pool a part's damage reaches.</summary>
public sealed class LevelDummyPartsTests
{
    /// <summary>
    /// The host must have its content loaded first, since the scene builder reads a template. The
    /// extra frame after loading lets the new objects start before a test looks at them.
    /// </summary>
    private static Dummy SpawnLevelDummy(HeadlessHost host)
    {
        SceneManager.Register("Parts", _ => Templates.Instantiate(Content.Template("templates/dummy.template.yml"), Vector3.Zero, Quaternion.Identity, null));
        host.LoadScene("Parts");
        host.RunFrame();
        return SceneManager.FindObjectOfType<Dummy>()!;
    }

    [Fact]
    public void EveryOneOfTheThirteenParts_CarriesAConnection_ThatPushesTheMainBody()
    {
        using var host = new HeadlessHost().UseContent();
        var dummy = SpawnLevelDummy(host);
        var parts = dummy.GetComponentsInChildren<ConnectionToBodyPart>();
        // Both sides are sorted because hierarchy order need not match enum order. Comparing whole
        // sequences catches a missing body part as well as one that appears twice.
        Assert.Equal(Enum.GetValues<BodyParts>().Order(), parts.Select(p => p.bodyPartType).Order());
        Assert.All(parts, p => Assert.Same(dummy.mainBody, p.mainBody));
        Assert.All(parts, p => Assert.Same(dummy, p.Pool));
        // each part's connection sits on the part's own collider object, so a trap finds it on what it touched
        Assert.All(parts, p => Assert.NotNull(p.GetComponent<Collider>()));
    }

    [Fact]
    public void DamageOnAnyPartOfTheLevelDummy_GoesIntoTheOnePool_BreaksPartsByCount_AndKillsOnce()
    {
        using var host = new HeadlessHost().UseContent();
        var dummy = SpawnLevelDummy(host);
        // Recording starts after the dummy is spawned, so events raised while it was set up stay
        // out of the list.
        using var bus = new BusRecorder();
        var head = dummy.GetComponentsInChildren<ConnectionToBodyPart>().Single(p => p.bodyPartType == BodyParts.Head);
        var hand = dummy.GetComponentsInChildren<ConnectionToBodyPart>().Single(p => p.bodyPartType == BodyParts.LeftHand);
        head.DealDamage(20);
        Assert.Equal(80f, dummy.health);
        Assert.Equal(10f, head.hp);                 // the part keeps no hit points of its own here
        Assert.False(head.IsPartDead());
        // This hit is larger than the 80 left, and the pool stops at 0 instead of going negative.
        // The 5 that follows must add nothing: the event list is compared in order, so a second
        // kill, or a part request after the kill, would fail.
        hand.DealDamage(200);
        hand.DealDamage(5);
        Assert.Equal(0f, dummy.health);
        Assert.Equal(
            ["GlobalEventManager.BodyPartKillRequest(3)", "GlobalEventManager.BodyPartKillRequest(10)", "GlobalEventManager.BodyPartKillRequest(13)", "GlobalEventManager.DummyKilled()"],
            bus.Raised.Where(r => r.Contains("BodyPartKill") || r.Contains("DummyKilled")));
    }

    [Fact]
    public void APartHitInARealLevel_WinsTheLevel()
    {
        using var host = new HeadlessHost().UseContent();
        Assert.True(host.LoadScene("Loop1"));
        host.RunFrames(2);
        UiClick.Click(host, "Level/Canvas/StartPanel/Start");
        var part = SceneManager.FindObjectOfType<Dummy>()!.GetComponentsInChildren<ConnectionToBodyPart>()[4];
        // 1000 is far above the pool of 100, so this single hit on one part kills the dummy.
        Hazard.Hurt(part, 1000);
        host.RunFrame();
        Assert.Equal(0.2f, Time.TimeScale);    // the win's slow motion
        Assert.NotNull(GameObject.Find("Level/Canvas/WinPanel"));
    }

    /// <summary>A part with 10 hit points, alone, under a character, or under a dummy with or without a character.</summary>
    [Theory]
    [InlineData(false, false, 6f, 100f)]   // a loose part keeps its own hit points
    [InlineData(false, true, 6f, 100f)]    // a per-part character
    [InlineData(true, true, 6f, 100f)]     // a per-part character built on the dummy (the arena): still per part
    [InlineData(true, false, 10f, 96f)]    // the level dummy: the pool takes it
    public void WhereAPartsDamageGoes(bool underDummy, bool withCharacter, float partHp, float dummyHealth)
    {
        using var host = new HeadlessHost();
        Dummy? dummy = null;
        ConnectionToBodyPart part = null!;
        SceneManager.Register("Part", _ =>
        {
            var root = new GameObject("Root");
            if (underDummy) dummy = root.AddComponent<Dummy>();
            var limb = new GameObject("Limb");
            limb.Transform.SetParent(root.Transform);
            part = limb.AddComponent<ConnectionToBodyPart>();
            // The character link is what separates the last two rows: with it the part pays, 10 -
            // 4 = 6, even under a dummy; without it the dummy pays, 100 - 4 = 96, and the part
            // stays at 10.
            if (withCharacter) part.parentCharStatus = root.AddComponent<CharacterStatus>();
        });
        host.LoadScene("Part");
        host.RunFrame();
        part.DealDamage(4);
        Assert.Equal(partHp, part.hp);
        // Rows without a dummy fall back to 100, so the same assertion serves all four.
        Assert.Equal(dummyHealth, dummy?.health ?? 100f);
    }
}

/// <summary>The shared trap rules that have edges of their own.</summary>
public sealed class HazardRulesTests
{
    /// <summary>
    /// In the second row 1 + 1e-7 rounds to the next float above 1, so the points differ by about
    /// 1.2e-7. The result must still be zero, which a test for exact equality of the points would
    /// not give. The third row is a 3-4-5 triangle: 3/5 and 4/5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]        // the same point: no direction
    [InlineData(1e-7f, 0f, 0f, 0f)]     // as good as the same point
    [InlineData(3f, 4f, 0.6f, 0.8f)]
    public void Away_IsAUnitVector_OrZeroWhereThePointsMeet(float x, float y, float ex, float ey)
    {
        var d = Hazard.Away(new Vector3(1, 1, 0), new Vector3(1 + x, 1 + y, 0));
        Assert.Equal(new Vector3(ex, ey, 0), d);
    }

    [Fact]
    public void APushWithNoFiniteSize_OrOnNoBody_IsDropped()
    {
        using var host = new HeadlessHost();
        var rb = new GameObject("Body").AddComponent<Rigidbody>();
        rb.UseGravity = false;
        Hazard.Push(rb, new Vector3(float.NaN, 0, 0));
        Hazard.Push(rb, new Vector3(float.PositiveInfinity, 0, 0));
        Hazard.Push(null, Vector3.One);
        Hazard.PushDummy(null, Vector3.One);
        host.RunFrames(2);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        // A valid push afterwards shows that the body can move, so the zero above comes from the
        // dropped pushes. The speed is impulse over mass and can be read without running a frame.
        Hazard.Push(rb, new Vector3(2, 0, 0));
        Assert.Equal(2f / rb.Mass, rb.Velocity.X, 4);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 3f, 90f)]
    [InlineData(-2f, 0f, 180f)]
    [InlineData(1f, -1f, -45f)]
    public void AimingTurnsAboutWorldZOnly_SoRightPointsAtTheTarget(float tx, float ty, float angle)
    {
        using var host = new HeadlessHost();
        var t = new GameObject("Aimer").Transform;
        t.Position = new Vector3(0, 0, 2);
        // The tilt about x and y has to be gone after aiming, not merely kept. The target's depth
        // of 7 against 2 must not matter either: the angle comes from x and y alone, so (1, -1)
        // gives -45.
        t.EulerAngles = new Vector3(30, 40, 0);
        Hazard.AimAboutZ(t, new Vector3(tx, ty, 7));
        Assert.Equal(new Vector3(0, 0, 0), new Vector3(t.EulerAngles.X, t.EulerAngles.Y, 0), new Vector3Comparer(1e-3f));
        Assert.Equal(angle, Hazard.AngleAboutZ(t.Position, new Vector3(tx, ty, 7)), 3);
    }

    private sealed class Vector3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// Angles are compared raw and then wrapped, because each form misses a case: 360 is far
        /// from 0 until it wraps to 0, while -0.0001 is close to 0 raw but wraps to almost 360.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps || Vector3.Distance(Wrap(a), Wrap(b)) <= eps;
        private static Vector3 Wrap(Vector3 v) => new((v.X + 360) % 360, (v.Y + 360) % 360, (v.Z + 360) % 360);
        /// <summary>
        /// Values within the tolerance count as equal though their bits differ, so a constant is
        /// the simple hash that agrees with Equals.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

public sealed class ExplosionTests
{
    [Fact]
    public void TheExplosionTemplate_BurstsFlashesBangs_ThenRemovesItself()
    {
        using var host = new HeadlessHost().UseContent();
        Explosion blast = null!;
        SceneManager.Register("Blast", _ => blast = Templates.Instantiate(Content.Template("templates/hazards/explosion.template.yml"), new Vector3(1, 2, 0), Quaternion.Identity, null).GetComponent<Explosion>()!);
        host.LoadScene("Blast");
        host.RunFrame();
        var burst = blast.burst!;
        var fireball = blast.flash!.Transform;
        Assert.True(blast.Played);
        Assert.InRange(burst.ParticleCount, 20, 96);
        Assert.True(ScreenFlash.Current.a > 0f, "a screen flash");
        Assert.True(CameraShakes.Running > 0, "a shake");
        Assert.Contains(((SilentAudioDevice)Audio.Device).Played, p => p.clip == "explosion");
        host.RunSeconds(0.1f);
        // 0.8 x 1.5 = 1.2, so a tenth of a second in, the fireball must already be wider than
        // that.
        Assert.True(fireball.LocalScale.X > 0.8f * 1.5f, $"the fireball swells: {fireball.LocalScale}");
        host.RunSeconds(1.0f);
        Assert.True(EngineObject.Alive(blast), "still there while its sparks fly");
        host.RunSeconds(0.6f);
        // The variable still holds a reference after the object removes itself, so a null check
        // would prove nothing and Alive is asked instead. The two checks place the removal between
        // about 1.1 and 1.7 s after the start.
        Assert.False(EngineObject.Alive(blast));
    }
}
