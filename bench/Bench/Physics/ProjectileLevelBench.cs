using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TrapDummy.Engine;
using TrapDummy.Engine.Data;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Hazards;
using Q = TrapDummy.Engine.Physics;

namespace TrapDummy.Bench.Physics;

/// <summary>
/// A level of projectile traps in steady play: the room and the level dummy of content/, fifteen launchers from
/// their templates (ten wall pistols firing every 0.16 s and five machine guns in bursts) keeping about fifty bullets
/// in flight across the room, and a hundred ray casts per step (the hazards' line-of-sight tests). One operation is
/// one frame with one physics step and every component's callbacks. Its raw twin is a Jitter2 world with the same
/// static boxes, a 13-part ragdoll and fifty trigger capsules flown and recycled by hand, with the same ray casts.
/// Goals: at most 1 ms per step; steady play allocates at most 256 B per frame and runs no gen1 or gen2 collection.
/// </summary>
[MemoryDiagnoser]
public class ProjectileLevelBench
{
    private const int Pistols = 10, Guns = 5, Rays = 100, RawShots = 50;
    private const float ShotSpeed = 24f;

    private HeadlessHost host = null!;
    private readonly Vector3[] rayFrom = new Vector3[Rays];
    private RawWorld raw = null!;
    private readonly RigidBody[] rawShots = new RigidBody[RawShots];
    private readonly Vector3[] rawStart = new Vector3[RawShots];
    private DynamicTree.RayCastFilterPre rayFilter = null!;

    private static Vector3 PistolSpot(int i) => new(i % 2 == 0 ? 7.45f : -7.45f, 1.0f + 0.8f * i, 0);
    private static Vector3 GunSpot(int i) => new(i % 2 == 0 ? 7.2f : -7.2f, 1.5f + 1.6f * i, 0);

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(frameTime: 0.02f).UseContent();
        SceneManager.Register("ProjectileBench", _ =>
        {
            Component.Instantiate(Content.Template("templates/rooms/room.template.yml"), Vector3.Zero, Quaternion.Identity);
            for (int i = 0; i < Pistols; i++)
            {
                var p = Component.Instantiate(Content.Template("templates/hazards/pistol.template.yml"), PistolSpot(i), Facing(PistolSpot(i)));
                p.GetComponent<BulletRepeatLauncher>()!.RepeatDelay = 0.16f;
            }
            for (int i = 0; i < Guns; i++)
            {
                var g = Component.Instantiate(Content.Template("templates/hazards/machine_gun.template.yml"), GunSpot(i), Facing(GunSpot(i)));
                g.GetComponent<MachineGun>()!.shootSpeed = 0.1f;
            }
            Component.Instantiate(Content.Template("templates/dummy.template.yml"), new Vector3(0, 0.02f, 0), Quaternion.Identity);
        });
        if (!host.LoadScene("ProjectileBench")) throw new InvalidOperationException("the bench level did not load");
        host.Runtime.Time.FixedDeltaTime = 0.02f;
        host.RunFrame();
        SceneManager.FindObjectOfType<Dummy>()!.AddHP(1e9f); // the benchmark measures play, not the win
        for (int i = 0; i < Rays; i++) rayFrom[i] = new Vector3(i % 2 == 0 ? 6.5f : -6.5f, 0.5f + 0.085f * i, 0);

        raw = new RawWorld(sleep: true);
        raw.World.NarrowPhaseFilter = new SensorFilter();
        // The room without the drag surface: in the engine it lies on a layer that touches nothing and that the
        // casts' mask leaves out, so it costs nothing there either.
        foreach (var (at, size) in RoomBoxes) raw.StaticBox(at, size);
        // The engine's casts look at walls and the dummy only (their layer mask); the twin skips the shots too.
        rayFilter = p => p is RigidBodyShape s && s is not SensorShape;
        raw.Ragdoll(new Vector3(0, 0.02f, 0));
        for (int i = 0; i < RawShots; i++)
        {
            var from = i % 3 == 0 ? GunSpot(i % Guns) : PistolSpot(i % Pistols);
            rawStart[i] = from + new Vector3(from.X > 0 ? -0.8f : 0.8f, 0, 0);
            var b = raw.World.CreateRigidBody();
            b.Position = rawStart[i] + new Vector3(from.X > 0 ? -0.3f : 0.3f, 0, 0) * (i % 50); // spread along the flight
            b.AddShape(new SensorShape(new CapsuleShape(0.09f, 0.38f)));
            b.SetMassInertia(0.5f);
            b.AffectedByGravity = false;
            b.Damping = (0f, 0f);
            b.Velocity = new JVector(from.X > 0 ? -ShotSpeed : ShotSpeed, 0, 0);
            rawShots[i] = b;
        }
        for (int i = 0; i < 150; i++)
        {
            EngineStep();
            RawStep();
        }
    }

    /// <summary>Turned so that the launcher's up direction points across the room, away from its wall.</summary>
    private static Quaternion Facing(Vector3 at) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, at.X > 0 ? MathF.PI / 2 : -MathF.PI / 2);

    private static readonly (Vector3 at, Vector3 size)[] RoomBoxes =
    {
        (new(0, -1, 0), new(20, 2, 4)), (new(0, 10.3f, 0), new(20, 2, 4)), (new(-9, 4.5f, 0), new(2, 13, 4)),
        (new(9, 4.5f, 0), new(2, 13, 4)), (new(0, 4.5f, 1.55f), new(20, 13, 2)), (new(0, 4.5f, -1.55f), new(20, 13, 2)),
    };

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Bullets in flight right now (the scene's active copies).</summary>
    public static int InFlight()
    {
        int n = 0;
        var roots = SceneManager.ActiveScene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
            if (ProjectilePool.IsFlying(roots[i]) && roots[i].GetComponent<BaseBullet>() is not null) n++;
        return n;
    }

    [Benchmark(Baseline = true)]
    public int RawJitter() => RawStep();

    [Benchmark]
    public int Engine() => EngineStep();

    private int EngineStep()
    {
        int hits = 0;
        for (int i = 0; i < Rays; i++)
            if (Q.Raycast(rayFrom[i], rayFrom[i].X > 0 ? -Vector3.UnitX : Vector3.UnitX, 13f, 4096 | 512)) hits++;
        host.RunFrame();
        return hits;
    }

    private int RawStep()
    {
        int hits = 0;
        var tree = raw.World.DynamicTree;
        for (int i = 0; i < Rays; i++)
            if (tree.RayCast(rayFrom[i], rayFrom[i].X > 0 ? -JVector.UnitX : JVector.UnitX, 13f, rayFilter, null, out _, out _, out _)) hits++;
        // A shot that reached the far wall starts again at its launcher, as a pooled copy would.
        for (int k = 0; k < RawShots; k++)
        {
            var b = rawShots[k];
            if (MathF.Abs(b.Position.X) > 7.9f && MathF.Sign(b.Position.X) != MathF.Sign(rawStart[k].X))
            {
                b.Position = rawStart[k];
                b.Velocity = new JVector(rawStart[k].X > 0 ? -ShotSpeed : ShotSpeed, 0, 0);
            }
        }
        raw.World.Step(0.02f, false);
        return hits;
    }
}

/// <summary>
/// The same level played for a while outside BenchmarkDotNet, printing what the goals are about: bullets in
/// flight, bytes allocated per frame and the collections of each generation over the run
/// (<c>dotnet run -c Release --project bench/Bench -- projectiles</c>).
/// </summary>
public static class ProjectileSteadyPlay
{
    public static void Run(int frames = 3000)
    {
        var bench = new ProjectileLevelBench();
        bench.Setup();
        for (int i = 0; i < 300; i++) bench.Engine();
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int minFlying = int.MaxValue, maxFlying = 0;
        long flyingSum = 0;
        for (int i = 0; i < frames; i++)
        {
            bench.Engine();
            int n = ProjectileLevelBench.InFlight();
            minFlying = Math.Min(minFlying, n);
            maxFlying = Math.Max(maxFlying, n);
            flyingSum += n;
        }
        clock.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"projectile level, {frames} frames of one 0.02 s step each (the bullet count is taken between frames):");
        Console.WriteLine($"  bullets in flight: {flyingSum / (double)frames:F1} on average ({minFlying} to {maxFlying})");
        Console.WriteLine($"  time per frame: {clock.Elapsed.TotalMilliseconds / frames:F3} ms (including the count)");
        Console.WriteLine($"  allocated: {bytes / (double)frames:F1} B per frame ({bytes} B in all)");
        Console.WriteLine($"  collections: gen0 {GC.CollectionCount(0) - g0}, gen1 {GC.CollectionCount(1) - g1}, gen2 {GC.CollectionCount(2) - g2}");
        bench.Cleanup();
    }
}
