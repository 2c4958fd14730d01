/*
 * Profiles the filled idle room by driving IdleLocationBench frame by frame and printing its
 * findings to the console. Run prepares the room, hooks the Jitter world's step events and plays
 * the timed frames while AllocationTicks collects samples. It then puts PairCounter in front of
 * the world's own broad-phase filter and plays a tenth as many frames to see which pairs get
 * through. Last it keeps the pairs of a single step and times the detection of each one alone. The
 * stages run in this order because each later one adds work that would distort the earlier
 * figures.
 */
using System.Diagnostics;
using System.Diagnostics.Tracing;
using Jitter2;
using Jitter2.LinearMath;

namespace TrapDummy.Bench;

/// <summary>
/// Where a frame of the filled trap room goes ("idle-profile"): the physics world's own phases per step, the pairs
/// Jitter tests and what each costs, and which types the frames allocate (sampled by the runtime's allocation
/// ticks, one per ~100 KB).
/// </summary>
public static class IdleProfile
{
    /// <summary>
    /// Counts the runtime's allocation samples by type name; a count shows how often a type was
    /// sampled, not how many objects were made.
    /// </summary>
    private sealed class AllocationTicks : EventListener
    {
        public readonly Dictionary<string, int> ByType = new();
        public bool Recording;

        /// <summary>
        /// The base constructor can already call this for sources that exist. That works because it
        /// uses no state set up in a constructor body, and C# runs field initialisers before the
        /// base constructor. Keyword 0x1 selects the GC events, and the allocation ticks are raised
        /// only at the Verbose level.
        /// </summary>
        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // The name is matched by its start because the runtime adds a version suffix to it.
            // Samples taken while Recording is off are dropped, so the room's setup does not
            // count.
            if (!Recording || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick") || e.PayloadNames is null) return;
            int i = e.PayloadNames.IndexOf("TypeName");
            var name = i >= 0 ? e.Payload![i] as string ?? "?" : "?";
            // Events arrive on whichever thread raised them, hence the lock around the read and
            // write of the count.
            lock (ByType) ByType[name] = ByType.GetValueOrDefault(name) + 1;
        }
    }

    /// <summary>
    /// Wraps the filter already in place and returns its verdict unchanged, so counting does not
    /// alter which pairs collide.
    /// </summary>
    private sealed class PairCounter(Jitter2.Collision.IBroadPhaseFilter inner) : Jitter2.Collision.IBroadPhaseFilter
    {
        public long Passed;
        public readonly Dictionary<string, long> ByKind = new();

        public readonly List<(Jitter2.Collision.Shapes.RigidBodyShape, Jitter2.Collision.Shapes.RigidBodyShape)> Last = new();
        public bool Keep;

        public bool Filter(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b)
        {
            // Asking the inner filter first means a pair it rejects is neither counted nor kept.
            if (!inner.Filter(a, b)) return false;
            Passed++;
            if (Keep && a is Jitter2.Collision.Shapes.RigidBodyShape ra && b is Jitter2.Collision.Shapes.RigidBodyShape rb) Last.Add((ra, rb));
            // Prefers the name of the game object behind the shape; a body without one falls back
            // to the shape's type, looking inside a TransformedShape for the shape it wraps.
            string Name(Jitter2.Collision.IDynamicTreeProxy p) => p is Jitter2.Collision.Shapes.RigidBodyShape s
                ? (s.RigidBody.Tag as TrapDummy.Engine.Rigidbody)?.GameObject.Name ?? (s is Jitter2.Collision.Shapes.TransformedShape t ? t.OriginalShape.GetType().Name : s.GetType().Name)
                : p.GetType().Name;
            string x = Name(a), y = Name(b);
            // Puts the two names in ordinal order so a pair counts once whichever way round it
            // comes: "saw" with "arm" and "arm" with "saw" both become "arm | saw".
            var key = string.CompareOrdinal(x, y) < 0 ? x + " | " + y : y + " | " + x;
            ByKind[key] = ByKind.GetValueOrDefault(key) + 1;
            return true;
        }
    }

    public static void Run(int frames)
    {
        var b = new IdleLocationBench();
        b.Setup();
        // Must come after Setup, which loads the scene whose physics world is wanted here.
        var world = SceneManagerPhysics();
        // JITTER_TRIGGERS=1: pairs with a trigger go through Jitter's own test, as before the quick overlap test.
        if (Environment.GetEnvironmentVariable("JITTER_TRIGGERS") == "1") TrapDummy.Engine.PhysicsWorld.ForCurrent().QuickTriggerTests = false;
        var ccd = new List<string>();
        foreach (var body in world.RigidBodies)
            if (body.EnableCcd) ccd.Add((body.Tag as TrapDummy.Engine.Rigidbody)?.GameObject.Name ?? "?");
        Console.WriteLine($"continuous bodies: {string.Join(", ", ccd)}; threshold {world.CcdVelocityThreshold}, passes {world.CcdIterations}");
        // Last serves as the number of phases: the values below it index both the sums here and
        // the world's DebugTimings.
        int last = (int)World.Timings.Last;
        var phases = new double[last];
        int steps = 0;
        long stepTicks = 0, stepStart = 0;
        world.PreStep += _ => stepStart = Stopwatch.GetTimestamp();
        // DebugTimings is read after each step and added up, since a frame's figure must cover
        // however many steps the run took.
        world.PostStep += _ =>
        {
            stepTicks += Stopwatch.GetTimestamp() - stepStart;
            steps++;
            for (int i = 0; i < last; i++) phases[i] += world.DebugTimings[i];
        };
        using var ticks = new AllocationTicks();
        ticks.Recording = true;
        long t0 = Stopwatch.GetTimestamp();
        for (int f = 0; f < frames; f++) b.Frame();
        double total = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        ticks.Recording = false;
        // The same play gives the same figures whichever trigger test runs (compare with JITTER_TRIGGERS=1).
        double hash = 0;
        int k = 0;
        // Weights each body by its place in the list and each axis by its own factor, so swapped
        // values change the sum. A first body at (1, 2, 0) with no X velocity adds 1.1 + 2.6 =
        // 3.7, while one at (2, 1, 0) adds 2.2 + 1.3 = 3.5.
        foreach (var body in world.RigidBodies) hash += ++k * (body.Position.X * 1.1 + body.Position.Y * 1.3 + body.Position.Z * 1.7 + body.Velocity.X);
        Console.WriteLine($"state: {hash:R}, dummy health {TrapDummy.Engine.SceneManager.FindObjectOfType<TrapDummy.Game.Idle.IdleLevelManager>()!.CurrentDummy!.health:R}");
        Console.WriteLine($"{frames} frames, {steps} physics steps, {world.RigidBodies.Count} bodies ({world.RigidBodies.ActiveCount} awake at the end), substeps {world.SubstepCount}");
        // Divides by frames rather than steps, so the two figures compare directly; starting from
        // 0 turns the summed ticks into a time span.
        Console.WriteLine($"frame {total / frames:F3} ms; inside the Jitter step {Stopwatch.GetElapsedTime(0, stepTicks).TotalMilliseconds / frames:F3} ms per frame");
        for (int i = 0; i < last; i++)
            Console.WriteLine($"  {(World.Timings)i,-18} {phases[i] / frames:F4} ms per frame");
        Console.WriteLine("allocation samples by type:");
        foreach (var (type, n) in ticks.ByType.OrderByDescending(p => p.Value)) Console.WriteLine($"  {n,5}  {type}");
        // Then the pairs Jitter tests (counting them allocates names: after the figures above).
        var counter = new PairCounter(world.BroadPhaseFilter!);
        world.BroadPhaseFilter = counter;
        for (int f = 0; f < frames / 10; f++) b.Frame();
        // From here on frames is the shorter count, so the averages below divide by what was
        // really played: 3000 becomes 300. Run needs at least 10 frames for this stage.
        frames /= 10;
        Console.WriteLine($"pairs handed to the narrow phase per frame: {counter.Passed / (double)frames:F1}, by kind:");
        foreach (var (kind, n) in counter.ByKind.OrderByDescending(p => p.Value).Take(15)) Console.WriteLine($"  {n / (double)frames,7:F2}  {kind}");
        // The cost of each pair Jitter tests in one step, one detection at a time.
        counter.Keep = true;
        // Emptying the list as each step begins leaves only the latest step's pairs after the two
        // frames.
        world.PreStep += _ => counter.Last.Clear();
        b.Frame(); b.Frame();
        counter.Keep = false;
        Console.WriteLine("detection cost of each pair of one step:");
        // Read by reflection, whatever the field's visibility, so the timed calls use the
        // library's own threshold.
        float epa = Convert.ToSingle(typeof(Jitter2.Collision.NarrowPhase).GetField("EpaPenetrationThreshold", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)!.GetValue(null));
        var costs = new List<(double us, string what)>();
        foreach (var (sa, sb) in counter.Last)
        {
            // Poses are copied before the clock starts, so the loop times detection alone.
            JVector pa = sa.RigidBody.Position, pb = sb.RigidBody.Position;
            JQuaternion qa = sa.RigidBody.Orientation, qb = sb.RigidBody.Orientation;
            bool hit = false; float pen = 0;
            long c0 = Stopwatch.GetTimestamp();
            // One detection is too short to time by itself, so 2000 are averaged: 1 ms in all
            // means 0.5 us each. The inputs do not change, so the last hit and depth stand for the
            // whole loop.
            for (int i = 0; i < 2000; i++)
                hit = Jitter2.Collision.NarrowPhase.MprEpa(sa, sb, qa, qb, pa, pb, out _, out _, out _, out pen, epa);
            double us = Stopwatch.GetElapsedTime(c0).TotalMicroseconds / 2000;
            // The trigger mark is looked up by field name on the outer shape, so shapes without a
            // public IsTrigger field simply get none.
            string N(Jitter2.Collision.Shapes.RigidBodyShape x) => ((x.RigidBody.Tag as TrapDummy.Engine.Rigidbody)?.GameObject.Name ?? "static") + ":" +
                (x is Jitter2.Collision.Shapes.TransformedShape t ? t.OriginalShape.GetType().Name : x.GetType().Name) + (x.GetType().GetField("IsTrigger")?.GetValue(x) is true ? "(trigger)" : "");
            costs.Add((us, $"{N(sa)} | {N(sb)} hit {hit} pen {pen:F3}"));
        }
        foreach (var (us, what) in costs.OrderByDescending(c => c.us)) Console.WriteLine($"  {us,7:F2} us  {what}");
        Console.WriteLine($"  total {costs.Sum(c => c.us):F1} us for {costs.Count} pairs; EPA threshold {epa}");
        b.Cleanup();
    }

    private static World SceneManagerPhysics() => TrapDummy.Engine.PhysicsWorld.ForCurrent().World;
}
