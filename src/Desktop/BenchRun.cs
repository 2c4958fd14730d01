using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using TrapDummy.Desktop.Rendering;
using TrapDummy.Engine;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;
using static Raylib_cs.Raylib;
using BlendMode = Raylib_cs.BlendMode;
using Color = Raylib_cs.Color;

namespace TrapDummy.Desktop;

/// <summary>
/// The window's measurement run. Without a scene: the demonstration scene (60 frames to settle, 600 drawn,
/// 600 with draws skipped). With <c>--scene NAME</c>: the level played from its recorded play on fixed 1/60 s
/// frames (opened through the start scene with the save at its number, as a player gets there), then opened
/// again and played with draws skipped. Both end with the bare pair: what one frame of the run drew (the same
/// meshes where they were, the same particles, as many HUD items), drawn with plain raylib calls for 600
/// frames, so the ratio of the two frame rates says what our drawing costs on this machine.
/// </summary>
public sealed class BenchRun
{
    public const int Settle = 60, Measured = 600;
    private const float Frame = 1f / 60f;

    /// <summary>A frame longer than two of a 60 Hz display's.</summary>
    private const double Late = 33.3;

    /// <summary>The <c>--scene</c> of the run that plays every level's recorded play, each in a process of its own.</summary>
    public const string AllLevels = "all";

    /// <summary>Whether <c>--scene</c> asks for more than one level's play (all, or names with commas between).</summary>
    public static bool ManyLevels(string? scene) => scene == AllLevels || scene?.Contains(',', StringComparison.Ordinal) == true;

    /// <summary>Set by <see cref="RunAll"/> for its children: the level's play alone, without the bare pair, the warm replay or the bare window.</summary>
    public const string PlayOnlyVariable = "TRAPDUMMY_BENCH_PLAY_ONLY";

    private static bool PlayOnly => Environment.GetEnvironmentVariable(PlayOnlyVariable) == "1";

    // the line a play-only child ends with, for RunAll: name|frames|late|CPU late|p99|longest|its frame|won|log|heaviest
    private const string LevelLine = "bench-level: ";

    private readonly Runtime runtime;
    private readonly LaunchOptions o;
    private readonly SceneRenderer scene;
    private readonly List<IOverlay> overlays;
    private readonly Stopwatch sinceStart;
    private readonly CultureInfo ci = CultureInfo.InvariantCulture;
    private readonly TextWriter output;
    private double firstFrameMs = -1;

    public BenchRun(Runtime runtime, LaunchOptions o, SceneRenderer scene, List<IOverlay> overlays, Stopwatch sinceStart, TextWriter output)
    {
        this.runtime = runtime;
        this.o = o;
        this.scene = scene;
        this.overlays = overlays;
        this.sinceStart = sinceStart;
        this.output = output;
    }

    /// <summary>Milliseconds since Main at the start-up steps, in order.</summary>
    public static readonly List<(string step, double ms)> StartupSteps = new();

    public static void Mark(Stopwatch sinceStart, string step) => StartupSteps.Add((step, sinceStart.Elapsed.TotalMilliseconds));

    /// <summary>The scene the run opens first: the demonstration scene, or the start scene that leads to the level.</summary>
    public static string FirstScene(LaunchOptions o) => o.Scene is null ? BenchScene.Name : Boot.StartScene;

    public int Run()
    {
        bare = new BarePair();
        try
        {
            var stats = o.Scene is null ? RunDemo() : RunLevel(o.Scene);
            if (stats is null) return 1;
            if (PlayOnly) return 0;
            Report("bare raylib pair (each frame drawn again right after ours)", stats.Value.Bare);
            double ours = 1000 / stats.Value.Full.Average(), them = 1000 / stats.Value.Bare.Average();
            output.WriteLine(string.Create(ci, $"bench: ratio of our frame rate to the bare pair's: {ours / them:F2} ({ours:F1} / {them:F1} FPS)"));
            var gc = GC.GetGCMemoryInfo();
            output.WriteLine(string.Create(ci, $"bench: peak memory (resident) {PeakMemoryMiB():F0} MiB (managed heap {gc.HeapSizeBytes / 1048576.0:F0} MiB, committed {gc.TotalCommittedBytes / 1048576.0:F0} MiB)"));
        }
        finally
        {
            bare.Dispose();
        }
        BareStart();
        return 0;
    }

    private BarePair bare = null!;

    private readonly record struct Figures(List<double> Full, List<double> Bare);

    /// <summary>
    /// One of our frames, recorded; then, when <paramref name="pair"/> is given, the same frame drawn the bare way
    /// and timed into it. Pairing frame by frame keeps a busy machine's swings out of the ratio.
    /// </summary>
    private (double ms, double cpu) Paired(bool first, DrawCapture capture, List<double>? pair)
    {
        capture.Clear();
        scene.Capture = capture;
        var r = OneFrame(true, first);
        scene.Capture = null;
        pair?.Add(bare.Draw(capture));
        return r;
    }

    private Figures? RunDemo()
    {
        var full = new List<double>();
        var cpu = new List<double>();
        var skipped = new List<double>();
        var pair = new List<double>();
        var cpuThread = new List<double>();
        var capture = new DrawCapture();
        for (int i = 0; i < 1 + Settle + 2 * Measured; i++)
        {
            bool draw = i <= Settle + Measured;
            if (draw)
            {
                var (ms, cpuMs) = Paired(i == 0, capture, i > Settle ? pair : null);
                if (i > Settle) { full.Add(ms); cpu.Add(cpuMs); cpuThread.Add(lastThreadCpuMs); }
            }
            else skipped.Add(OneFrame(false, false).cpu);
            if (o.Screenshot is not null && i == Settle + Measured && !WindowLoop.SaveScreenshotNow(o.Screenshot)) return null;
        }
        Header(capture);
        Report("full rendering", full);
        Report("full rendering, CPU part before present", cpu);
        if (!double.IsNaN(cpuThread[0])) Report("full rendering, CPU part on the main thread's processor time", cpuThread);
        Report("draw calls skipped, CPU side", skipped);
        return new Figures(full, pair);
    }

    private Figures? RunLevel(string name)
    {
        var script = PlayFor(name, out string? why);
        if (script is null)
        {
            Console.Error.WriteLine($"TrapDummy: --bench --scene {name}: {why}");
            return null;
        }
        // the start scene was opened with the save at this level before the window (WindowLoop.Run)
        int frames = (int)Math.Ceiling(script[^1].Time / Frame) + 180;
        var full = new List<double>();
        var cpu = new List<double>();
        // the same on the main thread's processor time: what the frame's own work took, without the waits for a
        // core that a busy machine (and the software renderer's threads) add
        var threadCpu = new List<double>();
        var capture = new DrawCapture();
        int frame = 0, late = 0;
        double worstLate = 0;
        var lateFrames = new List<string>();
        var pair = new List<double>();
        runtime.Pointer = new ScriptedPointerDevice(script, () => frame * (double)Frame);
        var events = new FrameEvents(() => frame);
        for (; frame < frames; frame++)
        {
            var gcBefore = (GC.GetTotalPauseDuration(), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            var (ms, cpuMs) = Paired(frame == 0, capture, frame >= Settle && !PlayOnly ? pair : null);
            events.Collections(gcBefore);
            full.Add(ms);
            cpu.Add(cpuMs);
            threadCpu.Add(lastThreadCpuMs);
            if (ms > Late && lateFrames.Count < 12) lateFrames.Add(string.Create(ci, $"#{frame} {ms:F0} ms (CPU {cpuMs:F0})"));
            if (frame >= Settle && ms > Late) { late++; worstLate = Math.Max(worstLate, ms); }
            if (o.Screenshot is not null && frame == frames / 2)
            {
                // that frame once more, for the picture (the bare pair has drawn over the last one)
                if (!ScreenshotOf(o.Screenshot)) return null;
            }
        }
        events.Dispose();
        double coldOpen = LoadMs(name, first: true);
        Header(capture);
        output.WriteLine(string.Create(ci, $"bench: {name} played from its recorded play ({frames} frames): opened cold in {coldOpen:F1} ms; frames over 33 ms after the first {Settle}: {late}{(late > 0 ? string.Create(ci, $" (worst {worstLate:F1} ms)") : "")}"));
        if (lateFrames.Count > 0) output.WriteLine("bench: long frames: " + string.Join(", ", lateFrames));
        // The CPU side's worst frames in play name the frames that do work of their own (the win's saves, a
        // screen opening), which the load of a busy machine hides among the long full frames.
        var heaviest = cpu.Select((c, i) => (c, i)).Skip(Settle).OrderByDescending(f => f.c).Take(5).ToList();
        string Heavy((double c, int i) f) => string.Create(ci, $"#{f.i} {f.c:F1} ms{(double.IsNaN(threadCpu[f.i]) ? "" : string.Create(ci, $" ({threadCpu[f.i]:F1} on the thread)"))}{events.Label(f.i)}");
        output.WriteLine("bench: heaviest CPU parts after the first " + Settle.ToString(ci) + " frames: " +
            string.Join(", ", heaviest.Select(Heavy)));
        Report("level in play (first in process), full rendering", full);
        Report("level in play, CPU part before present", cpu);
        if (PlayOnly)
        {
            // one line for the run of every level (RunAll), which reads it back
            var after = full.Skip(Settle).ToList();
            var cpuAfter = cpu.Skip(Settle).ToList();
            var longest = after.Select((ms, i) => (ms, i: i + Settle)).MaxBy(f => f.ms);
            output.WriteLine(string.Create(ci, $"{LevelLine}{name}|{after.Count}|{after.Count(x => x > Late)}|{cpuAfter.Count(x => x > Late)}|{Percentile(after, 0.99):F1}|{longest.ms:F1}|#{longest.i}{events.Label(longest.i).Replace('|', '/')}|{events.Won}|{events.Print}|") +
                string.Join(", ", heaviest.Select(Heavy)).Replace('|', '/'));
            return new Figures(after, new List<double>());
        }

        // opened again, warm, and played with every draw skipped: the CPU side alone
        var skipped = new List<double>();
        var sw = Stopwatch.StartNew();
        if (!runtime.LoadSceneNow(name)) return null;
        double warmOpen = sw.Elapsed.TotalMilliseconds;
        frame = 0;
        runtime.Pointer = new ScriptedPointerDevice(script, () => (frame + 1) * (double)Frame);
        for (; frame < Math.Min(frames, Measured); frame++) skipped.Add(OneFrame(false, false).cpu);
        output.WriteLine(string.Create(ci, $"bench: {name} opened again (warm) in {warmOpen:F1} ms"));
        Report("level in play, draw calls skipped, CPU side", skipped);
        return new Figures(full.Skip(Settle).ToList(), pair);
    }

    /// <summary>
    /// Opens the start scene with the save at the level that plays <paramref name="name"/>, so the start scene's
    /// loader opens it on the next frame (as a player gets there).
    /// </summary>
    public static bool OpenThroughStart(Runtime runtime, string name)
    {
        // as the recorded-play tests and the headless bench play it: no advertising, not a bonus level
        Engine.Stores.SettingsStore.SetFloat(Engine.Services.Advertising.FillRateKey, 0f);
        Engine.Services.Advertising.Initialize();
        SaveManager.SaveIsBonus(false);
        FrameEvents.BeforePlay();
        if (!runtime.LoadSceneNow(Boot.StartScene)) return false;
        var loader = LevelLoader.instance;
        int level = Enumerable.Range(1, 60).FirstOrDefault(n => loader?.GetScene(n) == name);
        if (level == 0)
        {
            Console.Error.WriteLine($"TrapDummy: --bench --scene {name}: the start scene's loader opens no level with that scene");
            return false;
        }
        SaveManager.SaveCurrentLevel(level);
        return true;
    }

    private static double Percentile(List<double> ms, double q)
    {
        if (ms.Count == 0) return double.NaN;
        var s = ms.Order().ToArray();
        return s[Math.Min(s.Length - 1, (int)(q * s.Length))];
    }

    /// <summary>
    /// <c>--bench --scene all</c>: every level with a recorded play (the loader's order) played in the window,
    /// each in a process of its own started as <c>--bench --scene NAME</c> (a fresh save at the level, no
    /// advertising, the same seed, the window's size), without the bare pair. Prints per level the frames over
    /// 33 ms after its first 60, the CPU part's heaviest frames with what they did, the frame it was won on and
    /// its log fingerprint (the headless bench's), then one line for them all. Exit 1 if a level failed or was
    /// not won.
    /// </summary>
    public static int RunAll(Runtime runtime, LaunchOptions o, TextWriter output)
    {
        var ci = CultureInfo.InvariantCulture;
        if (!runtime.LoadSceneNow(Boot.StartScene)) return 1;
        var loader = LevelLoader.instance;
        var wanted = o.Scene == AllLevels ? null : o.Scene!.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var levels = Enumerable.Range(1, 60).Select(n => (name: loader?.GetScene(n), level: n))
            .Where(x => x.name is not null && ScriptPath(x.name) is not null && (wanted is null || wanted.Contains(x.name)))
            .DistinctBy(x => x.name).Select(x => (name: x.name!, x.level)).ToList();
        var missing = wanted?.Where(w => !levels.Any(l => l.name == w)).ToList();
        var exe = Environment.ProcessPath;
        if (levels.Count == 0 || missing is { Count: > 0 } || exe is null)
        {
            Console.Error.WriteLine($"TrapDummy: --bench --scene {o.Scene}: " + (missing is { Count: > 0 }
                ? $"no level of the start scene's loader with a recorded play is called {string.Join(", ", missing)}"
                : "no level with a recorded play was found"));
            return 1;
        }
        int seed = o.Seed ?? 1, exit = 0, frames = 0, late = 0, cpuLate = 0, clean = 0;
        var sw = Stopwatch.StartNew();
        (double ms, string where) longest = (0, "");
        var worstP99 = (ms: 0.0, name: "");
        foreach (var (name, level) in levels)
        {
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "--bench", "--scene", name, "--size", $"{o.Width}x{o.Height}", "--seed", seed.ToString(ci) }) psi.ArgumentList.Add(a);
            psi.Environment[PlayOnlyVariable] = "1";
            using var p = Process.Start(psi);
            if (p is null) return 1;
            var err = p.StandardError.ReadToEndAsync();
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var line = text.Split('\n').FirstOrDefault(l => l.StartsWith(LevelLine, StringComparison.Ordinal));
            var f = line?[LevelLine.Length..].TrimEnd('\r').Split('|');
            if (p.ExitCode != 0 || f is not { Length: 10 })
            {
                output.WriteLine($"bench: {name} (level {level}): the run failed (exit {p.ExitCode}) {err.Result.Trim()}");
                exit = 1;
                continue;
            }
            int n = int.Parse(f[1], ci), over = int.Parse(f[2], ci), cpuOver = int.Parse(f[3], ci), won = int.Parse(f[7], ci);
            double p99 = double.Parse(f[4], ci), max = double.Parse(f[5], ci);
            frames += n;
            late += over;
            cpuLate += cpuOver;
            if (over == 0) clean++;
            if (won < 0) exit = 1;
            if (max > longest.ms) longest = (max, $"{name} {f[6]}");
            if (p99 > worstP99.ms) worstP99 = (p99, name);
            output.WriteLine(string.Create(ci, $"bench: {name} (level {level}): frames over 33 ms after the first {Settle}: {over} of {n} (CPU part over 33 ms: {cpuOver}); p99 {p99:F1} ms, longest {max:F1} ms {f[6]}; {(won < 0 ? "NOT WON" : $"won at frame {won}")}, log {f[8]}; heaviest CPU parts: {f[9]}"));
        }
        output.WriteLine(string.Create(ci, $"bench: {(wanted is null ? "all " : "")}{levels.Count} levels at {o.Width}x{o.Height} in {sw.Elapsed.TotalSeconds:F0} s: frames over 33 ms after each level's first {Settle}: {late} of {frames} ({clean} levels without one; CPU part over 33 ms: {cpuLate}); longest {longest.ms:F1} ms ({longest.where}); worst p99 {worstP99.ms:F1} ms ({worstP99.name})"));
        return exit;
    }

    /// <summary>
    /// Headless: each level with a recorded play (or the one asked for) played twice (TRAPDUMMY_BENCH_PLAYS: more), each time as the
    /// recorded-play tests play it: a fresh save at the level's number in a folder of its own, advertising off,
    /// the same seed, the start scene's loader opening the level, fixed 1/60 s frames. Prints how many times
    /// faster than real time each play ran (in play: after the frame that opens the level; and with the opening),
    /// the frame it was won on and a fingerprint of its log (equal fingerprints: the same play). The first play of
    /// the first level is the process's cold one.
    /// </summary>
    public static int RunHeadless(Runtime runtime, LaunchOptions o, TextWriter output)
    {
        var ci = CultureInfo.InvariantCulture;
        List<(string name, int level)> levels;
        {
            if (!runtime.LoadSceneNow(Boot.StartScene)) return 1;
            var loader = LevelLoader.instance;
            levels = Enumerable.Range(1, 60).Select(n => (name: loader?.GetScene(n), level: n))
                .Where(x => x.name is not null && (o.Scene is null || x.name == o.Scene))
                .DistinctBy(x => x.name).Select(x => (x.name!, x.level)).ToList();
        }
        if (levels.Count == 0)
        {
            Console.Error.WriteLine($"TrapDummy: --bench --scene {o.Scene}: the start scene's loader opens no level with that scene");
            return 1;
        }
        string root = DataPaths.Root;
        bool echo = Log.EchoToConsole;
        // TRAPDUMMY_BENCH_PLAYS=N plays each level N times (a profiler wants more than two)
        int plays = int.TryParse(Environment.GetEnvironmentVariable("TRAPDUMMY_BENCH_PLAYS"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 ? n : 2;
        int exit = 0;
        foreach (var (name, level) in levels)
        {
            if (o.Scene is null && ScriptPath(name) is null) continue;
            var script = LoadPlay(name, Vector2.One, out string? why);
            if (script is null)
            {
                Console.Error.WriteLine($"TrapDummy: --bench --scene {name}: {why}");
                return 1;
            }
            int frames = (int)Math.Ceiling(script[^1].Time / Frame) + 180;
            var line = new List<string>();
            for (int play = 0; play < plays; play++)
            {
                string dir = Path.Combine(root, $"play-{level}-{play}");
                var sw = Stopwatch.StartNew();
                int frame = 0, won = -1;
                var slowest = new List<(double ms, int frame)>();
                var print = new PlayPrint();
                double cpuFrom = 0, cpuInPlay = double.NaN;
                var loads = new HashSet<int>();
                void Seen(string l, bool error)
                {
                    if (won < 0 && l.EndsWith("] Time slowed", StringComparison.Ordinal)) won = frame;
                    if (l.Contains("\" loaded in ", StringComparison.Ordinal)) loads.Add(frame);
                    print.Add(frame, l);
                }
                using (var host = new HeadlessHost(dir, Frame, quietLog: true).UseContent())
                {
                    Engine.Stores.SettingsStore.SetFloat(Engine.Services.Advertising.FillRateKey, 0f);
                    Engine.Services.Advertising.Initialize();
                    Rng.Seed(o.Seed ?? 1);
                    SaveManager.SaveCurrentLevel(level);
                    SaveManager.SaveIsBonus(false);
                    host.Runtime.Pointer = new ScriptedPointerDevice(script, () => frame * (double)Frame);
                    Log.LineWritten += Seen;
                    try
                    {
                        if (!host.LoadScene(Boot.StartScene)) return 1;
                        var each = new Stopwatch();
                        for (; frame < frames; frame++)
                        {
                            if (frame == 1) cpuFrom = ThreadCpuSeconds();
                            each.Restart();
                            host.RunFrame();
                            slowest.Add((each.Elapsed.TotalMilliseconds, frame));
                        }
                        cpuInPlay = ThreadCpuSeconds() - cpuFrom;
                    }
                    finally { Log.LineWritten -= Seen; }
                }
                double s = sw.Elapsed.TotalSeconds;
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                if (won < 0) exit = 1;
                // in play: every frame after the one that opens the level (the opening is the loader's cost, and
                // a fresh host reads every content file again)
                double inPlay = slowest.Skip(1).Sum(x => x.ms) / 1000;
                // the screens after the win are scenes too; a fresh host reads their files for the first time
                var loading = slowest.Skip(1).Where(x => loads.Contains(x.frame)).ToList();
                double steps = inPlay - loading.Sum(x => x.ms) / 1000;
                var top = slowest.Skip(1).OrderByDescending(x => x.ms).Take(3).Select(x => string.Create(ci, $"#{x.frame} {x.ms:F1} ms"));
                line.Add(string.Create(ci, $"{(play == 0 ? "first" : "again")} in play {(frames - 1) * Frame / inPlay:F0}x real time ({inPlay * 1000:F0} ms, slowest {string.Join(" ", top)}), on this thread's processor time {(frames - 1) * Frame / cpuInPlay:F0}x; without the {loading.Count} frame(s) that open a screen ({loading.Sum(x => x.ms):F0} ms) {(frames - 1 - loading.Count) * Frame / steps:F0}x; with the opening {frames * Frame / s:F0}x ({s * 1000:F0} ms); {(won < 0 ? "NOT WON" : $"won at frame {won}")}, log {print}"));
            }
            output.WriteLine(string.Create(ci, $"bench: headless {name} (level {level}, {frames} frames): {string.Join(", ", line)}"));
        }
        Log.EchoToConsole = echo;
        DataPaths.Root = root;
        runtime.MakeCurrent();
        output.WriteLine(string.Create(ci, $"bench: peak memory (resident) {PeakMemoryMiB():F0} MiB"));
        return exit;
    }

    /// <summary>
    /// Processor time the calling thread has used, in seconds (NaN where the clock is not available). On a machine
    /// shared with other work it moves far less than wall time: waiting for a core is not counted.
    /// </summary>
    private static double ThreadCpuSeconds()
    {
        if (OperatingSystem.IsWindows()) return double.NaN;
        try
        {
            // CLOCK_THREAD_CPUTIME_ID: 3 on Linux, 16 on macOS
            return clock_gettime(OperatingSystem.IsMacOS() ? 16 : 3, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : double.NaN;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return double.NaN;
        }
    }

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int clock_gettime(int clock, out TimeSpec t);

    /// <summary>
    /// A short fingerprint of a play's log: every line in order with the play's frame, load times and analytics left out. Two plays
    /// that print the same fingerprint did the same things on the same frames.
    /// </summary>
    internal sealed class PlayPrint
    {
        private ulong hash = 14695981039346656037UL;

        public void Add(int frame, string line)
        {
            // the engine's own frame count runs on across plays; the play's frame is the one that matters
            line = string.Create(CultureInfo.InvariantCulture, $"{frame} {line[(line.IndexOf("] ", StringComparison.Ordinal) + 2)..]}");
            int at = line.IndexOf(" loaded in ", StringComparison.Ordinal);
            if (at >= 0) line = line[..at];
            // the analytics lines carry the wall-clock day and a running session count
            if (line.Contains("analytics:", StringComparison.Ordinal)) return;
            foreach (char c in line) hash = (hash ^ c) * 1099511628211UL;
            hash = (hash ^ '\n') * 1099511628211UL;
        }

        public override string ToString() => (hash & 0xFFFFFFFF).ToString("x8", CultureInfo.InvariantCulture);
    }

    /// <summary>The load time the engine logged for the scene (its first load, or its last).</summary>
    private static double LoadMs(string name, bool first)
    {
        string head = $"Scene \"{name}\" loaded in ";
        var lines = Log.Lines.Where(l => l.Contains(head, StringComparison.Ordinal));
        var line = first ? lines.FirstOrDefault() : lines.LastOrDefault();
        if (line is null) return double.NaN;
        var tail = line[(line.IndexOf(head, StringComparison.Ordinal) + head.Length)..].Split(' ')[0];
        return double.TryParse(tail, NumberStyles.Float, CultureInfo.InvariantCulture, out double ms) ? ms : double.NaN;
    }

    /// <summary>content/scripts/&lt;name&gt;_win.input, the name in lower case with or without underscores between its words (Level1: level1_win.input, LoopFlames: loop_flames_win.input).</summary>
    public static string? ScriptPath(string scene)
    {
        var root = ContentPaths.Root ?? ContentPaths.Locate();
        var dir = root is null ? null : Path.Combine(root, "scripts");
        if (dir is null || !Directory.Exists(dir)) return null;
        string want = scene.ToLowerInvariant() + "win";
        return Directory.GetFiles(dir, "*_win.input").Order(StringComparer.Ordinal)
            .FirstOrDefault(f => Path.GetFileNameWithoutExtension(f).Replace("_", "", StringComparison.Ordinal).ToLowerInvariant() == want);
    }

    /// <summary>The recorded play of a scene, with its pixels scaled from the 1280×720 window it was recorded in.</summary>
    private static IReadOnlyList<PointerEvent>? PlayFor(string name, out string? why) =>
        LoadPlay(name, new Vector2(GetScreenWidth() / 1280f, GetScreenHeight() / 720f), out why);

    private static IReadOnlyList<PointerEvent>? LoadPlay(string name, Vector2 k, out string? why)
    {
        why = null;
        var root = ContentPaths.Root ?? ContentPaths.Locate();
        var path = ScriptPath(name);
        if (path is null || !File.Exists(path))
        {
            why = $"no recorded play (looked for a winning play of the scene in {(root is null ? "content" : Path.Combine(root, "scripts"))})";
            return null;
        }
        var events = InputScript.Load(path);
        if (events.Count == 0)
        {
            why = $"the recorded play {path} is empty";
            return null;
        }
        return events.Select(e => e with { Position = e.Position * k }).ToList();
    }

    // the CPU part of the last frame counted on the main thread's processor time (waits for a core left out)
    private double lastThreadCpuMs;

    /// <summary>One frame on the fixed step: wall time from before the frame to its end (after the present, and after a scene load the frame asked for), and that time less the present.</summary>
    private (double ms, double cpu) OneFrame(bool draw, bool first)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        runtime.ScreenWidth = w;
        runtime.ScreenHeight = h;
        var sw = Stopwatch.StartNew();
        double threadFrom = ThreadCpuSeconds();
        scene.SkipDrawCalls = !draw;
        double presentMs = 0, presentThreadMs = 0;
        BeginDrawing();
        runtime.Frame(Frame, () =>
        {
            scene.Render(w, h, runtime.Time.GameTime);
            foreach (var ov in overlays)
                if (draw || ov is UiRenderer) ov.Draw(w, h);
        }, () =>
        {
            double before = sw.Elapsed.TotalMilliseconds;
            double threadBefore = ThreadCpuSeconds();
            EndDrawing();
            presentMs = sw.Elapsed.TotalMilliseconds - before;
            presentThreadMs = (ThreadCpuSeconds() - threadBefore) * 1000;
            if (first)
            {
                firstFrameMs = ProcessAgeMs();
                Mark(sinceStart, "first frame presented");
            }
        });
        // everything but the present (a scene load the frame asked for comes after it)
        double cpu = sw.Elapsed.TotalMilliseconds - presentMs;
        lastThreadCpuMs = (ThreadCpuSeconds() - threadFrom) * 1000 - presentThreadMs;
        scene.SkipDrawCalls = false;
        return (sw.Elapsed.TotalMilliseconds, cpu);
    }

    private void Header(DrawCapture capture)
    {
        output.WriteLine(string.Create(ci, $"bench: {GetScreenWidth()}x{GetScreenHeight()}, renderers {Renderer.All.Count}, meshes per frame {capture.Meshes.Count}, particles {capture.Particles.Count}, HUD items {capture.UiItems}"));
        output.WriteLine(string.Create(ci, $"bench: process start to first presented frame {firstFrameMs:F0} ms"));
        output.WriteLine("bench: start-up steps (ms after Main): " + string.Join(", ", StartupSteps.Select(s => string.Create(ci, $"{s.step} {s.ms:F0}"))));
    }

    /// <summary>Draws the current state again without running a frame, and saves it.</summary>
    private bool ScreenshotOf(string path)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        BeginDrawing();
        scene.Render(w, h, runtime.Time.GameTime);
        foreach (var ov in overlays) ov.Draw(w, h);
        bool ok = WindowLoop.SaveScreenshotNow(path);
        EndDrawing();
        return ok;
    }

    private void Report(string what, List<double> ms)
    {
        if (ms.Count == 0) return;
        var s = ms.OrderBy(x => x).ToArray();
        double P(double q) => s[Math.Min(s.Length - 1, (int)(q * s.Length))];
        double mean = s.Average();
        output.WriteLine(string.Create(ci,
            $"bench: {what}: {1000 / mean:F1} FPS (mean {mean:F2} ms), p50 {P(0.5):F2} ms, p95 {P(0.95):F2} ms, p99 {P(0.99):F2} ms, max {s[^1]:F2} ms over {s.Length} frames"));
    }

    private double ProcessAgeMs()
    {
        try { return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { return sinceStart.Elapsed.TotalMilliseconds; }
    }

    /// <summary>The most memory the process has held in RAM (VmHWM on Linux, the peak working set elsewhere).</summary>
    public static double PeakMemoryMiB()
    {
        try
        {
            if (File.Exists("/proc/self/status"))
                foreach (var line in File.ReadLines("/proc/self/status"))
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                        return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
            return Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        }
        catch (Exception e) when (e is IOException or FormatException or InvalidOperationException) { return double.NaN; }
    }

    public const string BareWindowVariable = "TRAPDUMMY_BARE_WINDOW";

    /// <summary>Starts the bare window process three times and prints its best start-up time beside ours.</summary>
    private void BareStart()
    {
        var exe = Environment.ProcessPath;
        if (exe is null) return;
        var best = double.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.Environment[BareWindowVariable] = $"{GetScreenWidth()}x{GetScreenHeight()}";
            using var p = Process.Start(psi);
            if (p is null) return;
            var text = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            const string head = "first presented frame ";
            int at = text.IndexOf(head, StringComparison.Ordinal);
            if (at >= 0 && double.TryParse(text[(at + head.Length)..].Split(' ')[0], NumberStyles.Float, ci, out double ms)) best = Math.Min(best, ms);
        }
        if (best < double.MaxValue)
            output.WriteLine(string.Create(ci, $"bench: bare raylib window: process start to first presented frame {best:F0} ms (best of 3); ours {firstFrameMs:F0} ms = {firstFrameMs / best:F2}x"));
    }

    /// <summary>
    /// A process that only opens a raylib window and presents one cleared frame, started by the bench to
    /// compare start-up times; prints its process age at that frame.
    /// </summary>
    public static int BareWindow(int width, int height)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(width, height, "bare");
        BeginDrawing();
        ClearBackground(Color.SkyBlue);
        EndDrawing();
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare window: process start to first presented frame {ms:F0} ms"));
        CloseWindow();
        return 0;
    }
}

/// <summary>
/// What happened in each frame of a level's play in the window, to name its long frames: the game's own events
/// (grab, fling, hits, a part broken off, the win), the scenes opened, or else the first line the frame logged.
/// Also keeps the play's log fingerprint, as the headless bench prints it, so a play in the window can be
/// told to be the recorded one.
/// </summary>
internal sealed class FrameEvents : IDisposable
{
    private readonly Func<int> frame;
    private readonly Dictionary<int, List<string>> tags = new();
    private readonly Dictionary<int, string> firstLine = new();
    private bool hitSeen;

    // lines logged while the start scene opens, before the play's first frame (the headless bench counts them too)
    private static List<string>? early;

    public static void BeforePlay()
    {
        early = new List<string>();
        Log.LineWritten += Early;
    }

    private static void Early(string line, bool error) => early?.Add(line);

    public FrameEvents(Func<int> frame)
    {
        this.frame = frame;
        Log.LineWritten -= Early;
        foreach (var l in early ?? new List<string>()) Line(l, false);
        early = null;
        Log.LineWritten += Line;
        GlobalEventManager.DummyInputStarted.AddListener(OnGrab);
        GlobalEventManager.DummyInputEnded.AddListener(OnRelease);
        GlobalEventManager.BodyPartKillRequest.AddListener(OnPartOff);
        GlobalEventManager.DummyKilled.AddListener(OnKilled);
        GlobalEventManager.DummyCreated.AddListener(OnDummy);
    }

    /// <summary>The play frame the dummy died on, as the headless bench finds it (-1: not won).</summary>
    public int Won { get; private set; } = -1;

    public BenchRun.PlayPrint Print { get; } = new();

    private void OnGrab() => Tag("grab");
    private void OnRelease() => Tag("fling");
    private void OnPartOff(int _) => Tag("part off");
    private void OnKilled() => Tag("win");
    private void OnDummy(Game.DummyControl.Dummy d) => d.Damaged += OnHit;

    private void OnHit(Game.DummyControl.Dummy _, float __)
    {
        Tag(hitSeen ? "hit" : "first hit");
        hitSeen = true;
    }

    /// <summary>Names the collections made in the frame just played and the time they stopped the game, from the counts before it.</summary>
    public void Collections((TimeSpan pause, int gen0, int gen1, int gen2) before)
    {
        double ms = (GC.GetTotalPauseDuration() - before.pause).TotalMilliseconds;
        int gen = GC.CollectionCount(2) > before.gen2 ? 2 : GC.CollectionCount(1) > before.gen1 ? 1 : GC.CollectionCount(0) > before.gen0 ? 0 : -1;
        if (gen >= 0) Tag(string.Create(CultureInfo.InvariantCulture, $"gen{gen} GC {ms:F1} ms"));
    }

    private void Tag(string what)
    {
        if (!tags.TryGetValue(frame(), out var l)) tags[frame()] = l = new List<string>();
        if (!l.Contains(what)) l.Add(what);
    }

    private void Line(string line, bool error)
    {
        // the window's own lines: a headless play has no window or sound device
        string text = line[(line.IndexOf("] ", StringComparison.Ordinal) + 2)..];
        if (text.StartsWith("window: ", StringComparison.Ordinal) || text.StartsWith("audio: ", StringComparison.Ordinal)) return;
        int f = frame();
        if (Won < 0 && line.EndsWith("] Time slowed", StringComparison.Ordinal)) Won = f;
        Print.Add(f, line);
        const string loaded = "\" loaded in ";
        int at = text.IndexOf(loaded, StringComparison.Ordinal);
        if (at > 0 && text.StartsWith("Scene \"", StringComparison.Ordinal))
        {
            string scene = text[7..at];
            Tag("opens " + scene);
            if (!tags.TryGetValue(f + 1, out var next)) tags[f + 1] = next = new List<string>();
            next.Insert(0, "first frame of " + scene);
        }
        else if (!text.Contains("analytics", StringComparison.Ordinal)) firstLine.TryAdd(f, text.Length > 48 ? text[..48] + "…" : text);
    }

    /// <summary>" (what the frame did)", or "" when nothing is known.</summary>
    public string Label(int f) =>
        tags.TryGetValue(f, out var l) ? $" ({string.Join(", ", l)})" : firstLine.TryGetValue(f, out var line) ? $" (logged \"{line}\")" : "";

    public void Dispose()
    {
        Log.LineWritten -= Line;
        GlobalEventManager.DummyInputStarted.RemoveListener(OnGrab);
        GlobalEventManager.DummyInputEnded.RemoveListener(OnRelease);
        GlobalEventManager.BodyPartKillRequest.RemoveListener(OnPartOff);
        GlobalEventManager.DummyKilled.RemoveListener(OnKilled);
        GlobalEventManager.DummyCreated.RemoveListener(OnDummy);
    }
}

/// <summary>
/// A captured frame drawn the plain way: each mesh by DrawMesh with one lit material (colour set per mesh), each
/// particle by DrawBillboard, and as many HUD items as rectangles and default-font text.
/// </summary>
public sealed unsafe class BarePair : IDisposable
{
    private readonly LitShader shader = new();
    private readonly Raylib_cs.Material mat;
    private readonly Raylib_cs.Texture2D dot;

    public BarePair()
    {
        mat = LoadMaterialDefault();
        mat.Shader = shader.Shader;
        var img = GenImageGradientRadial(64, 64, 0f, Color.White, new Color(255, 255, 255, 0));
        dot = LoadTextureFromImage(img);
        UnloadImage(img);
    }

    /// <summary>Milliseconds from the start of the frame to after its present.</summary>
    public double Draw(DrawCapture c)
    {
        var cam = new Camera3D(c.View.Position, c.View.Position + c.View.Forward, c.View.Up, c.View.FieldOfView, CameraProjection.Perspective);
        int w = GetScreenWidth(), h = GetScreenHeight();
        var sw = Stopwatch.StartNew();
        BeginDrawing();
        ClearBackground(c.Sky);
        BeginMode3D(cam);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(c.View.Projection(w / (float)h)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(c.View.ViewMatrix()));
        Rlgl.SetCullFace(0); // our view keeps the world unmirrored, which turns the faces round
        shader.SetScene(c.SunDir, c.SunColor, c.Ambient, 0.35f, c.View.Position);
        shader.SetSurface(new Vector4(1, 1, 0, 0), Vector3.Zero, false);
        foreach (var (mesh, m, col) in c.Meshes)
        {
            mat.Maps[(int)MaterialMapIndex.Albedo].Color = col;
            DrawMesh(mesh, mat, Matrix4x4.Transpose(m));
        }
        Rlgl.DisableBackfaceCulling();
        BeginBlendMode(BlendMode.Additive);
        Rlgl.DisableDepthMask();
        foreach (var (at, size, col) in c.Particles) DrawBillboard(cam, dot, at, size, col);
        Rlgl.EnableDepthMask();
        EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        EndMode3D();
        for (int k = 0; k < c.UiItems; k++)
        {
            int x = 20 + k % 12 * 150, y = 20 + k / 12 * 60;
            if (k % 2 == 0) DrawRectangle(x, y, 140, 50, new Color(0, 0, 0, 110));
            else DrawText("12 345", x, y, 30, Color.White);
        }
        EndDrawing();
        return sw.Elapsed.TotalMilliseconds;
    }

    public void Dispose()
    {
        UnloadTexture(dot);
        shader.Dispose();
    }
}

/// <summary>What one frame drew, kept by the renderer when asked, for the bare pair of a bench run.</summary>
public sealed class DrawCapture
{
    public readonly List<(Mesh mesh, Matrix4x4 toWorld, Color color)> Meshes = new();
    public readonly List<(Vector3 at, float size, Color color)> Particles = new();
    public int UiItems;
    public View View = View.Default;
    public Color Sky = Color.SkyBlue;
    public Vector3 SunDir = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f)), SunColor = Vector3.One, Ambient = new(0.36f, 0.4f, 0.48f);

    public void Clear()
    {
        Meshes.Clear();
        Particles.Clear();
        UiItems = 0;
    }
}
