/*
 * Sorts frame times into phases by frame number and prints averages and percentiles for them. For
 * each frame the caller runs BeginFrame, EndCpu before presenting and EndFrame after it; EndFrame
 * files the two readings by the index BeginFrame stored. Mark fills a static list of start-up
 * steps, which Report prints along with the collected samples.
 */
using System.Diagnostics;
using System.Globalization;
using TrapDummy.Desktop.Rendering;
using TrapDummy.Engine;

namespace TrapDummy.Desktop;

/// <summary>Frame-time figures: start-up, a full-rendering run, then a run with every draw call skipped.</summary>
public sealed class FrameBench
{
    public const int Warmup = 60, Measured = 600;

    private readonly SceneRenderer renderer;
    private readonly Stopwatch sinceStart;
    private readonly Stopwatch frame = new();
    private readonly List<double> full = new(), cpuOnly = new(), cpuOnlyWall = new(), fullCpu = new();
    private double firstFrameMs = -1;
    private int index;
    private double cpuMs;

    public FrameBench(SceneRenderer renderer, Stopwatch sinceStart)
    {
        this.renderer = renderer;
        this.sinceStart = sinceStart;
    }

    /// <summary>
    /// Frame 0 is the first frame, 1 to 60 warm up, 61 to 660 draw in full and 661 to 1260 skip
    /// draw calls, so 1 + 60 + 1200 = 1261 frames.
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
        renderer.SkipDrawCalls = i > Warmup + Measured;
        frame.Restart();
    }

    /// <summary>
    /// Reads the stopwatch without stopping it, so EndFrame's time includes this part. Without this
    /// call EndFrame would file the previous frame's value again.
    /// </summary>
    public void EndCpu() => cpuMs = frame.Elapsed.TotalMilliseconds;

    public void EndFrame()
    {
        double ms = frame.Elapsed.TotalMilliseconds;
        if (index == 0)
        {
            firstFrameMs = ProcessAgeMs();
            Mark(sinceStart, "first frame presented");
        }
        else if (index > Warmup && index <= Warmup + Measured) { full.Add(ms); fullCpu.Add(cpuMs); }
        else if (index > Warmup + Measured) { cpuOnly.Add(cpuMs); cpuOnlyWall.Add(ms); }
    }

    /// <summary>
    /// Counts from the creation of the process, so time spent before Main is included; if the start
    /// time can't be read, the stopwatch passed to the constructor stands in.
    /// </summary>
    private double ProcessAgeMs()
    {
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
        if (ms.Count == 0) return;
        var s = ms.OrderBy(x => x).ToArray();
        // Takes the sorted sample at index q times the count, rounded down, without interpolation:
        // with 600 samples p50 is index 300 and p95 index 570. The Min keeps a q of 1 inside the
        // array.
        double P(double q) => s[Math.Min(s.Length - 1, (int)(q * s.Length))];
        double mean = s.Average();
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench: {what}: {1000 / mean:F1} FPS (mean {mean:F2} ms), p50 {P(0.5):F2} ms, p95 {P(0.95):F2} ms, p99 {P(0.99):F2} ms, max {s[^1]:F2} ms over {s.Length} frames"));
    }
}
