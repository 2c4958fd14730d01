/*
 * Registers a heavier version of the demo scene and gathers frame times while it runs. For each
 * frame, counted from 0, the caller has to run BeginFrame, EndCpu and EndFrame in that order, and
 * Report after the last one. The frame index alone decides the phase: frame 0 gives the start-up
 * figure, 1 to 60 are warm-up and dropped, 61 to 660 are fully drawn, and 661 to 1260 skip the
 * draw calls. StartupSteps is static, so steps can be marked before a FrameBench exists.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using TrapDummy.Desktop.Rendering;
using TrapDummy.Engine;
using TrapDummy.Engine.UI;

namespace TrapDummy.Desktop;

/// <summary>The demonstration scene loaded up for measuring: 100 more lit meshes, effects and a full UI canvas.</summary>
public static class BenchScene
{
    public const string Name = "Bench";
    public const int Meshes = 100;

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build(Scene scene)
    {
        DemoScene.Build(scene, withMonitor: false);
        var shapes = new[] { PrimitiveShape.Box, PrimitiveShape.Sphere, PrimitiveShape.Capsule, PrimitiveShape.Cylinder };
        for (int i = 0; i < Meshes; i++)
        {
            // 100 meshes fill 5 rows of 20. Column 19 sits at x = -7.6 + 15.2 = 7.6, so the block
            // is centred on x = 0.
            int col = i % 20, row = i / 20;
            var go = DemoScene.Solid($"Bench {i}", shapes[i % shapes.Length], new Vector3(-7.6f + col * 0.8f, 0.3f, 3.5f + row * 0.9f),
                new Vector3(0.45f, 0.6f, 0.45f), Color.Lerp(new Color(0.9f, 0.4f, 0.3f), new Color(0.3f, 0.6f, 0.9f), i / (float)Meshes));
            // Speeds run from 30 to 90 degrees a second in steps of 10, repeating after seven
            // meshes.
            go.AddComponent<Spin>().speed = 30 + i % 7 * 10;
        }
        // about 200 live particles: 250 a second living 0.8 s, capped at 200
        DemoScene.Fire(new Vector3(1.5f, 0.1f, -0.8f), 250f, Particles);
        BenchExtras.Add(scene);
    }

    public const int Particles = 200;

    /// <summary>Keeps the transforms changing, as a running level does.</summary>
    private sealed class Spin : Component, IUpdatable
    {
        public float speed = 45f;

        /// <summary>
        /// The small turn is multiplied on the left, so it goes about the fixed Y axis and not the
        /// object's own. Scaling by DeltaTime keeps the speed independent of the frame rate.
        /// </summary>
        public void Update() => Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed * EulerMath.Deg2Rad * Time.DeltaTime) * Transform.Rotation;
    }
}

/// <summary>Frame-time figures: start-up, a full-rendering run, then a run with every draw call skipped.</summary>
public sealed class FrameBench
{
    public const int Warmup = 60, Measured = 600;

    private readonly SceneRenderer renderer;
    private readonly Stopwatch sinceStart;
    private readonly Stopwatch frame = new();
    /// <summary>
    /// full and fullCpu hold two readings of the same drawn frames, cpuOnly and cpuOnlyWall two
    /// readings of the same skipped ones.
    /// </summary>
    private readonly List<double> full = new(), cpuOnly = new(), cpuOnlyWall = new(), fullCpu = new();
    /// <summary>
    /// Stays -1 until frame 0 has ended.
    /// </summary>
    private double firstFrameMs = -1;
    private int index;
    private double cpuMs;

    public FrameBench(SceneRenderer renderer, Stopwatch sinceStart)
    {
        this.renderer = renderer;
        this.sinceStart = sinceStart;
    }

    /// <summary>
    /// 1 + 60 + 2 * 600 = 1261 frames. A shorter run leaves the later lists short or empty.
    /// </summary>
    public int TotalFrames => 1 + Warmup + 2 * Measured;

    /// <summary>Milliseconds since Main at the start-up steps, in order.</summary>
    public static readonly List<(string step, double ms)> StartupSteps = new();

    public static void Mark(Stopwatch sinceStart, string step) => StartupSteps.Add((step, sinceStart.Elapsed.TotalMilliseconds));

    /// <summary>The screenshot of a bench run shows the last fully drawn frame.</summary>
    public bool IsScreenshotFrame(int i) => i == Warmup + Measured;

    public void BeginFrame(int i)
    {
        index = i;
        // Set anew on each frame, before anything is drawn: frame 660 is the last one drawn in
        // full, and 661 the first without draw calls.
        renderer.SkipDrawCalls = i > Warmup + Measured;
        frame.Restart();
    }

    /// <summary>
    /// Has to come before the present, since the stopwatch runs on and EndFrame reads it again for
    /// the wall time. If this call is left out, EndFrame files the previous frame's CPU time.
    /// </summary>
    public void EndCpu() => cpuMs = frame.Elapsed.TotalMilliseconds;

    public void EndFrame()
    {
        double ms = frame.Elapsed.TotalMilliseconds;
        if (index == 0)
        {
            // Frame 0 records the age of the process instead of its own duration, so runtime
            // start-up before Main is counted too.
            firstFrameMs = ProcessAgeMs();
            Mark(sinceStart, "first frame presented");
        }
        else if (index > Warmup && index <= Warmup + Measured) { full.Add(ms); fullCpu.Add(cpuMs); }
        else if (index > Warmup + Measured) { cpuOnly.Add(cpuMs); cpuOnlyWall.Add(ms); }
    }

    private double ProcessAgeMs()
    {
        // StartTime is in local time, hence DateTime.Now. Where the system can't supply it, the
        // time on the start-up stopwatch stands in, which leaves out whatever ran before that
        // began.
        try { return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { return sinceStart.Elapsed.TotalMilliseconds; }
    }

    public void Report(TextWriter o)
    {
        var ci = CultureInfo.InvariantCulture;
        o.WriteLine(string.Create(ci, $"bench: {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()}, renderers {Renderer.All.Count}, meshes per frame {renderer.DrawCalls}, particles {renderer.Particles.Drawn}"));
        o.WriteLine(string.Create(ci, $"bench: process start to first presented frame {firstFrameMs:F0} ms"));
        o.WriteLine("bench: start-up steps (ms after Main): " + string.Join(", ", StartupSteps.Select(s => string.Create(ci, $"{s.step} {s.ms:F0}"))));
        Line(o, "full rendering", full);
        Line(o, "full rendering, CPU part before present", fullCpu);
        Line(o, "draw calls skipped, CPU side", cpuOnly);
        Line(o, "draw calls skipped, wall (incl. present)", cpuOnlyWall);
    }

    private static void Line(TextWriter o, string what, List<double> ms)
    {
        // Average throws on an empty list, so a phase that recorded no frames gets no line.
        if (ms.Count == 0) return;
        var s = ms.OrderBy(x => x).ToArray();
        // Picks a measured value from the sorted times without interpolating: for 600 frames,
        // P(0.95) reads index 570. Min keeps q = 1 inside the array.
        double P(double q) => s[Math.Min(s.Length - 1, (int)(q * s.Length))];
        double mean = s.Average();
        // FPS comes from the mean frame time, not from averaging per-frame rates, which would give
        // short frames too much weight: a mean of 20 ms prints as 50.0 FPS.
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench: {what}: {1000 / mean:F1} FPS (mean {mean:F2} ms), p50 {P(0.5):F2} ms, p95 {P(0.95):F2} ms, p99 {P(0.99):F2} ms, max {s[^1]:F2} ms over {s.Length} frames"));
    }
}

/// <summary>A canvas as full as a shop screen: bars, icons, rows of labels, buttons, a radial timer.</summary>
public static class BenchExtras
{
    public static void Add(Scene scene)
    {
        var canvas = UiBuilder.Canvas("Bench HUD", 1);
        var top = UiBuilder.Panel(canvas, "Top bar", new Color(0, 0, 0, 0.45f), new Vector2(1920, 110)).Anchor(0.5f, 1f);
        UiBuilder.Image(top, "Coin", "coin", new Vector2(80, 80), new Vector2(-860, 0));
        UiBuilder.Label(top, "Money", "12 345", 54, Color.White, new Vector2(300, 80), new Vector2(-640, 0), TextAnchor.MiddleLeft);
        var bar = UiBuilder.Panel(top, "Progress", new Color(0.2f, 0.2f, 0.25f), new Vector2(700, 40), cornerRadius: 12);
        var fill = UiBuilder.Panel(bar, "Fill", new Color(0.3f, 0.85f, 0.4f));
        fill.type = ImageType.Filled;
        fill.fillAmount = 0.62f;
        var timer = UiBuilder.Image(top, "Timer", "ring", new Vector2(90, 90), new Vector2(860, 0));
        timer.type = ImageType.Filled;
        timer.fillMethod = FillMethod.Radial360;
        timer.fillAmount = 0.7f;
        var side = UiBuilder.Panel(canvas, "Side", new Color(0.1f, 0.1f, 0.15f, 0.7f), new Vector2(420, 760), new Vector2(30, 0), cornerRadius: 20).Anchor(0f, 0.5f);
        string[] icons = { "star", "heart", "key", "gem", "saw", "flame", "bomb", "chest" };
        for (int i = 0; i < icons.Length; i++)
        {
            // Eight rows 92 apart run from y = 330 down to -314, which fits the 760-high panel
            // centred on 0.
            float y = 330 - i * 92;
            UiBuilder.Image(side, $"Icon {i}", icons[i], new Vector2(70, 70), new Vector2(-150, y));
            UiBuilder.Label(side, $"Row {i}", $"{icons[i]} level {i + 1}", 34, Color.White, new Vector2(260, 60), new Vector2(40, y), TextAnchor.MiddleLeft);
        }
        // The buttons are centred at x = -400, 0 and 400, leaving gaps of 100 between their 300
        // widths.
        for (int i = 0; i < 3; i++)
            UiBuilder.Button(canvas, $"Action {i}", new[] { "Play", "Shop", "Skins" }[i], new Vector2(300, 100), new Vector2(-400 + i * 400, 140)).Anchor(0.5f, 0f);
    }
}
