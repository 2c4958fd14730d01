/*
 * Steps the same small level in two worlds, the engine's PhysicsWorld and a bare Jitter2 world, so
 * the engine's cost can be read against the raw library as baseline. Setup builds both from the
 * same position helpers, hangs a ragdoll on a kinematic cursor in each and warms them up. Each
 * benchmark then moves its cursor along CursorAt, runs the ray casts and sphere overlaps, and
 * advances its world by 0.02 s. Both sides share the step counter that drives the path.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using TrapDummy.Engine;
using Q = TrapDummy.Engine.Physics;

namespace TrapDummy.Bench.Physics;

/// <summary>
/// One step of a level: one ragdoll dragged around by the grab joint among 20 static colliders and 10 triggers,
/// plus the hazards' 20 ray casts and 5 sphere overlaps. Goal: at most 0.3 ms, single-threaded, no allocation.
/// </summary>
[MemoryDiagnoser]
public class LevelStepBench
{
    private HeadlessHost host = null!;
    private PhysicsWorld ours = null!;
    private Rigidbody cursor = null!;
    private readonly Collider[] overlapBuffer = new Collider[16];
    private RawWorld raw = null!;
    private RigidBody rawCursor = null!;
    private readonly List<IDynamicTreeProxy> rawCandidates = new();
    private int step;

    private static Vector3 CursorAt(int step)
    {
        // Each step turns 0.03 rad, which is 0.06 m on the circle, so a lap takes about 209 steps.
        // The height swings between 1.0 and 1.8 m.
        float a = step * 0.02f * 1.5f; // 3 m/s along a 2 m circle
        return new Vector3(MathF.Cos(a) * 2f, 1.4f + MathF.Sin(a * 2) * 0.4f, MathF.Sin(a) * 2f);
    }

    /// <summary>
    /// Since 0.314 is about a twentieth of a turn, the props ring the scene at 5 m, with heights
    /// cycling through 0.5, 1.1 and 1.7 m.
    /// </summary>
    private static Vector3 StaticSpot(int i) => new(MathF.Cos(i * 0.314f) * 5f, 0.5f + (i % 3) * 0.6f, MathF.Sin(i * 0.314f) * 5f);
    /// <summary>
    /// A tenth of a turn apart on the cursor's own 2 m circle, so the dragged ragdoll keeps passing
    /// through the triggers; number 5 sits near (-2, 0.8, 0).
    /// </summary>
    private static Vector3 TriggerSpot(int i) => new(MathF.Cos(i * 0.628f) * 2f, 0.8f, MathF.Sin(i * 0.628f) * 2f);
    /// <summary>
    /// Start points run from x = -6 to 5.4 along z = -6; cast 12 m towards +Z, the rays sweep the
    /// whole ring.
    /// </summary>
    private static Vector3 RayFrom(int i) => new(-6 + i * 0.6f, 1.2f, -6);

    [GlobalSetup]
    public void Setup()
    {
        host = EngineScenes.Host();
        EngineScenes.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        for (int i = 0; i < 19; i++) EngineScenes.Box($"prop{i}", StaticSpot(i), new Vector3(0.6f, 0.6f, 0.6f), layer: 12);
        for (int i = 0; i < 10; i++) EngineScenes.Box($"trigger{i}", TriggerSpot(i), new Vector3(0.8f, 0.8f, 0.8f), trigger: true);
        var ragdoll = RagdollBuilder.Build(new Vector3(2, 0.02f, 0)).GetComponent<Ragdoll>()!;
        var go = new GameObject("cursor") { Layer = 16 };
        // The cursor starts on the part it will hold, so the joint is attached with no gap to pull
        // shut.
        go.Transform.Position = ragdoll.parts[1]!.Transform.Position;
        cursor = go.AddComponent<Rigidbody>();
        cursor.IsKinematic = true;
        go.AddComponent<ConfigurableJoint>().ConnectedBody = ragdoll.parts[1];
        ours = PhysicsWorld.ForCurrent();
        // A threshold that is never exceeded keeps the engine on one thread, like the raw world's
        // step.
        ours.MultiThreadThreshold = int.MaxValue;

        raw = new RawWorld(sleep: true);
        raw.World.NarrowPhaseFilter = new SensorFilter();
        raw.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        for (int i = 0; i < 19; i++) raw.StaticBox(StaticSpot(i), new Vector3(0.6f, 0.6f, 0.6f));
        for (int i = 0; i < 10; i++) raw.StaticBox(TriggerSpot(i), new Vector3(0.8f, 0.8f, 0.8f), sensor: true);
        var parts = raw.Ragdoll(new Vector3(2, 0.02f, 0));
        rawCursor = raw.World.CreateRigidBody();
        rawCursor.Position = parts[1].Position;
        rawCursor.MotionType = MotionType.Kinematic;
        var servo = raw.World.CreateConstraint<LinearServo>(rawCursor, parts[1]);
        // Both bodies are already in place here, so the servo's anchor is the point they share.
        servo.Initialize(parts[1].Position);
        servo.MaximumForce = 2000f;
        servo.Softness = 1e-3f;
        servo.Bias = 0.2f;
        // One simulated second for each world before anything is timed.
        for (int i = 0; i < 50; i++)
        {
            EngineStep();
            RawStep();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public int RawJitter() => RawStep();

    [Benchmark]
    public int Engine() => EngineStep();

    private int EngineStep()
    {
        step++;
        int hits = 0;
        cursor.MovePosition(CursorAt(step));
        // 4096 is bit 12, the layer the props were given.
        for (int i = 0; i < 20; i++)
            if (Q.Raycast(RayFrom(i), Vector3.UnitZ, 12f, 4096 | 512)) hits++;
        for (int i = 0; i < 5; i++)
            hits += Q.OverlapSphereNonAlloc(TriggerSpot(i * 2), 1f, overlapBuffer, 512);
        ours.Step(0.02f);
        return hits;
    }

    private int RawStep()
    {
        step++;
        int hits = 0;
        JVector target = CursorAt(step);
        // Multiplying by 50 divides by the 0.02 s step, so the kinematic body covers the gap in
        // exactly one step: 0.06 m asks for 3 m/s.
        rawCursor.Velocity = (target - rawCursor.Position) * 50f;
        var tree = raw.World.DynamicTree;
        for (int i = 0; i < 20; i++)
            if (tree.RayCast(RayFrom(i), JVector.UnitZ, 12f, null, null, out _, out _, out _)) hits++;
        var sphere = SupportPrimitives.CreateSphere(1f);
        for (int i = 0; i < 5; i++)
        {
            JVector c = TriggerSpot(i * 2);
            rawCandidates.Clear();
            // The tree only finds shapes whose boxes touch the sphere's bounding box, whose
            // corners lie 1.73 m from the centre; the Overlap test below then drops those outside
            // the 1 m radius. The list is cleared first because the query adds to it.
            tree.Query(rawCandidates, new JBoundingBox(c - new JVector(1f), c + new JVector(1f)));
            foreach (var p in rawCandidates)
                if (p is Jitter2.Collision.Shapes.RigidBodyShape s && NarrowPhase.Overlap(sphere, s, JQuaternion.Identity, s.RigidBody.Orientation, c, s.RigidBody.Position)) hits++;
        }
        raw.World.Step(0.02f, false);
        // Returning the count gives BenchmarkDotNet a result to consume, so the queries cannot be
        // optimised away.
        return hits;
    }
}
