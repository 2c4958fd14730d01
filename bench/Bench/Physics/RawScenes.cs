/*
 * Supplies the matching scenes for the physics benchmarks: RawWorld builds them straight on
 * Jitter2, EngineScenes through game objects. Both ragdoll versions come from RagdollBuilder,
 * whose Specs list RawWorld.Ragdoll turns into bodies first and joints second. Each body's Tag
 * carries the ragdoll and part numbers that PairFilter later reads to keep joined parts from
 * colliding. A change to a shape, mass or joint rule on one side has to be matched on the other,
 * or the cost comparison stops being like for like.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using TrapDummy.Engine;

namespace TrapDummy.Bench.Physics;

/// <summary>
/// The benchmark scenes built directly on Jitter2, with the same settings as the engine's world (deterministic
/// solver, 4 substeps, continuous collision on the parts, same shapes, masses, joints and damping), so the
/// difference in cost is the engine layer itself.
/// </summary>
internal sealed class RawWorld
{
    public readonly World World = new();
    public readonly List<RigidBody[]> Ragdolls = new();
    private readonly PairFilter filter = new();

    public RawWorld(bool sleep = false)
    {
        World.SolveMode = SolveMode.Deterministic;
        World.SubstepCount = 4;
        World.SolverIterations = (6, 4);
        World.AllowDeactivation = sleep;
        World.BroadPhaseFilter = filter;
    }

    public RigidBody StaticBox(Vector3 at, Vector3 size, bool sensor = false)
    {
        var b = World.CreateRigidBody();
        b.Position = at;
        b.MotionType = MotionType.Static;
        // The wrapper leaves the box geometry unchanged; its type is what SensorFilter tests for.
        b.AddShape(sensor ? new SensorShape(new BoxShape(size.X, size.Y, size.Z)) : new BoxShape(size.X, size.Y, size.Z));
        b.Friction = 0.6f;
        return b;
    }

    public RigidBody[] Ragdoll(Vector3 feet, bool continuous = true)
    {
        var specs = RagdollBuilder.Specs;
        var parts = new RigidBody[specs.Count];
        // The count before this ragdoll is added serves as its id, so the id equals its index in
        // Ragdolls.
        int id = Ragdolls.Count;
        for (int i = 0; i < specs.Count; i++)
        {
            var s = specs[i];
            var b = World.CreateRigidBody();
            b.Position = feet + s.Centre;
            // CapsuleShape takes the length of the straight part without the caps, hence the two
            // radii subtracted: height 0.5 with radius 0.1 gives 0.3.
            RigidBodyShape shape = s.Shape switch
            {
                RagdollBuilder.Shape.Box => new BoxShape(s.Size.X, s.Size.Y, s.Size.Z),
                RagdollBuilder.Shape.Sphere => new SphereShape(s.Radius),
                _ => new CapsuleShape(s.Radius, s.Height - 2 * s.Radius),
            };
            // Jitter capsules stand along Y; a turn of -90 degrees about Z lays this one along X.
            if (s.Shape == RagdollBuilder.Shape.Capsule && s.Axis == CapsuleDirection.X)
                shape = new TransformedShape(shape, JVector.Zero, JMatrix.CreateRotationZ(-MathF.PI / 2));
            b.AddShape(shape);
            b.SetMassInertia(s.Mass);
            b.Friction = 0.6f;
            b.EnableCcd = continuous;
            float ang = (s.Mass < 1f ? 4f : 1f) * 0.02f; // the engine ragdoll's angular drag
            // Dividing by 1 + ang keeps the angular factor below 1 however large the drag: parts
            // under 1 kg get 0.08 / 1.08, about 0.074, and the others 0.02 / 1.02, about 0.0196.
            // Linear damping is zero.
            b.Damping = (0f, ang / (1 + ang));
            // PairFilter matches exactly this tuple of three ints (ragdoll, part, parent part).
            // With another type here it would let joined parts collide.
            b.Tag = (id, i, s.Parent);
            parts[i] = b;
        }
        // Joints wait for a second pass because a constraint needs both bodies, and this way a
        // parent may stand anywhere in the list.
        for (int i = 0; i < specs.Count; i++)
        {
            var s = specs[i];
            // A negative parent marks a root part, which has no joint of its own.
            if (s.Parent < 0) continue;
            var parent = parts[s.Parent];
            var child = parts[i];
            JVector at = feet + s.JointPoint;
            JVector ax = s.JointAxis;
            var socket = World.CreateConstraint<BallSocket>(parent, child);
            socket.Initialize(at);
            socket.Bias = 0.5f;
            // The ball socket only pins the joint point. A hinge adds an angle limit about its
            // axis, while other joints get a cone for the swing and a separate limit for the twist
            // about the same axis.
            if (s.Kind == RagdollJointKind.Hinge)
                World.CreateConstraint<HingeAngle>(parent, child).Initialize(ax, AngularLimit.FromDegree(s.TwistLow, s.TwistHigh));
            else
            {
                World.CreateConstraint<ConeLimit>(parent, child).Initialize(ax, AngularLimit.FromDegree(0, s.Swing));
                World.CreateConstraint<TwistAngle>(parent, child).Initialize(ax, ax, AngularLimit.FromDegree(s.TwistLow, s.TwistHigh));
            }
        }
        Ragdolls.Add(parts);
        return parts;
    }

    /// <summary>Joined parts of one ragdoll do not collide (the engine does the same through its pair filter).</summary>
    private sealed class PairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
            // Untagged bodies, such as the static floor, take this exit and collide with
            // everything.
            if (sa.RigidBody.Tag is not ValueTuple<int, int, int> ta || sb.RigidBody.Tag is not ValueTuple<int, int, int> tb) return true;
            if (ta.Item1 != tb.Item1) return true;
            // Only direct parent and child are rejected. Part 2 with parent 1 ignores part 1, but
            // two parts that both hang from part 1 still collide with each other.
            return ta.Item3 != tb.Item2 && tb.Item3 != ta.Item2;
        }
    }
}

/// <summary>A static box that reports nothing and pushes nothing (the raw stand-in for a trigger).</summary>
internal sealed class SensorShape : TransformedShape
{
    public SensorShape(RigidBodyShape inner) : base(inner, JVector.Zero, JMatrix.Identity) { }
}

/// <summary>
/// Returning false drops the contact, so a sensor costs detection but no solving. It takes effect
/// only in a world it is assigned to; the RawWorld constructor sets just the broad-phase filter.
/// </summary>
internal sealed class SensorFilter : INarrowPhaseFilter
{
    public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pA, ref JVector pB, ref JVector n, ref float pen) =>
        a is not SensorShape && b is not SensorShape;
}

/// <summary>The engine's side of the same scenes.</summary>
internal static class EngineScenes
{
    public static HeadlessHost Host()
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        host.Runtime.Time.FixedDeltaTime = 0.02f;
        return host;
    }

    public static BoxCollider Box(string name, Vector3 at, Vector3 size, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        var b = go.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return b;
    }

    /// <summary>Positions of n ragdolls on a grid, 2 m apart along x and 1.5 m along z.</summary>
    public static Vector3 Spot(int i, int n)
    {
        // The root is rounded up so that the rows never outnumber the columns: n = 50 gives 8
        // columns.
        int cols = (int)MathF.Ceiling(MathF.Sqrt(n));
        // With 8 columns, i = 0 lands at (-8, -6) and i = 9, in column 1 of row 1, at (-6, -4.5).
        // The 0.02 height starts the feet just above the floor's top at y = 0.
        return new Vector3((i % cols) * 2f - cols, 0.02f, (i / cols) * 1.5f - cols * 0.75f);
    }
}
