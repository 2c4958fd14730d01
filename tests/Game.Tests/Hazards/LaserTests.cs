/*
 * Checks a laser beam and the head that opens and shuts two of them, in a headless stage that runs
 * frames on demand. Each test builds its objects in the callback passed to the stage, so the
 * captured local is filled in by the time the constructor returns. The beam tests then bind the
 * dummy by hand where they need it, run frames, and read the beam's end, its texture length and
 * the dummy's health. The head tests raise a level start event where wanted, run frames, and move
 * the dummy's body to see the eyes open and close.
 */
using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Hazards;

namespace TrapDummy.Game.Tests.Hazards;

public sealed class LaserTests
{
    /// <summary>A laser at the origin firing along +x (its forward turned onto +x), bound to the stage's dummy.</summary>
    private static Laser Beam(float maxLength = 10f)
    {
        var go = new GameObject("Laser");
        go.Transform.Rotation = EulerMath.LookRotation(Vector3.UnitX, Vector3.UnitY);
        var line = go.AddComponent<LineRenderer>();
        // Starts dark, so the check for an enabled renderer can pass only if the laser switched it
        // on.
        line.Enabled = false;
        var laser = go.AddComponent<Laser>();
        laser.MaxLength = maxLength;
        // The expected texture length is the beam's length times this: 2.8 m gives 5.6 and 1.9 m
        // gives 3.8.
        laser.MainTextureLength = 2f;
        var hit = new GameObject("Hit");
        hit.Transform.SetParent(go.Transform);
        hit.AddComponent<ParticleSystem>().playOnAwake = false;
        laser.HitEffect = hit;
        return laser;
    }

    /// <summary>
    /// Needs a built stage, because the dummy exists only then; a laser that skips this call still
    /// ends on the dummy but takes no health.
    /// </summary>
    private static void Bind(Laser laser, Dummy dummy) => laser.AddDummy(dummy);

    [Theory]
    [InlineData(20f, -1f, 5f, 10f, 100f)]   // nothing within reach: a 5 m beam, texture 5 x 2 repeats
    [InlineData(3f, -1f, 2.8f, 5.6f, 98f)]  // the dummy at 3 m: the beam stops on it, 0.2 per frame for 10 frames
    [InlineData(3f, 2f, 1.9f, 3.8f, 100f)]  // a wall at 2 m before it: the beam stops there and burns nothing
    public void TheBeam_EndsAtTheFirstThingItMeets_AndBurnsOnlyTheDummy(float dummyX, float wallX, float end, float textureX, float health)
    {
        Laser laser = null!;
        using var s = new FlameStage(new Vector3(dummyX, 0, 0), () =>
        {
            laser = Beam(maxLength: 5f);
            // The box is 0.2 thick along x, so its near face lies at 2 - 0.1 = 1.9, the end
            // expected in the third row. A negative wallX means no wall.
            if (wallX > 0) FlameStage.Box("Wall", GameLayers.Walls, new Vector3(wallX, 0, 0), new Vector3(0.2f, 2, 2));
        });
        Bind(laser, s.Dummy);
        float before = s.Dummy.health;
        s.Host.RunFrames(10);
        Assert.Equal(end, laser.End.X, 3);
        Assert.Equal(textureX, laser.Length.X, 3);
        // Compares the loss, not the level: 100 - 98 = 2 is ten frames of 0.2, whatever health the
        // dummy began with.
        Assert.Equal(before - (100f - health), s.Dummy.health, 3);
        Assert.True(laser.GetComponent<LineRenderer>()!.Enabled, "the beam switched itself on once aimed");
    }

    [Theory]
    [InlineData(60, 1f, 12f)]    // 0.2 per frame at 60 Hz
    [InlineData(144, 1f, 12f)]   // a faster display does not burn faster
    [InlineData(30, 1f, 6f)]     // a slower one burns at most 0.2 per frame
    [InlineData(60, 0.2f, 12f)]  // slow motion burns at the full rate
    [InlineData(60, 0f, 0f)]     // a frozen level is not burnt at all
    public void TheBurnPerSecond_DoesNotGrowWithTheDisplayRate_AndStopsWhileFrozen(int hz, float timeScale, float perSecond)
    {
        Laser laser = null!;
        using var s = new FlameStage(new Vector3(3, 0, 0), () => laser = Beam(), frameTime: 1f / hz);
        Bind(laser, s.Dummy);
        float before = s.Dummy.health;
        Time.TimeScale = timeScale;
        // Running hz frames of 1/hz s covers one second of real time at any time scale, so the
        // loss is the burn per second: 60 x 0.2 = 12, but 30 x 0.2 = 6.
        s.Host.RunFrames(hz);
        Assert.Equal(perSecond, before - s.Dummy.health, 2);
    }

    [Fact]
    public void WithoutABoundDummy_TheBeamStillShinesOnIt_ButBurnsNothing()
    {
        Laser laser = null!;
        using var s = new FlameStage(new Vector3(3, 0, 0), () => laser = Beam());
        s.Host.RunFrames(10);
        Assert.Equal(2.8f, laser.End.X, 3);
        Assert.Equal(100f, s.Dummy.health);
    }

    [Fact]
    public void AShutDownBeam_GoesDark_StopsFollowing_AndBurnsNoMore()
    {
        Laser laser = null!;
        using var s = new FlameStage(new Vector3(3, 0, 0), () => laser = Beam());
        Bind(laser, s.Dummy);
        s.Host.RunFrames(5);
        laser.DisablePrepare();
        // Read after the shutdown, since the five lit frames have already burnt the dummy; a later
        // loss would show as a difference.
        float health = s.Dummy.health;
        // Nearer but still in the beam's path: a beam that kept following would shorten from 2.8
        // to about 1.3.
        s.Dummy.Transform.Position = new Vector3(1.5f, 0, 0);
        s.Host.RunFrames(10);
        Assert.False(laser.GetComponent<LineRenderer>()!.Enabled);
        Assert.Equal(health, s.Dummy.health);
        Assert.Equal(2.8f, laser.End.X, 3);
    }
}

public sealed class LaserHeadTests
{
    private static (LaserHead head, Laser? right, Laser? left) Head(float reach, bool right = true, bool left = true)
    {
        var go = new GameObject("Head");
        var head = go.AddComponent<LaserHead>();
        head.punchRadius = reach;
        Laser? Eye(string name)
        {
            var e = new GameObject(name);
            e.Transform.SetParent(go.Transform);
            e.AddComponent<LineRenderer>();
            var l = e.AddComponent<Laser>();
            // Shut only after its components are in place, so an eye found active later was opened
            // by the head.
            e.SetActive(false);
            return l;
        }
        head.rightEyeLaser = right ? Eye("Right") : null;
        head.leftEyeLaser = left ? Eye("Left") : null;
        return (head, head.rightEyeLaser, head.leftEyeLaser);
    }

    [Theory]
    [InlineData(3f, true, true)]      // exactly at the reach: the eyes open
    [InlineData(3.01f, true, false)]  // just beyond it: they stay shut
    [InlineData(1f, false, false)]    // before the level starts nothing happens, however close
    public void TheEyesOpen_WithinReachOnceTheLevelHasStarted(float distance, bool started, bool open)
    {
        (LaserHead head, Laser? right, Laser? left) h = default;
        // The head stands at the origin, so a dummy straight below is exactly the given distance
        // away, and the first row tests the reach as inclusive.
        using var s = new FlameStage(new Vector3(0, -distance, 0), () => h = Head(3f));
        if (started) GlobalEventManager.SendLevelStarted(4);
        s.Host.RunFrames(3);
        Assert.Equal((open, open, open), (h.head!.isPlaying, h.right!.GameObject.ActiveSelf, h.left!.GameObject.ActiveSelf));
        // Follows the event alone: at 3.01 m the head counts as started although its eyes stay
        // shut.
        Assert.Equal(started, h.head.gameStarted);
    }

    [Fact]
    public void TheHead_TurnsItsFaceToTheDummy_HandsItToBothEyes_AndShutsThemWhenItLeaves()
    {
        (LaserHead head, Laser? right, Laser? left) h = default;
        using var s = new FlameStage(new Vector3(2, 0, 0), () => h = Head(3f));
        // The bonus start is used here and the ordinary one in the other tests, so both are shown
        // to arm the head.
        GlobalEventManager.BonusLevelStarted.Invoke(1);
        s.Host.RunFrames(3);
        // The face is the head's down direction, which must point along +x, where the dummy
        // stands.
        Assert.True(Vector3.Distance(Vector3.UnitX, -h.head!.Transform.Up) < 1e-3f, $"face {-h.head.Transform.Up}");
        Assert.Equal((s.Dummy, s.Dummy), (h.right!.BoundDummy, h.left!.BoundDummy));
        s.Body.Position = new Vector3(5, 0, 0);
        s.Host.RunFrames(3);
        Assert.False(h.head!.isPlaying || h.right.GameObject.ActiveSelf || h.left.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void AnEmptyEye_IsSkipped(bool right, bool left)
    {
        (LaserHead head, Laser? right, Laser? left) h = default;
        using var s = new FlameStage(new Vector3(1, 0, 0), () => h = Head(3f, right, left));
        GlobalEventManager.SendLevelStarted(4);
        s.Host.RunFrames(3);
        // From 1 m to 9 m, across the reach of 3, so the missing eye is met both when opening and
        // when shutting.
        s.Body.Position = new Vector3(9, 0, 0);
        s.Host.RunFrames(3);
        Assert.DoesNotContain(Log.Lines, l => l.Contains("Exception"));
        Assert.False(h.head!.isPlaying);
    }
}
