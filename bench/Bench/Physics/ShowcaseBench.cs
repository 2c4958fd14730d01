using System.Numerics;
using BenchmarkDotNet.Attributes;
using TrapDummy.Engine;

namespace TrapDummy.Bench.Physics;

/// <summary>
/// 200 extra dummies (layer "BotRagdoll", built without continuous collision as a crowd scene would) kept in motion (each step, one ragdoll in 50 gets a 3 m/s upward kick, in turn), one step: the engine on one thread and on
/// Jitter's thread pool, next to raw Jitter2 the same two ways. Goal: at most 5 ms per step.
/// </summary>
[MemoryDiagnoser]
public class ShowcaseBench
{
    private const int Count = 200;

    [Params(2, 4)]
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
        for (int i = 0; i < Count; i++) ragdolls[i] = RagdollBuilder.Build(EngineScenes.Spot(i, Count), name: $"Bot{i}", layer: 15, continuousCollision: false).GetComponent<Ragdoll>()!;
        ours = PhysicsWorld.ForCurrent();
        ours.World.AllowDeactivation = false;
        ours.SubstepCount = Substeps;
        raw = new RawWorld();
        raw.World.SubstepCount = Substeps;
        raw.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        for (int i = 0; i < Count; i++) raw.Ragdoll(EngineScenes.Spot(i, Count), continuous: false);
        for (int i = 0; i < 60; i++)
        {
            EngineStep();
            RawStep(true);
        }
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

    private void EngineStep()
    {
        int k = oursSteps++ % 50;
        for (int i = k; i < ragdolls.Length; i += 50) ragdolls[i].MainBody!.AddForce(new Vector3(0, 33, 0), ForceMode.Impulse);
        ours.Step(0.02f);
    }

    private void RawStep(bool multi)
    {
        int k = rawSteps++ % 50;
        for (int i = k; i < raw.Ragdolls.Count; i += 50) raw.Ragdolls[i][0].ApplyImpulse(new Jitter2.LinearMath.JVector(0, 33, 0), true);
        raw.World.Step(0.02f, multi);
    }
}
