/*
 * Checks the Rigidbody calls that game code makes (forces, drag, kinematic moves, teleports,
 * refused input, destruction) against values worked out by hand. Each test opens its own host
 * first, builds its objects inside it, and disposes it at the end, so no test relies on bodies
 * left by another. PhysicsScene.Steps advances the world by fixed steps of 0.02 s, and the
 * expected numbers are built on that length. Calls made before a step are mostly judged after it,
 * through the body or through its Transform, which has to follow the body.
 */
using System.Numerics;
using TrapDummy.Engine;

namespace TrapDummy.Engine.Tests.Physics;

public sealed class RigidbodyTests
{
    /// <summary>
    /// One step of 0.02 s turns each amount into a speed: 500 / 5 = 100 for an impulse, 500 · 0.02
    /// / 5 = 2 for a force, 50 · 0.02 = 1 for an acceleration with either mass.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 500f, 5f, 100f)]         // J / m
    [InlineData(ForceMode.Force, 500f, 5f, 2f)]             // F·dt / m with dt 0.02
    [InlineData(ForceMode.Acceleration, 50f, 5f, 1f)]       // a·dt, whatever the mass
    [InlineData(ForceMode.Acceleration, 50f, 40f, 1f)]
    [InlineData(ForceMode.VelocityChange, 3f, 40f, 3f)]
    public void Push_ChangesSpeed_ByTheModesAmount(ForceMode mode, float amount, float mass, float expectedDv)
    {
        using var host = PhysicsScene.Host();
        var rb = PhysicsScene.Ball("b", Vector3.Zero, mass: mass, gravity: false);
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        PhysicsScene.Steps(host, 1);
        Assert.Equal(expectedDv, rb.Velocity.X, 3);
        // The new speed must already move the body within the same step. Half of dv · dt is the
        // lower bound, which leaves room for a step that applies the push gradually; the impulse
        // case must land between 1 m and 2 m.
        Assert.InRange(rb.Transform.Position.X, expectedDv * 0.02f * 0.5f, expectedDv * 0.02f * 1.0001f);
    }

    /// <summary>
    /// With drag 50 and dt 0.02 the divisor is 1 + 50 · 0.02 = 2, so the speed halves each step:
    /// ten steps take 10 m/s down to about 0.01.
    /// </summary>
    [Theory]
    [InlineData(50f, 0.2f, 0f, 1f)]      // drag 50 nearly stops a 10 m/s body within 0.2 s
    [InlineData(0f, 1f, 9.999f, 10.001f)] // drag 0 lets it fly on
    public void Drag_SlowsBody_AsOneOverOnePlusDragDt(float drag, float seconds, float minSpeed, float maxSpeed)
    {
        using var host = PhysicsScene.Host();
        var rb = PhysicsScene.Ball("b", Vector3.Zero, gravity: false);
        rb.Drag = drag;
        rb.Velocity = new Vector3(10, 0, 0);
        // Rounding matters because 0.2f / 0.02f may come out just under 10, and a bare cast would
        // then drop a step.
        PhysicsScene.Steps(host, (int)MathF.Round(seconds / 0.02f));
        float v = rb.Velocity.Length();
        Assert.InRange(v, minSpeed, maxSpeed);
    }

    [Fact]
    public void Drag_SetBackToZero_LetsTheBodyFallFreelyAgain()
    {
        using var host = PhysicsScene.Host();
        var rb = PhysicsScene.Ball("b", new Vector3(0, 100, 0));
        rb.Drag = 50;
        PhysicsScene.Steps(host, 50);
        Assert.InRange(rb.Velocity.Y, -0.2f, 0f); // terminal speed g / drag
        rb.Drag = 0;
        // The body is already sinking at about 0.196 m/s, so the free fall is measured from that
        // speed: ten steps add 9.81 · 0.2 = 1.96 m/s.
        float before = rb.Velocity.Y;
        PhysicsScene.Steps(host, 10);
        Assert.Equal(before - 9.81f * 0.2f, rb.Velocity.Y, 1);
    }

    [Fact]
    public void Gravity_Kinematic_AndTransformSync_BehaveAsFlagsSay()
    {
        using var host = PhysicsScene.Host();
        var free = PhysicsScene.Ball("free", new Vector3(0, 10, 0));
        var floating = PhysicsScene.Ball("floating", new Vector3(5, 10, 0), gravity: false);
        var kin = PhysicsScene.Ball("kin", new Vector3(10, 10, 0));
        kin.IsKinematic = true;
        PhysicsScene.Steps(host, 10);
        // Ten steps are 0.2 s, a fall of roughly 0.2 m, which clears the 0.1 m margin here and in
        // the last check.
        Assert.True(free.Transform.Position.Y < 9.9f);
        Assert.Equal(10f, floating.Transform.Position.Y, 4);
        Assert.Equal(10f, kin.Transform.Position.Y, 4);

        // Moving the transform teleports the body; switching kinematic off lets it fall from there.
        kin.Transform.Position = new Vector3(10, 20, 0);
        // One step carries the new Transform position into the body, which is then read through
        // kin.Position rather than through the Transform.
        PhysicsScene.Steps(host, 1);
        Assert.Equal(20f, kin.Position.Y, 4);
        kin.IsKinematic = false;
        PhysicsScene.Steps(host, 10);
        Assert.True(kin.Transform.Position.Y < 19.9f);
    }

    [Fact]
    public void MovePosition_OnKinematicBody_ArrivesInOneStep_AndPushesDynamicBodies()
    {
        using var host = PhysicsScene.Host();
        var pusher = PhysicsScene.Ball("pusher", Vector3.Zero, radius: 0.5f, gravity: false);
        pusher.IsKinematic = true;
        // The radii add up to 1 m, so the balls touch once the pusher passes x = 0.2 and the later
        // moves do the pushing. Each move covers 0.1 m in 0.02 s, that is 5 m/s.
        var ball = PhysicsScene.Ball("ball", new Vector3(1.2f, 0, 0), radius: 0.5f, gravity: false);
        for (int i = 1; i <= 10; i++)
        {
            pusher.MovePosition(new Vector3(0.1f * i, 0, 0));
            PhysicsScene.Steps(host, 1);
            Assert.Equal(0.1f * i, pusher.Transform.Position.X, 3);
        }
        Assert.True(ball.Transform.Position.X > 1.5f, $"ball at {ball.Transform.Position}");
        // These steps get no MovePosition, so any speed left over from the last move would show up
        // as drift.
        PhysicsScene.Steps(host, 3);
        Assert.Equal(1f, pusher.Transform.Position.X, 3); // no drift once the moves stop
    }

    [Fact]
    public void AddForceAtPosition_OffCentre_AlsoTurnsTheBody()
    {
        using var host = PhysicsScene.Host();
        var rb = PhysicsScene.Ball("b", Vector3.Zero, gravity: false);
        // The lever (1, 0, 0) crossed with the push (0, 0, 10) gives a torque along y only, hence
        // the check on that axis; Abs accepts either sense of turn. No step is run, since an
        // impulse shows in the velocities at once.
        rb.AddForceAtPosition(new Vector3(0, 0, 10), new Vector3(1, 0, 0), ForceMode.Impulse);
        Assert.Equal(10f, rb.Velocity.Z, 3);
        Assert.True(MathF.Abs(rb.AngularVelocity.Y) > 1f);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void NonFiniteInput_FromGameCode_IsRefused_WithThePath(float bad)
    {
        using var host = PhysicsScene.Host();
        var rb = PhysicsScene.Ball("Level/Thing", Vector3.Zero);
        var errors = new List<string>();
        // Assert.Throws wants exactly ArgumentException, not a subclass. The messages are gathered
        // so that one check can prove each names the object's path.
        foreach (var act in new Action[]
        {
            () => rb.AddForce(new Vector3(bad, 0, 0)),
            () => rb.Velocity = new Vector3(0, bad, 0),
            () => rb.Position = new Vector3(0, 0, bad),
            () => rb.MovePosition(new Vector3(bad, 0, 0)),
            () => rb.Mass = bad,
        })
            errors.Add(Assert.Throws<ArgumentException>(act).Message);
        Assert.All(errors, m => Assert.Contains("Level/Thing", m));
        // Stepping afterwards shows that no refused value reached the simulation, where a single
        // NaN would spread into the pose.
        PhysicsScene.Steps(host, 5);
        Assert.True(float.IsFinite(rb.Transform.Position.Y));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void Mass_ZeroOrNegative_IsRefused(float mass)
    {
        using var host = PhysicsScene.Host();
        var rb = PhysicsScene.Ball("heavy", Vector3.Zero);
        var e = Assert.Throws<ArgumentException>(() => rb.Mass = mass);
        Assert.Contains("heavy", e.Message);
        // A refused mass leaves the old one, 1, in force.
        Assert.Equal(1f, rb.Mass);
    }

    /// <summary>
    /// Runs with the body added before the collider and after it, so that teardown is tried with
    /// both component orders.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DestroyingABodyWithItsCollider_LogsNothing_AndLeavesNothingBehind(bool bodyListedFirst)
    {
        using var host = PhysicsScene.Host();
        var crate = new GameObject("Crate");
        if (bodyListedFirst) crate.AddComponent<Rigidbody>().UseGravity = false;
        crate.AddComponent<BoxCollider>();
        if (!bodyListedFirst) crate.AddComponent<Rigidbody>().UseGravity = false;
        host.RunFrames(2);
        // The full name is needed: inside this namespace, plain Physics means the namespace
        // TrapDummy.Engine.Tests.Physics. This hit also proves the crate was in the world, without
        // which the miss after Destroy would mean nothing.
        Assert.True(TrapDummy.Engine.Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out _, 10f));

        EngineObject.Destroy(crate);
        host.RunFrames(2);

        Assert.DoesNotContain(Log.Lines, l => l.Contains("error:", StringComparison.Ordinal));
        Assert.False(TrapDummy.Engine.Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out _, 10f));
    }

    /// <summary>A kinematic arm whose only shape hangs 2 m below its origin, turned step by step to 90 degrees.</summary>
    [Fact]
    public void TurningAKinematicBody_KeepsItsOriginInPlace_EvenWhenItsShapesHangOffIt()
    {
        // The centre of mass lies at the head, 2 m from the origin. A turn taken about that centre
        // would swing the origin away, so the origin is checked after each of the ten 9 degree
        // turns.
        using var host = PhysicsScene.Host();
        var arm = new GameObject("Arm");
        arm.Transform.Position = new Vector3(0, 3, 0);
        var rb = arm.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var head = new GameObject("Head");
        head.Transform.SetParent(arm.Transform, false);
        head.Transform.LocalPosition = new Vector3(0, -2, 0);
        head.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        PhysicsScene.Steps(host, 1);
        for (int i = 1; i <= 10; i++)
        {
            rb.MoveRotation(EulerMath.FromEuler(new Vector3(0, 0, 9f * i)));
            PhysicsScene.Steps(host, 1);
            Assert.True(Vector3.Distance(new Vector3(0, 3, 0), arm.Transform.Position) < 1e-3f, $"step {i}: origin at {arm.Transform.Position}");
        }
        // The child must follow as well: its world position has to match its local offset carried
        // through the arm's turned Transform.
        var expected = arm.Transform.TransformPoint(new Vector3(0, -2, 0));
        Assert.True(Vector3.Distance(expected, head.Transform.Position) < 1e-3f);
        Assert.Equal(2f, Vector3.Distance(new Vector3(0, 3, 0), rb.WorldCenterOfMass), 3);
        Assert.Equal(90f, arm.Transform.EulerAngles.Z, 1);
    }
}
