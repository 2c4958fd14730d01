/*
 * Builds the same floor and ragdolls twice, once as engine objects in a headless host and once in
 * a RawWorld, then times a single 0.02 s step of each. Setup takes the positions of both sets from
 * EngineScenes.Spot and advances the two worlds side by side, so the benchmarks carry on from
 * equal simulated time.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using TrapDummy.Engine;

namespace TrapDummy.Bench.Physics;

/// <summary>One physics step of 1, 10 or 50 awake ragdolls on a floor, single-threaded: the engine against raw Jitter2.</summary>
[MemoryDiagnoser]
public class RagdollStepBench
{
    [Params(1, 10, 50)]
    public int Ragdolls;

    private HeadlessHost host = null!;
    private PhysicsWorld ours = null!;
    private RawWorld raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = EngineScenes.Host();
        EngineScenes.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        for (int i = 0; i < Ragdolls; i++) RagdollBuilder.Build(EngineScenes.Spot(i, Ragdolls));
        ours = PhysicsWorld.ForCurrent();
        ours.World.AllowDeactivation = false;
        // No scene reaches this threshold, which keeps the engine on one thread like the raw
        // Step(0.02f, false).
        ours.MultiThreadThreshold = int.MaxValue;
        raw = new RawWorld();
        raw.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        for (int i = 0; i < Ragdolls; i++) raw.Ragdoll(EngineScenes.Spot(i, Ragdolls));
        // 100 steps of 0.02 s give 2 s of simulated time, so the initial drop is over before
        // timing starts.
        for (int i = 0; i < 100; i++)
        {
            ours.Step(0.02f);
            raw.World.Step(0.02f, false);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void RawJitter() => raw.World.Step(0.02f, false);

    [Benchmark]
    public void Engine() => ours.Step(0.02f);
}
