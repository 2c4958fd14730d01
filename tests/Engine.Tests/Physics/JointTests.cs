/*
 * Exercises joints through short simulated scenes: a grab joint on a kinematic cursor body, and a
 * ragdoll joint wired to its own body. The grab tests move the cursor with MovePosition, run
 * frames and read back where the connected body went. Assigning ConnectedBody attaches, switches
 * or releases the grab, so the order of those assignments against the frames is what the tests are
 * about.
 */
using System.Numerics;
using TrapDummy.Engine;

namespace TrapDummy.Engine.Tests.Physics;

public sealed class JointTests
{
    /// <summary>
    /// The cursor is kinematic, so the pull of the joint moves the grabbed body and not the cursor.
    /// </summary>
    private static (Rigidbody cursor, ConfigurableJoint grab) Cursor(Vector3 at)
    {
        var go = new GameObject("cursor") { Layer = LayerMask.NameToLayer("Cursor") };
        go.Transform.Position = at;
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        return (rb, go.AddComponent<ConfigurableJoint>());
    }

    [Fact]
    public void GrabJoint_PullsWhicheverBodyItIsConnectedTo_AndLetsGoOnNone()
    {
        using var host = PhysicsScene.Host();
        var a = PhysicsScene.Ball("a", new Vector3(0, 1, 0), gravity: false);
        var b = PhysicsScene.Ball("b", new Vector3(3, 1, 0), gravity: false);
        var (cursor, grab) = Cursor(a.Transform.Position);
        grab.ConnectedBody = a;
        for (int i = 1; i <= 25; i++)
        {
            // 0.04 m per 0.02 s frame is 2 m/s; after 25 frames the cursor stands at y = 2, and
            // the range below leaves room for the body to lag.
            cursor.MovePosition(new Vector3(0, 1 + 0.04f * i, 0));
            host.RunFrame();
        }
        Assert.InRange(a.Transform.Position.Y, 1.8f, 2.1f); // followed the cursor up by 1 m
        Assert.Equal(1f, b.Transform.Position.Y, 3);

        cursor.Transform.Position = b.Transform.Position;    // the grab moves to b
        grab.ConnectedBody = b;
        // Taken after the switch to b: without gravity or a joint, a must keep this velocity
        // through the next 25 frames.
        var aVelocity = a.Velocity;
        for (int i = 1; i <= 25; i++)
        {
            cursor.MovePosition(new Vector3(3, 1 - 0.04f * i, 0));
            host.RunFrame();
        }
        Assert.InRange(b.Transform.Position.Y, -0.1f, 0.2f);
        Assert.True(Vector3.Distance(a.Velocity, aVelocity) < 0.01f, "a is no longer pulled: it coasts at its speed");

        grab.ConnectedBody = null;
        Assert.False(grab.IsCreated);
        var bStop = b.Transform.Position;
        // The cursor jumps far above b; a joint that still held would drag b upwards.
        cursor.MovePosition(new Vector3(3, 5, 0));
        host.RunFrames(5);
        Assert.True(b.Transform.Position.Y <= bStop.Y + 0.1f);
    }

    [Fact]
    public void GrabJoint_CapsItsPull_AtTheForceLimit()
    {
        using var host = PhysicsScene.Host();
        var heavy = PhysicsScene.Ball("heavy", new Vector3(0, 1, 0), mass: 1000f, gravity: false);
        var (cursor, grab) = Cursor(heavy.Transform.Position);
        grab.MaximumForce = 500f;
        grab.ConnectedBody = heavy;
        cursor.MovePosition(new Vector3(0, 3, 0));
        host.RunFrames(10);
        // 500 N on 1000 kg for 0.2 s is at most 0.1 m/s.
        Assert.InRange(heavy.Velocity.Y, 0.01f, 0.101f);
        // A force close to 500 shows that the joint really pulls at its limit, so the low speed is
        // not just a weak pull.
        Assert.InRange(grab.CurrentForce, 400f, 501f);
    }

    [Fact]
    public void Joint_ToItsOwnBody_IsRefused_WithThePath()
    {
        using var host = PhysicsScene.Host();
        var a = PhysicsScene.Ball("Level/Lonely", Vector3.Zero);
        var j = a.GameObject.AddComponent<RagdollJoint>();
        j.ConnectedBody = a;
        Assert.False(j.IsCreated);
        Assert.Contains(Log.Lines, l => l.Contains("Level/Lonely#RagdollJoint") && l.Contains("itself"));
        host.RunFrames(3);
    }
}
