using System.Numerics;
using BenchmarkDotNet.Attributes;
using TrapDummy.Engine;
using TrapDummy.Engine.UI;
using TrapDummy.Game.DummyControl;

namespace TrapDummy.Bench;

/// <summary>
/// Level 1 in play, without drawing: the engine, the physics (4 substeps, continuous collision on the dummy's
/// 13 parts) and the game's components, with the dummy held and swung round in a circle through the gloves
/// so that it never comes to rest. Goals: one frame at most 0.5 ms (median); one second of play (60 frames)
/// at most 10 ms, that is at least 100× faster than real time.
/// </summary>
[MemoryDiagnoser]
public class Level1PlayBench
{
    private HeadlessHost host = null!;
    private float angle;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost().UseContent();
        if (!host.LoadScene("Level1")) throw new InvalidOperationException("Level1 did not load");
        host.RunFrames(2);
        var start = GameObject.Find("Level/Canvas/StartPanel/Start")!.GetComponent<RectTransform>()!.ScreenRect.center;
        host.Pointer.Press(start.X, start.Y);
        host.RunFrame();
        host.Pointer.Release();
        host.RunFrame();
        var dummy = SceneManager.FindObjectOfType<Dummy>()!;
        dummy.AddHP(1e7f); // the benchmark measures play, not the win
        var chest = Camera.Main!.WorldToScreenPoint(dummy.GetComponentsInChildren<Rigidbody>()[1].Position);
        host.Pointer.Press(chest.X, chest.Y);
        host.RunFrame();
        if (SceneManager.FindObjectOfType<InputManager>()!.HeldBody is null) throw new InvalidOperationException("the dummy was not grabbed");
        for (int i = 0; i < 120; i++) Swing();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    // A circle of 260 px round the middle of the right half, once every 2 s: through the gloves' reach and back.
    private void Swing()
    {
        angle += MathF.Tau / 120f;
        host.Pointer.Move(860 + 260 * MathF.Cos(angle), 330 + 200 * MathF.Sin(angle));
        host.RunFrame();
    }

    [Benchmark]
    public void Frame() => Swing();

    [Benchmark(OperationsPerInvoke = 1)]
    public void OneSecondOfPlay()
    {
        for (int i = 0; i < 60; i++) Swing();
    }
}
