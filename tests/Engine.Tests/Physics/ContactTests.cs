/*
 * Runs small physics scenes for a fixed number of steps and checks the callbacks and state they
 * leave behind. Each test first creates the host, then places walls, balls or a ragdoll and adds
 * listeners before stepping, so that the first touch is not missed. Contact and trigger events are
 * mostly read back from the static lists of ContactLog, while ContactProbe keeps the details of a
 * contact for closer checks. Other tests switch colliders, layers or objects while the world is in
 * use and check that bodies, queries and the count of active pairs follow.
 */
using System.Numerics;
using TrapDummy.Engine;
using Q = TrapDummy.Engine.Physics;

namespace TrapDummy.Engine.Tests.Physics;

public sealed class ContactTests
{
    [Fact]
    public void ContactBegin_FiresOnce_PerTouch_AndEnd_OnceWhenTheyPart_OnBothSides()
    {
        using var host = PhysicsScene.Host();
        var floor = PhysicsScene.Wall("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        floor.gameObject().AddComponent<ContactLog>();
        var ball = PhysicsScene.Ball("ball", new Vector3(0, 1, 0));
        ball.GameObject.AddComponent<ContactLog>();
        PhysicsScene.Steps(host, 100); // lands and rests
        // The ball rests on the floor for many of these steps, yet each side has one line, so a
        // lasting contact does not report again.
        Assert.Equal(new[] { "floor enter ball", "ball enter floor" }, ContactLog.Lines);
        // The upward speed parts the two. The 20 steps that follow are too few for the ball to
        // come back down, which would add a second pair of enter lines.
        ball.Velocity = new Vector3(0, 8, 0);
        PhysicsScene.Steps(host, 20);
        Assert.Equal(new[] { "floor enter ball", "ball enter floor", "floor exit ball", "ball exit floor" }, ContactLog.Lines);
    }

    /// <summary>
    /// The two speeds lie on either side of 8, so the test shows that a listener comparing the
    /// impact speed with such a limit gets the right answer.
    /// </summary>
    [Theory]
    [InlineData(8.5f, true)]
    [InlineData(7.5f, false)]
    public void RelativeVelocity_AtImpact_IsTheApproachSpeed(float speed, bool above8)
    {
        using var host = PhysicsScene.Host();
        PhysicsScene.Wall("wall", new Vector3(3, 0, 0), new Vector3(0.2f, 4, 4), layer: 12);
        var ball = PhysicsScene.Ball("ball", Vector3.Zero, gravity: false);
        ball.GameObject.AddComponent<ContactLog>();
        ball.Velocity = new Vector3(speed, 0, 0);
        // The wall's near face is at x = 2.9. At 0.02 s a step, 30 steps let even the slower ball
        // cover up to 4.5 m, enough to reach it.
        PhysicsScene.Steps(host, 30);
        Assert.Equal("ball enter wall", ContactLog.Lines[0]);
        Assert.Equal(above8, ContactLog.EnterSpeeds[0] > 8f);
        // The speed must be the one from before the collision was resolved; afterwards the ball
        // has been stopped or thrown back.
        Assert.Equal(speed, ContactLog.EnterSpeeds[0], 1);
    }

    [Fact]
    public void Contact_CarriesOtherCollider_Body_Object_AndPointsWithNormalsTowardsReceiver()
    {
        using var host = PhysicsScene.Host();
        var floor = PhysicsScene.Wall("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var ball = PhysicsScene.Ball("ball", new Vector3(0, 0.6f, 0));
        var probe = ball.GameObject.AddComponent<ContactProbe>();
        floor.gameObject().AddComponent<ContactProbe>();
        PhysicsScene.Steps(host, 30);
        Assert.Same(floor, probe.OtherCollider);
        // The floor is a collider without a Rigidbody, so the contact has no other body to give.
        Assert.Null(probe.OtherBody);
        Assert.Equal("floor", probe.OtherObject);
        Assert.True(probe.Points.Count > 0);
        Assert.All(probe.Points, p => Assert.InRange(p.Normal.Y, 0.9f, 1.01f));   // from the floor up into the ball
        Assert.All(probe.Points, p => Assert.InRange(p.Point.Y, -0.1f, 0.1f));
        var floorProbe = floor.gameObject().GetComponent<ContactProbe>()!;
        Assert.Same(ball, floorProbe.OtherBody);
        // The floor sees the same contact with the normal turned round, since normals point
        // towards the receiver.
        Assert.All(floorProbe.Points, p => Assert.InRange(p.Normal.Y, -1.01f, -0.9f));
    }

    [Fact]
    public void ThreeRagdollParts_ThroughATrigger_GiveThreeEntersOnEachSide_AndThreeExits()
    {
        using var host = PhysicsScene.Host();
        // The box reaches from 0.25 to 0.95 in x and from 1.32 to 1.52 in y, which puts just the
        // three left arm parts in its way as the ragdoll flies along -z.
        var trigger = PhysicsScene.Wall("trigger", new Vector3(0.6f, 1.42f, -1.5f), new Vector3(0.7f, 0.2f, 0.2f), trigger: true);
        trigger.gameObject().AddComponent<ContactLog>();
        var root = RagdollBuilder.Build(Vector3.Zero);
        var ragdoll = root.GetComponent<Ragdoll>()!;
        foreach (var p in ragdoll.parts)
        {
            p!.GameObject.AddComponent<ContactLog>();
            // Without gravity the parts keep their height and pass through the thin box. At 5 m/s,
            // 60 steps of 0.02 s carry them about 6 m, well past it at z = -1.5.
            p.UseGravity = false;
            p.Velocity = new Vector3(0, 0, -5);
        }
        PhysicsScene.Steps(host, 60);
        var lines = ContactLog.Lines;
        Assert.Equal(3, lines.Count(l => l.StartsWith("trigger tenter")));
        Assert.Equal(3, lines.Count(l => l.StartsWith("trigger texit")));
        var parts = new[] { "LeftArm", "LeftForearm", "LeftHand" };
        Assert.Equal(parts.OrderBy(x => x), lines.Where(l => l.StartsWith("trigger tenter")).Select(l => l.Split(' ')[2]).OrderBy(x => x));
        foreach (var part in parts)
        {
            Assert.Equal(1, lines.Count(l => l == $"{part} tenter trigger"));
            Assert.Equal(1, lines.Count(l => l == $"{part} texit trigger"));
        }
        // Three enters and three exits on the trigger, and the same on the parts, make 12. This
        // also shows that no other part logged a contact.
        Assert.Equal(12, lines.Count);
        // A trigger never pushes: the parts kept their speed.
        Assert.All(ragdoll.parts, p => Assert.Equal(-5f, p!.Velocity.Z, 1));
    }

    /// <summary>Switches its own object off at its first trigger entry, as a projectile ending on a hit does.</summary>
    private sealed class OffOnEntry : Component, ITriggerListener
    {
        /// <summary>
        /// Counts over all rounds and is never reset, so 3 after three rounds means one entry in
        /// each, although two walls were met.
        /// </summary>
        public int Entries;

        public void OnTriggerEnter(Collider other)
        {
            Entries++;
            GameObject.SetActive(false);
        }
    }

    // A trigger body meeting two colliders in one step and switched off by the first entry leaves the second
    // pair never begun; the world must forget it rather than keep an arbiter of a body it no longer has.
    [Fact]
    public void ATriggerSwitchedOffByItsFirstEntry_InAStepWithTwoEntries_LeavesTheWorldSteppingAndReusable()
    {
        using var host = PhysicsScene.Host();
        // Wall a spans x from 1.05 to 1.25 and wall b from 1.15 to 1.35. After two steps the
        // shot's front is at 0.9 and touches neither; after three it covers 1.1 to 1.3 and
        // overlaps both.
        PhysicsScene.Wall("a", new Vector3(1.15f, 0, 0), new Vector3(0.2f, 2, 2));
        PhysicsScene.Wall("b", new Vector3(1.25f, 0, 0), new Vector3(0.2f, 2, 2));
        var shot = PhysicsScene.Ball("shot", Vector3.Zero, radius: 0.1f, gravity: false);
        shot.GetComponent<SphereCollider>()!.IsTrigger = true;
        var off = shot.GameObject.AddComponent<OffOnEntry>();
        // Repeating the shot with the same body shows that what one round left in the world does
        // not disturb the next.
        for (int round = 0; round < 3; round++)
        {
            shot.GameObject.SetActive(true);
            shot.Position = Vector3.Zero;
            shot.Velocity = new Vector3(20, 0, 0); // 0.4 m a step: at 1.2 m it overlaps both walls at once
            PhysicsScene.Steps(host, 10);
            Assert.False(shot.GameObject.ActiveSelf);
        }
        Assert.Equal(3, off.Entries);
        Assert.Equal(0, PhysicsWorld.ForCurrent().ActivePairCount);
    }

    // A collider switched off and on again on a body that stayed rejoins with the volume it had (no new one is
    // built), still collides, and a change of its data builds a new volume of the new size.
    [Fact]
    public void AColliderSwitchedOffAndOn_KeepsItsVolume_UnlessItsDataChanged()
    {
        using var host = PhysicsScene.Host();
        PhysicsScene.Wall("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var ball = PhysicsScene.Ball("ball", new Vector3(0, 2, 0), radius: 0.25f);
        var sphere = ball.GetComponent<SphereCollider>()!;
        // Kept so that the object can be compared by identity later: the collider drops its shape
        // while it is off and must bring back this same one.
        var first = sphere.shape;
        sphere.Enabled = false;
        Assert.Null(sphere.shape);
        sphere.Enabled = true;
        Assert.Same(first, sphere.shape);
        PhysicsScene.Steps(host, 100);
        Assert.InRange(ball.Position.Y, 0.2f, 0.3f); // resting on the floor on its 0.25 m radius
        sphere.Enabled = false;
        // The radius changes while the collider is off, so the old volume no longer fits when it
        // is switched on again.
        sphere.Radius = 0.5f;
        sphere.Enabled = true;
        var second = sphere.shape;
        Assert.NotSame(first, second);
        PhysicsScene.Steps(host, 100);
        // The floor's top is at y = 0, so the resting height equals the radius. The ball was lying
        // at about 0.25 when it grew to 0.5, so the steps also had to push it up out of the floor.
        Assert.InRange(ball.Position.Y, 0.45f, 0.55f);
        sphere.Radius = 0.75f; // changed while on: rebuilt at once, not from the volume it had
        Assert.NotSame(second, sphere.shape);
        PhysicsScene.Steps(host, 100);
        Assert.InRange(ball.Position.Y, 0.7f, 0.8f);
    }

    [Fact]
    public void SwitchingAColliderOff_EndsItsContacts_AndTakesItOutOfQueries_AtOnce()
    {
        using var host = PhysicsScene.Host();
        var floor = PhysicsScene.Wall("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        floor.gameObject().AddComponent<ContactLog>();
        var ball = PhysicsScene.Ball("ball", new Vector3(0, 0.3f, 0));
        PhysicsScene.Steps(host, 20);
        // Q stands for the engine's Physics, because inside this namespace the plain name Physics
        // means the namespace itself. The ray starts at x = 3, away from the ball, so it can hit
        // nothing but the floor.
        Assert.True(Q.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, 10, Q.AllLayers));
        floor.Enabled = false;
        // No step runs between switching the floor off and these queries, so they fail if the
        // collider is taken out only at the next step.
        Assert.False(Q.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, 10, Q.AllLayers));
        Assert.Empty(Q.OverlapSphere(new Vector3(3, 0, 0), 0.5f));
        PhysicsScene.Steps(host, 30);
        Assert.Equal(new[] { "floor enter ball", "floor exit ball" }, ContactLog.Lines);
        Assert.True(ball.Transform.Position.Y < -1f); // it fell through
    }

    [Fact]
    public void DestroyingABody_InContact_EndsTheContactForThePartner_Once()
    {
        using var host = PhysicsScene.Host();
        var floor = PhysicsScene.Wall("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        floor.gameObject().AddComponent<ContactLog>();
        var ball = PhysicsScene.Ball("ball", new Vector3(0, 0.3f, 0));
        PhysicsScene.Steps(host, 20);
        EngineObject.Destroy(ball.GameObject);
        PhysicsScene.Steps(host, 20);
        // The exit line contains the ball's name, so the floor's callback must still be able to
        // name a partner that has been destroyed.
        Assert.Equal(new[] { "floor enter ball", "floor exit ball" }, ContactLog.Lines);
        Assert.Equal(0, PhysicsWorld.ForCurrent().ActivePairCount);
    }

    [Fact]
    public void LayerMatrix_DragSurfaceTouchesNothing_AndALayerChangeAppliesAtOnce()
    {
        using var host = PhysicsScene.Host();
        int drag = LayerMask.NameToLayer("DragSurface");
        Assert.Equal(11, drag);
        PhysicsScene.Wall("surface", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: drag);
        var ball = PhysicsScene.Ball("ball", new Vector3(0, 1, 0), layer: 9);
        var resting = PhysicsScene.Ball("resting", new Vector3(5, 1, 0), layer: 9);
        // This floor lies at the same height as the surface and covers x from 4 to 6. It is what
        // holds the second ball up, while the first has only the surface beneath it and falls
        // through.
        PhysicsScene.Wall("floor", new Vector3(5, -0.5f, 0), new Vector3(2, 1, 2), layer: 0);
        PhysicsScene.Steps(host, 60);
        Assert.True(ball.Transform.Position.Y < -1f);
        Assert.InRange(resting.Transform.Position.Y, 0.2f, 0.3f);
        // On this layer the ball no longer touches the floor either, so it drops although it was
        // already resting there.
        resting.GameObject.Layer = drag;
        PhysicsScene.Steps(host, 30);
        Assert.True(resting.Transform.Position.Y < 0f);
    }

    [Fact]
    public void CompoundBody_FromChildColliders_MovesAsOne_AboutItsCentreOfMass()
    {
        using var host = PhysicsScene.Host();
        var root = new GameObject("dumbbell");
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // Without drag the turning speed stays at 1 radian per second, which the step count below
        // relies on.
        rb.AngularDrag = 0;
        foreach (var x in new[] { 1f, 2f })
        {
            var child = new GameObject($"end{x}");
            child.Transform.SetParent(root.Transform, false);
            child.Transform.LocalPosition = new Vector3(x, 0, 0);
            child.AddComponent<SphereCollider>().Radius = 0.25f;
        }
        // The spheres sit on child objects without a Rigidbody, so they join the body of their
        // parent.
        Assert.Equal(2, rb.AttachedColliders.Count);
        // Two equal spheres at x = 1 and x = 2 balance at 1.5, not at the root's origin.
        Assert.Equal(new Vector3(1.5f, 0, 0), rb.WorldCenterOfMass);
        rb.AngularVelocity = new Vector3(0, 0, 1);
        PhysicsScene.Steps(host, 157); // about half a turn about the centre at x = 1.5
        Assert.Equal(1.5f, rb.WorldCenterOfMass.X, 2);
        var end1 = root.Transform.Find("end1")!.Position;
        // The end starts 0.5 m to the left of the centre and finishes 0.5 m to its right, at x =
        // 2. Turning about the root's origin instead would bring it near -1.
        Assert.InRange(end1.X, 1.9f, 2.1f);
    }

    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, -1f, 1f)]
    public void Collider_WithZeroOrNegativeSize_IsLeftOut_WithAClearError(float x, float y, float z)
    {
        using var host = PhysicsScene.Host();
        // A bad size throws nothing: the collider exists but stays out of the simulation, and the
        // log names it by object path and component type.
        var bad = PhysicsScene.Wall("Level/BadWall", Vector3.Zero, new Vector3(x, y, z));
        Assert.False(bad.IsInSimulation);
        Assert.Contains(Log.Lines, l => l.Contains("Level/BadWall#BoxCollider") && l.Contains("must be positive"));
        // Setting a valid size is enough to bring the collider in, with no step and no switching
        // off and on.
        bad.Size = Vector3.One;
        Assert.True(bad.IsInSimulation);
    }

    private sealed class ContactProbe : Component, ICollisionListener
    {
        public Collider? OtherCollider;
        public Rigidbody? OtherBody;
        public string? OtherObject;
        public List<ContactPoint> Points = new();

        public void OnCollisionEnter(Collision c)
        {
            OtherCollider = c.Collider;
            OtherBody = c.Rigidbody;
            OtherObject = c.GameObject.Name;
            // Copies the points into a list of its own, so the test can still read them after the
            // callback. A later entry replaces all four values.
            Points = c.Contacts.ToList();
        }
    }
}

internal static class ColliderTestExtensions
{
    public static GameObject gameObject(this Collider c) => c.GameObject;
}
