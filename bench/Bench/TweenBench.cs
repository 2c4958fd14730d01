using System.Numerics;
using BenchmarkDotNet.Attributes;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;

namespace TrapDummy.Bench;

/// <summary>
/// One frame with many endless back-and-forth position tweens running (far more than any screen of the game
/// shows). Goal: at most 0.5 ms per frame for 1,000 tweens, and no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    private HeadlessHost host = null!;

    [Params(1_000)]
    public int Tweens_;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        for (int i = 0; i < Tweens_; i++)
            new GameObject("T" + i).Transform.LocalMoveTo(new Vector3(i, 1, 0), 1.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.RunFrame();
}

/// <summary>
/// Recording one analytics event into the persistent event log (an append flushed to disk) with nothing
/// configured for sending. Goal: under 2 ms, since it runs on the main thread at level milestones.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsRecordBench
{
    private HeadlessHost host = null!;
    private readonly Dictionary<string, object?> props = new() { ["level"] = 12 };

    [GlobalSetup]
    public void Setup() => host = new HeadlessHost();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [IterationSetup]
    public void Trim()
    {
        if (ProductAnalytics.PendingCount > 900) ProductAnalytics.Outbox.Remove(ProductAnalytics.Outbox.Entries.Select(e => e.Id).ToArray());
    }

    [Benchmark]
    public void LogEvent() => ProductAnalytics.LogEvent("level_complete", props);
}
