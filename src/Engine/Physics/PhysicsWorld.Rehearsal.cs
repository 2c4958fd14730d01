using System.Numerics;
using Jitter2;

namespace TrapDummy.Engine;

// A rehearsal of a level's first physics steps in a private world, run on a worker thread at start-up.
public sealed partial class PhysicsWorld
{
    /// <summary>What a rehearsal went through (tests check that it really exercised the paths it is for).</summary>
    internal readonly record struct RehearsalReport(int Steps, int Contacts, int Joints, int Hits);

    /// <summary>
    /// Runs a small scene through a world of its own on the calling thread and throws it away: static and trigger
    /// colliders, a jointed chain of bodies of every collider shape falling onto a floor, a kinematic pusher, a grab
    /// joint, pushes of every kind, ray and sphere queries, slowed steps, a part taken off and a collider switched
    /// off. A precompiled image carries neither the first-call fix-ups of this code nor the generic collections over
    /// the physics structs (lists of contacts, dictionaries keyed by body pairs), so a level's first open and first
    /// steps used to compile them while the player waited; run here first, they are ready when the level needs them.
    /// Nothing of it reaches the game: the objects belong to no scene, the world to no runtime, and it writes no log.
    /// </summary>
    internal static RehearsalReport Rehearse()
    {
        var w = new PhysicsWorld(new World());
        int contacts = 0;
        try
        {
            var floor = Part("Floor", null, new Vector3(0, -0.5f, 0));
            w.AddCollider(Add<BoxCollider>(floor, c => c.Size = new Vector3(20, 1, 20)));
            var wall = Part("Wall", null, new Vector3(3, 1, 0));
            w.AddCollider(Add<BoxCollider>(wall, c => c.Size = new Vector3(0.5f, 4, 4)));
            var zone = Part("Zone", null, new Vector3(0, 0.6f, 0));
            w.AddCollider(Add<SphereCollider>(zone, c => { c.Radius = 1f; c.IsTrigger = true; }));

            var root = Part("Chain", null, new Vector3(0, 1.2f, 0));
            var pelvis = Body(w, Part("Pelvis", root, Vector3.Zero), 10f, g => Add<BoxCollider>(g, c => c.Size = new Vector3(0.3f, 0.2f, 0.2f)));
            var chest = Body(w, Part("Chest", pelvis.GameObject, new Vector3(0, 0.35f, 0)), 8f, g => Add<BoxCollider>(g, c => c.Size = new Vector3(0.35f, 0.45f, 0.2f)));
            var head = Body(w, Part("Head", chest.GameObject, new Vector3(0, 0.4f, 0)), 4f, g => Add<SphereCollider>(g, c => c.Radius = 0.12f));
            var arm = Body(w, Part("Arm", chest.GameObject, new Vector3(0.3f, 0.15f, 0)), 2f, g => Add<CapsuleCollider>(g, c => { c.Radius = 0.05f; c.Height = 0.3f; c.Direction = CapsuleDirection.X; }));
            var leg = Body(w, Part("Leg", pelvis.GameObject, new Vector3(0.1f, -0.3f, 0)), 5f, g => Add<CapsuleCollider>(g, c => { c.Radius = 0.06f; c.Height = 0.45f; }));
            var knee = Body(w, Part("Knee", leg.GameObject, new Vector3(0, -0.45f, 0)), 3f, g => Add<CapsuleCollider>(g, c => { c.Radius = 0.05f; c.Height = 0.45f; }));
            int joints = 0;
            foreach (var (child, parent, kind) in new[]
                     {
                         (chest, pelvis, RagdollJointKind.BallSocket), (head, chest, RagdollJointKind.BallSocket),
                         (arm, chest, RagdollJointKind.BallSocket), (leg, pelvis, RagdollJointKind.BallSocket),
                         (knee, leg, RagdollJointKind.Hinge),
                     })
            {
                var j = Add<RagdollJoint>(child.GameObject, j =>
                {
                    j.Kind = kind;
                    j.Axis = Vector3.UnitX;
                    j.SwingLimit = 40f;
                    j.LowTwistLimit = kind == RagdollJointKind.Hinge ? 0f : -20f;
                    j.HighTwistLimit = kind == RagdollJointKind.Hinge ? 140f : 20f;
                    j.ConnectedBody = parent;
                });
                w.AddJoint(j);
                if (j.IsCreated) joints++;
            }
            foreach (var rb in new[] { pelvis, chest, head, arm, leg, knee }) rb.CollisionDetection = CollisionDetectionMode.Continuous;

            var pusher = Body(w, Part("Pusher", null, new Vector3(-2, 0.5f, 0)), 1f, g => Add<BoxCollider>(g, c => c.Size = new Vector3(0.4f, 0.4f, 0.4f)));
            pusher.IsKinematic = true;
            var cursor = Body(w, Part("Cursor", null, new Vector3(0, 2, 0)), 1f, _ => { });
            cursor.IsKinematic = true;
            var grab = Add<ConfigurableJoint>(cursor.GameObject, g => g.ConnectedBody = pelvis);
            w.AddJoint(grab);
            if (grab.IsCreated) joints++;

            int steps = 0, hits = 0;
            void Steps(int n, float dt)
            {
                for (int i = 0; i < n; i++, steps++)
                {
                    pusher.MovePosition(pusher.Position + new Vector3(0.05f, 0, 0));
                    pusher.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, steps * 0.05f));
                    cursor.MovePosition(new Vector3(MathF.Sin(steps * 0.1f), 2, 0));
                    if (i % 5 == 0)
                    {
                        chest.AddForce(new Vector3(50, 0, 0));
                        head.AddForce(new Vector3(0, 0, 0.5f), ForceMode.Impulse);
                        arm.AddForce(new Vector3(0, 1, 0), ForceMode.VelocityChange);
                        leg.AddForce(new Vector3(0, 5, 0), ForceMode.Acceleration);
                        knee.AddForceAtPosition(new Vector3(0, 0, 20), knee.Position + Vector3.UnitY * 0.1f);
                        pelvis.AddTorque(new Vector3(0, 2, 0));
                    }
                    w.Step(dt);
                    contacts += w.activePairs.Count;
                    if (w.Queries.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, ~0, true, out _)) hits++;
                    if (w.Queries.OverlapSphere(pelvis.Position, 0.5f, ~0, true).Length > 0) hits++;
                    if (w.Queries.SphereCast(new Vector3(-5, 1, 0), 0.2f, Vector3.UnitX, 10f, ~0, true, out _)) hits++;
                }
            }
            Steps(30, 0.02f);
            grab.ConnectedBody = null;
            Steps(10, 0.02f);
            Steps(10, 0.004f); // the slowed steps of a win
            w.RemoveBody(head); // a part broken off
            w.RemoveCollider(zone.GetComponent<Collider>()!);
            Steps(5, 0.02f);
            return new RehearsalReport(steps, contacts, joints, hits);
        }
        finally
        {
            w.World.Dispose();
        }
    }

    private static GameObject Part(string name, GameObject? parent, Vector3 localPosition)
    {
        var go = new GameObject(name, null);
        if (parent is not null) go.Transform.SetParentDetached(parent.Transform);
        go.Transform.SetLocalRaw(localPosition, Quaternion.Identity, Vector3.One);
        return go;
    }

    private static T Add<T>(GameObject go, Action<T> set) where T : Component, new()
    {
        var c = new T();
        go.AddComponentSilently(c);
        set(c);
        return c;
    }

    private static Rigidbody Body(PhysicsWorld w, GameObject go, float mass, Action<GameObject> colliders)
    {
        colliders(go);
        var rb = Add<Rigidbody>(go, r => r.Mass = mass);
        w.AddBody(rb);
        foreach (var c in go.components)
            if (c is Collider col) w.AddCollider(col);
        return rb;
    }
}
