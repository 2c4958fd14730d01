using System.Numerics;
using BenchmarkDotNet.Attributes;
using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Hazards;

namespace TrapDummy.Bench;

/// <summary>
/// One frame of the furnace loop level without drawing, while all its fire burns on the dummy: the two constant
/// columns and the two turning nozzles alight, both laser heads' eyes open, the dummy held in the middle by the
/// pointer (its health topped up so it never dies). Goal: median at most 0.5 ms.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class HazardFrameBench
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost().UseContent();
        Rng.Seed(1);
        if (!host.LoadScene("LoopInferno")) throw new InvalidOperationException("the LoopInferno scene did not load");
        host.RunFrames(2);
        host.Pointer.Press(640, 360);   // the start button
        host.RunFrame();
        host.Pointer.Release();
        host.RunFrames(60);
        var dummy = Component.FindObjectOfType<Dummy>()!;
        dummy.AddHP(1e6f);
        var chest = Camera.Main!.WorldToScreenPoint(dummy.GetComponentsInChildren<Rigidbody>()[1].Position);
        host.Pointer.Press(chest.X, chest.Y);
        // up over the nozzle's post, then into the middle between the columns
        var over = Camera.Main!.WorldToScreenPoint(new Vector3(3, 4.5f, 0));
        var middle = Camera.Main!.WorldToScreenPoint(new Vector3(0, 3.4f, 0));
        foreach (var (from, to) in new[] { (chest, over), (over, middle) })
            for (int i = 1; i <= 30; i++)
            {
                var p = Vector3.Lerp(from, to, i / 30f);
                host.Pointer.Move(p.X, p.Y);
                host.RunFrame();
            }
        host.RunFrames(120);
        int burning = Component.FindObjectsOfType<FlameNozzle>().Count(n => n.isPlaying);
        int open = Component.FindObjectsOfType<LaserHead>().Count(h => h.isPlaying);
        if (burning != 4 || open != 2 || dummy.health >= 1e6f)
            throw new InvalidOperationException($"the stage is not set: {burning} flames burning, {open} laser heads on, health {dummy.health}, body at {dummy.mainBody!.Position}; "
                + string.Join(", ", Component.FindObjectsOfType<FlameNozzle>().Select(n => $"{n.GameObject.Path} {n.isPlaying}")));
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.RunFrame();
}
