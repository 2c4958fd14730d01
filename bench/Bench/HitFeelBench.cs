using System.Numerics;
using BenchmarkDotNet.Attributes;
using TrapDummy.Engine;
using TrapDummy.Engine.Data;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Hazards;

namespace TrapDummy.Bench;

/// <summary>
/// What the hit feedback costs: synthesising every kind's sound (done once per run, on each kind's first hit) and
/// one glove hit on the level dummy through the shared damage rule (kind, nearest part, flash, particles, popup).
/// Goals: all sounds under 20 ms together; one hit under 50 µs, so a beam hurting every frame costs nothing visible.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class HitFeelBench
{
    private HeadlessHost host = null!;
    private Dummy dummy = null!;
    private BoxingGlove glove = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost().UseContent();
        SceneManager.Register("FeelBench", _ => Templates.Instantiate(Content.Template("templates/dummy.template.yml"), Vector3.Zero, Quaternion.Identity, null));
        if (!host.LoadScene("FeelBench")) throw new InvalidOperationException("the dummy did not load");
        host.RunFrame();
        dummy = Component.FindObjectOfType<Dummy>()!;
        dummy.AddHP(1e9f);
        glove = new GameObject("glove").AddComponent<BoxingGlove>();
        glove.Transform.Position = new Vector3(0.5f, 1.7f, 0);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int AllSounds()
    {
        int n = 0;
        foreach (var kind in Enum.GetValues<HitKind>()) n += HitSounds.Make(kind).Length;
        return n;
    }

    [Benchmark]
    public void OneGloveHit() => Hazard.Hurt(glove, dummy, 0.5f);
}
