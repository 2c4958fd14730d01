using BenchmarkDotNet.Attributes;
using TrapDummy.Engine;

namespace TrapDummy.Bench;

/// <summary>
/// One frame of the loop with 10,000 components that each take a per-frame callback doing almost nothing,
/// so the time is the engine's own overhead. Goal: at most 0.2 ms per frame and no allocation.
/// </summary>
[MemoryDiagnoser, MinColumn]
public class FrameOverheadBench
{
    private HeadlessHost host = null!;

    public sealed class Ticker : Component, IUpdatable
    {
        public int Ticks;
        public void Update() => Ticks++;
    }

    [Params(10_000)]
    public int Components;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        for (int i = 0; i < Components; i++) new GameObject("T" + i).AddComponent<Ticker>();
        host.RunFrames(3); // starts done, lists settled
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.RunFrame();
}
