using System.Numerics;
using BenchmarkDotNet.Attributes;
using TrapDummy.Engine;

namespace TrapDummy.Bench.Physics;

/// <summary>
/// 200 ragdolls kept in motion (each gets a kick every 50 steps), one step: the engine on one thread and on
/// Jitter's thread pool, next to raw Jitter2 the same two ways. Goal: at most 5 ms per step.
/// </summary>
[MemoryDiagnoser]
public class ShowcaseBench
{
    private const int Count = 200;

    [Params(4, 2)]
    public int Substeps;

    private HeadlessHost host = null!;
    private PhysicsWorld ours = null!;
    private Ragdoll[] ragdolls = null!;
    private RawWorld raw = null!;
    private int oursSteps, rawSteps;

    [GlobalSetup]
    public void Setup()
    {
        host = EngineScenes.Host();
        EngineScenes.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        ragdolls = new Ragdoll[Count];
        for (int i = 0; i < Count; i++) ragdolls[i] = RagdollBuilder.Build(EngineScenes.Spot(i, Count), name: $"Bot{i}", layer: 15).GetComponent<Ragdoll>()!;
        ours = PhysicsWorld.ForCurrent();
        ours.World.AllowDeactivation = false;
        ours.World.SubstepCount = Substeps;
        raw = new RawWorld();
        raw.World.SubstepCount = Substeps;
        raw.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        for (int i = 0; i < Count; i++) raw.Ragdoll(EngineScenes.Spot(i, Count));
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void RawSingleThread() => RawStep(false);

    [Benchmark]
    public void RawMultiThread() => RawStep(true);

    [Benchmark]
    public void EngineSingleThread()
    {
        ours.MultiThreadThreshold = int.MaxValue;
        EngineStep();
    }

    [Benchmark]
    public void EngineMultiThread()
    {
        ours.MultiThreadThreshold = 1;
        EngineStep();
    }

    [Benchmark]
    public void EngineAuto()
    {
        ours.MultiThreadThreshold = 600;
        EngineStep();
    }

    private void EngineStep()
    {
        if (oursSteps++ % 50 == 0)
            foreach (var r in ragdolls) r.MainBody!.AddForce(new Vector3(0, 400, 0), ForceMode.Impulse);
        ours.Step(0.02f);
    }

    private void RawStep(bool multi)
    {
        if (rawSteps++ % 50 == 0)
            foreach (var parts in raw.Ragdolls) parts[0].ApplyImpulse(new Jitter2.LinearMath.JVector(0, 400, 0), true);
        raw.World.Step(0.02f, multi);
    }
}
