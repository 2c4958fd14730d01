using System.Numerics;

namespace TrapDummy.Engine;

/// <summary>
/// The 13 parts of a ragdoll, indexed in the game's body-part order (Pelvis 0 … RightLowLeg 12), with the
/// pelvis as the central body. Sits on the root object the builder (or the template) makes.
/// </summary>
public sealed class Ragdoll : Component, IFixedUpdatable
{
    /// <summary>The parts' bodies in body-part order.</summary>
    public Rigidbody?[] parts = new Rigidbody?[RagdollBuilder.PartCount];
    /// <summary>Once every part has stayed below these speeds for <see cref="restDelay"/> seconds while nothing holds
    /// it, the ragdoll is put to sleep: a limb wedged between the floor and a joint limit would otherwise rock for ever.</summary>
    public float restSpeed = 0.25f;
    public float restAngularSpeed = 3f;
    public float restDelay = 0.75f;

    [NonSerialized] private float stillFor;

    public Rigidbody? MainBody => parts.Length > 0 ? parts[0] : null;

    public Rigidbody? Part(int index) => index >= 0 && index < parts.Length ? parts[index] : null;

    /// <summary>Sum of the parts' masses.</summary>
    public float TotalMass
    {
        get
        {
            float m = 0;
            foreach (var p in parts)
                if (p is not null) m += p.Mass;
            return m;
        }
    }

    /// <summary>True when every part sleeps.</summary>
    public bool IsAsleep
    {
        get
        {
            foreach (var p in parts)
                if (p is not null && p.IsInSimulation && !p.IsSleeping) return false;
            return true;
        }
    }

    public void FixedUpdate()
    {
        bool still = true, awake = false;
        var world = PhysicsWorld.TryCurrent;
        foreach (var p in parts)
        {
            if (p is null || !p.IsInSimulation) continue;
            if (p.IsSleeping) continue;
            awake = true;
            if (p.Velocity.LengthSquared() > restSpeed * restSpeed || p.AngularVelocity.LengthSquared() > restAngularSpeed * restAngularSpeed
                || (world is not null && world.IsHeld(p)))
            {
                still = false;
                break;
            }
        }
        if (!awake || !still)
        {
            stillFor = 0;
            return;
        }
        stillFor += Time.FixedDeltaTime;
        if (stillFor < restDelay) return;
        stillFor = 0;
        foreach (var p in parts)
            if (p is not null && p.IsInSimulation && !p.IsSleeping)
            {
                p.Velocity = System.Numerics.Vector3.Zero;
                p.AngularVelocity = System.Numerics.Vector3.Zero;
            }
        MainBody?.Sleep();
    }
}

/// <summary>
/// Builds the ragdoll dummy: 1.8 m tall in a T-pose facing the default camera (−z), 71.6 kg, every collider
/// on the ragdoll layer, continuous collision on every part, human-like joint limits and no collision
/// between joined parts. Its left side is +x.
/// </summary>
public static class RagdollBuilder
{
    public const int PartCount = 13;
    public const int RagdollLayer = 9;

    /// <summary>Object names of the parts, in body-part order.</summary>
    public static readonly IReadOnlyList<string> PartNames = new[]
    {
        "Pelvis", "Chest", "LeftArm", "LeftForearm", "LeftHand", "RightArm", "RightForearm", "RightHand",
        "Head", "LeftUpLeg", "LeftLowLeg", "RightUpLeg", "RightLowLeg",
    };

    internal enum Shape { Box, Capsule, Sphere }

    /// <summary>One part: world centre in the T-pose (feet at y = 0), shape, mass, parent index, joint.</summary>
    internal readonly record struct PartSpec(
        string Name, int Parent, Vector3 Centre, Shape Shape, Vector3 Size, float Radius, float Height, CapsuleDirection Axis,
        float Mass, Vector3 JointPoint, RagdollJointKind Kind, Vector3 JointAxis, float Swing, float TwistLow, float TwistHigh);

    /// <summary>The parts' numbers (benchmarks build the same ragdoll on raw Jitter2 from them).</summary>
    internal static IReadOnlyList<PartSpec> Specs => specs;

    private static readonly PartSpec[] specs =
    {
        new("Pelvis", -1, new(0, 0.95f, 0), Shape.Box, new(0.30f, 0.20f, 0.18f), 0, 0, CapsuleDirection.Y, 11f, default, default, default, 0, 0, 0),
        new("Chest", 0, new(0, 1.275f, 0), Shape.Box, new(0.34f, 0.45f, 0.20f), 0, 0, CapsuleDirection.Y, 22f, new(0, 1.05f, 0), RagdollJointKind.BallSocket, Vector3.UnitY, 30, -30, 30),
        new("LeftArm", 1, new(0.34f, 1.42f, 0), Shape.Capsule, default, 0.05f, 0.30f, CapsuleDirection.X, 2.2f, new(0.19f, 1.42f, 0), RagdollJointKind.BallSocket, Vector3.UnitX, 100, -60, 60),
        new("LeftForearm", 2, new(0.625f, 1.42f, 0), Shape.Capsule, default, 0.045f, 0.27f, CapsuleDirection.X, 1.4f, new(0.49f, 1.42f, 0), RagdollJointKind.Hinge, Vector3.UnitY, 0, 0, 140),
        new("LeftHand", 3, new(0.84f, 1.42f, 0), Shape.Box, new(0.16f, 0.08f, 0.04f), 0, 0, CapsuleDirection.Y, 0.5f, new(0.76f, 1.42f, 0), RagdollJointKind.BallSocket, Vector3.UnitX, 60, -30, 30),
        new("RightArm", 1, new(-0.34f, 1.42f, 0), Shape.Capsule, default, 0.05f, 0.30f, CapsuleDirection.X, 2.2f, new(-0.19f, 1.42f, 0), RagdollJointKind.BallSocket, -Vector3.UnitX, 100, -60, 60),
        new("RightForearm", 5, new(-0.625f, 1.42f, 0), Shape.Capsule, default, 0.045f, 0.27f, CapsuleDirection.X, 1.4f, new(-0.49f, 1.42f, 0), RagdollJointKind.Hinge, -Vector3.UnitY, 0, 0, 140),
        new("RightHand", 6, new(-0.84f, 1.42f, 0), Shape.Box, new(0.16f, 0.08f, 0.04f), 0, 0, CapsuleDirection.Y, 0.5f, new(-0.76f, 1.42f, 0), RagdollJointKind.BallSocket, -Vector3.UnitX, 60, -30, 30),
        new("Head", 1, new(0, 1.67f, 0), Shape.Sphere, default, 0.12f, 0, CapsuleDirection.Y, 5f, new(0, 1.55f, 0), RagdollJointKind.BallSocket, Vector3.UnitY, 40, -60, 60),
        new("LeftUpLeg", 0, new(0.09f, 0.655f, 0), Shape.Capsule, default, 0.07f, 0.45f, CapsuleDirection.Y, 8.5f, new(0.09f, 0.88f, 0), RagdollJointKind.BallSocket, -Vector3.UnitY, 70, -30, 30),
        new("LeftLowLeg", 9, new(0.09f, 0.215f, 0), Shape.Capsule, default, 0.055f, 0.43f, CapsuleDirection.Y, 4.2f, new(0.09f, 0.43f, 0), RagdollJointKind.Hinge, -Vector3.UnitX, 0, 0, 140),
        new("RightUpLeg", 0, new(-0.09f, 0.655f, 0), Shape.Capsule, default, 0.07f, 0.45f, CapsuleDirection.Y, 8.5f, new(-0.09f, 0.88f, 0), RagdollJointKind.BallSocket, -Vector3.UnitY, 70, -30, 30),
        new("RightLowLeg", 11, new(-0.09f, 0.215f, 0), Shape.Capsule, default, 0.055f, 0.43f, CapsuleDirection.Y, 4.2f, new(-0.09f, 0.43f, 0), RagdollJointKind.Hinge, -Vector3.UnitX, 0, 0, 140),
    };

    /// <summary>Builds a ragdoll whose feet stand at <paramref name="position"/>; parts are nested as a rig (Pelvis at the top).
    /// <paramref name="continuousCollision"/> off makes crowds of extra dummies cheaper, at the risk of thin walls letting a fast limb through.</summary>
    public static GameObject Build(Vector3 position, Quaternion? rotation = null, string name = "Ragdoll", int layer = RagdollLayer, bool continuousCollision = true)
    {
        var rot = rotation ?? Quaternion.Identity;
        var root = new GameObject(name) { Layer = layer };
        // Built switched off and switched on at the end, so bodies, colliders and joints start in the same
        // order as a copy of the ragdoll template (the solver's results depend on that order).
        root.SetActive(false);
        root.Transform.SetPositionAndRotation(position, rot);
        var objects = new GameObject[specs.Length];
        var ragdoll = root.AddComponent<Ragdoll>();
        for (int i = 0; i < specs.Length; i++)
        {
            var s = specs[i];
            var go = new GameObject(s.Name) { Layer = layer };
            var parent = s.Parent < 0 ? root.Transform : objects[s.Parent].Transform;
            go.Transform.SetParent(parent, worldPositionStays: false);
            var parentCentre = s.Parent < 0 ? Vector3.Zero : specs[s.Parent].Centre;
            go.Transform.LocalPosition = Exact(s.Centre - parentCentre);
            objects[i] = go;
        }
        for (int i = 0; i < specs.Length; i++)
        {
            var s = specs[i];
            var go = objects[i];
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = s.Mass;
            rb.AngularDrag = s.Mass < 1f ? 4f : 1f; // the light, thin hands need more damping to come to rest
            rb.SleepAngularSpeed = 1f;
            rb.SleepDelay = 0.5f;
            rb.MaxAngularVelocity = 30f;
            rb.CollisionDetection = continuousCollision ? CollisionDetectionMode.Continuous : CollisionDetectionMode.Discrete;
            switch (s.Shape)
            {
                case Shape.Box:
                    go.AddComponent<BoxCollider>().Size = s.Size;
                    break;
                case Shape.Sphere:
                    go.AddComponent<SphereCollider>().Radius = s.Radius;
                    break;
                default:
                    var cap = go.AddComponent<CapsuleCollider>();
                    cap.Radius = s.Radius;
                    cap.Height = s.Height;
                    cap.Direction = s.Axis;
                    break;
            }
            ragdoll.parts[i] = rb;
        }
        for (int i = 0; i < specs.Length; i++)
        {
            var s = specs[i];
            if (s.Parent < 0) continue;
            var j = objects[i].AddComponent<RagdollJoint>();
            j.Kind = s.Kind;
            j.Axis = s.JointAxis;
            j.SwingLimit = s.Swing;
            j.LowTwistLimit = s.TwistLow;
            j.HighTwistLimit = s.TwistHigh;
            j.Anchor = Exact(s.JointPoint - s.Centre);
            j.ConnectedBody = ragdoll.parts[s.Parent];
        }
        root.SetActive(true);
        return root;
    }

    // The offsets as the template file writes them (four decimals), so built and loaded ragdolls agree to the bit.
    private static Vector3 Exact(Vector3 v) => new(Exact(v.X), Exact(v.Y), Exact(v.Z));

    private static float Exact(float x) => (float)Math.Round((decimal)x, 4);

    /// <summary>How far a joint may open for a moment under the hardest push the game gives (the largest fling
    /// opens the neck by about 10 cm for one step); at rest joints close to well under 1 cm.</summary>
    public const float JointTolerance = 0.15f;
}
