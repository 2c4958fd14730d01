/*
 * Times the UI at three depths on one canvas in a headless 1280x720 host: collecting the draw
 * list, hit testing one point against a collected list, and a whole frame with the pointer moved.
 * The first two share the items list, which the hit test fills itself if it is still empty.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using TrapDummy.Engine;
using TrapDummy.Engine.UI;

namespace TrapDummy.Bench;

/// <summary>A full screen of UI: three panels with a grid of 30 buttons each (about 190 graphics).</summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    private HeadlessHost host = null!;
    private readonly List<UiDrawItem> items = new();
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Runtime.ScreenWidth = 1280;
        host.Runtime.ScreenHeight = 720;
        var canvas = UiBuilder.Canvas();
        for (int p = 0; p < 3; p++)
        {
            var panel = UiBuilder.Panel(canvas, $"Panel{p}", Color.Gray, new Vector2(600, 900), new Vector2(-640 + p * 640, 0));
            var grid = panel.GameObject.AddComponent<GridLayoutGroup>();
            grid.cellSize = new Vector2(180, 120);
            grid.spacing = new Vector2(10, 10);
            grid.constraint = GridConstraint.FixedColumnCount;
            // Three 180-wide columns and two gaps of 10 take 560 of the panel's 600; 30 buttons
            // make ten rows.
            grid.constraintCount = 3;
            for (int i = 0; i < 30; i++) UiBuilder.Button(panel, $"B{i}", $"{i}");
        }
        host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int LayoutAndDrawList()
    {
        UiScene.Collect(items);
        return items.Count;
    }

    /// <summary>
    /// The point is the screen centre. Only a call that finds the list empty pays for Fill.
    /// </summary>
    [Benchmark]
    public Graphic? RaycastCollected() => UiScene.Raycast(items.Count > 0 ? items : Fill(), new Vector2(640, 360));

    private List<UiDrawItem> Fill()
    {
        UiScene.Collect(items);
        return items;
    }

    /// <summary>One whole engine frame with the pointer moving over the buttons (layout, hit test, hover states).</summary>
    [Benchmark]
    public void FrameWithPointerMoving()
    {
        frame++;
        // The pointer sweeps x from 200 to 999 and y from 200 to 499; the unequal periods vary the
        // path between sweeps.
        host.Pointer.Move(200 + frame % 800, 200 + frame % 300);
        host.RunFrame();
    }
}
