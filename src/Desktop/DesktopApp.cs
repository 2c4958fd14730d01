using System.Diagnostics;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;

namespace TrapDummy.Desktop;

/// <summary>One run of the program: options applied, engine prepared, then the headless or the window loop.</summary>
public static class DesktopApp
{
    public const float HeadlessFrame = 1f / 60f;

    /// <summary>The exit code when another running game holds the data folder.</summary>
    public const int InUseExitCode = 3;

    public static int Run(LaunchOptions o, Stopwatch sinceStart)
    {
        if (o.Lint is not null) return Lint(o.Lint);
        if (o.Playtest is not null) return PlaytestLevels(o);
        if (o.FromClip is not null) return Tools.ClipRecorder.ExportFile(o.FromClip, o.ExportClip!);
        // a measurement run plays levels and wins them: it keeps its saves away from the player's
        string? benchDir = null;
        if (o.Bench && o.DataDir is null)
            o = o with { DataDir = benchDir = Path.Combine(Path.GetTempPath(), $"trapdummy-bench-{Environment.ProcessId}") };
        // the walk starts from a fresh save: a folder of its own unless one is named (and then it must hold no save)
        if (o.Walk is not null && o.DataDir is null)
            o = o with { DataDir = benchDir = Path.Combine(Path.GetTempPath(), $"trapdummy-walk-{Environment.ProcessId}-{Guid.NewGuid():N}") };
        else if (o.Walk is not null && File.Exists(Path.Combine(o.DataDir!, Engine.Stores.SaveFile.FileName)))
            return Usage($"--walk starts from a fresh save, but \"{o.DataDir}\" already holds one; name an empty folder");
        try { return RunIn(o, sinceStart); }
        finally
        {
            if (benchDir is not null)
            {
                Log.CloseFile();
                try { Directory.Delete(benchDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }

    private static int RunIn(LaunchOptions o, Stopwatch sinceStart)
    {
        if (o.DataDir is not null)
        {
            try
            {
                Directory.CreateDirectory(o.DataDir);
                DataPaths.Root = o.DataDir;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return Usage($"--data-dir \"{o.DataDir}\" cannot be used: {e.Message}");
            }
        }
        // Before the log file or a store is touched: a second game on the same folder would write over the
        // first one's progress.
        using var folderLock = DataFolderLock.TryTake(DataPaths.Root, out string lockRefused);
        if (folderLock is null)
        {
            Console.Error.WriteLine($"TrapDummy: {lockRefused}");
            return lockRefused.Contains("in use", StringComparison.Ordinal) ? InUseExitCode : 2;
        }
        Build.IsDevelopment = o.Dev;
        if (o.Seed is int seed) Rng.Seed(seed);
        else if (o.Walk is not null) Rng.Seed(Game.Tools.Playtest.Seed);
        Log.OpenFile(DataPaths.File("log.txt")); // every line also goes to the console

        IReadOnlyList<PointerEvent>? script = null;
        if (o.InputScript is not null)
        {
            try { script = InputScript.Load(o.InputScript); }
            catch (DataException e)
            {
                foreach (var issue in e.Issues) Console.Error.WriteLine(issue);
                return Refuse($"--input \"{o.InputScript}\" is not a pointer script (see the lines above)");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Usage($"--input \"{o.InputScript}\" cannot be read: {e.Message}");
            }
        }

        // on its own thread: the engine and the first scene are made meanwhile (see WindowLoop.Run)
        var display = o.Headless ? null : Task.Run(DisplayCheck.WhyNoWindow);

        using var runtime = new Runtime();
        runtime.MakeCurrent();
        runtime.ScreenWidth = o.Width;
        runtime.ScreenHeight = o.Height;
        Boot.Prepare(runtime);
        Boot.ReadAhead();
        Advertising.Initialize();
        if (o.RecordInput is not null) Game.Tools.InputFilming.Record(runtime, Path.GetFullPath(o.RecordInput));
        if (o.ReplayInput is not null)
        {
            try { Game.Tools.InputFilming.Replay(runtime, Game.Tools.InputFilming.Load(o.ReplayInput), o.ReplayInput); }
            catch (DataException e)
            {
                foreach (var issue in e.Issues) Console.Error.WriteLine(issue);
                return Refuse($"--replay-input \"{o.ReplayInput}\" is not an input record (see the lines above)");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Usage($"--replay-input \"{o.ReplayInput}\" cannot be read: {e.Message}");
            }
        }
        // The designer's loop: a saved edit of a file the running scene uses reloads it.
        if (o.Dev) runtime.Service<Engine.Data.ContentWatch>().Enabled = true;
        if (o.Level is int level)
        {
            // The start scene's loader then opens that level as it opens any saved one.
            using (Engine.Stores.SaveFile.Batch())
            {
                Game.Persistence.SaveManager.SaveCurrentLevel(level);
                Game.Persistence.SaveManager.SaveIsBonus(false);
            }
            Log.Line($"dev: starting at level {level} (now the saved level)");
        }
        string first = o.Bench ? BenchRun.FirstScene(o) : Boot.FirstScene(o.Scene);

        if (o.Headless && o.Bench) return BenchRun.RunHeadless(runtime, o, Console.Out);
        if (o.Bench && BenchRun.ManyLevels(o.Scene)) return BenchRun.RunAll(runtime, o, Console.Out);
        if (o.Walk is int last) return Walk(runtime, o, first, last);
        if (o.Headless) return RunHeadless(runtime, o, first, script);
        return WindowLoop.Run(runtime, o, first, script, sinceStart, display!);
    }

    private static int RunHeadless(Runtime runtime, LaunchOptions o, string first, IReadOnlyList<PointerEvent>? script)
    {
        int frame = 0;
        ScriptedPointerDevice? scripted = null;
        if (script is not null) runtime.Pointer = scripted = new ScriptedPointerDevice(script, () => frame * (double)HeadlessFrame);
        bool endSaid = false;
        if (!runtime.LoadSceneNow(first)) return SceneFailed(first);
        AfterFirstScene();
        try
        {
            while (!runtime.HasQuit && (o.Frames is null || frame < o.Frames))
            {
                if (scripted is { Finished: true } && !endSaid)
                {
                    endSaid = true;
                    Log.Line("input: the pointer script has ended" + (o.ExitAfterInput ? "; quitting" : ""));
                    if (o.ExitAfterInput) break;
                }
                runtime.Frame(HeadlessFrame);
                frame++;
            }
        }
        finally
        {
            runtime.Quit();
        }
        return 0;
    }

    /// <summary>
    /// The level-sequence walk: one headless session from a fresh save, the walk as its pointer, until the level
    /// after the last one opens; exit 1 on a level not won, a screen not passed or an error line.
    /// </summary>
    private static int Walk(Runtime runtime, LaunchOptions o, string first, int last)
    {
        var sw = Stopwatch.StartNew();
        Log.EchoToConsole = o.Dev;
        Game.Tools.Playtest.Verbose = o.Dev;
        using var walk = new Game.Tools.PlaytestWalk(last, Path.Combine(ContentPaths.Root, "scripts"), Console.WriteLine, o.WalkBonus) { CanRelaunch = true };
        runtime.Pointer = walk;
        if (!runtime.LoadSceneNow(first)) return SceneFailed(first);
        AfterFirstScene();
        long frame = 0, bound = (long)(last * (Game.Tools.PlaytestWalk.LevelBoundSeconds + 4 * Game.Tools.PlaytestWalk.ScreenBoundSeconds) / HeadlessFrame);
        int relaunches = 0;
        var current = runtime;
        try
        {
            while (!walk.Finished && !current.HasQuit && frame < bound)
            {
                if (walk.RelaunchWanted)
                {
                    current = Relaunch(current, runtime, o);
                    current.Pointer = walk;
                    walk.Relaunched();
                    relaunches++;
                    if (!current.LoadSceneNow(first)) return SceneFailed(first);
                    AfterFirstScene();
                }
                current.Frame(HeadlessFrame);
                frame++;
            }
        }
        finally
        {
            current.Quit();
            if (!ReferenceEquals(current, runtime)) current.Dispose();
        }
        Console.WriteLine(walk.Report());
        foreach (var e in walk.Errors) Console.WriteLine($"walk: error line: {e}");
        Console.WriteLine($"walk: {frame} frames ({frame * HeadlessFrame:0} game-loop seconds), {relaunches} relaunch(es), in {sw.Elapsed.TotalSeconds:0.0} s; the log is {DataPaths.File("log.txt")}");
        if (!walk.Finished) Console.WriteLine("walk: NOT FINISHED: the game quit or the frame bound was reached");
        return walk.Finished && !walk.Failed ? 0 : 1;
    }

    /// <summary>
    /// The game closed and opened again on the same data folder, as a player quits and starts it: the old runtime
    /// quits (its stores are written), every static cache starts afresh, a new runtime is made the way a launch
    /// makes it, with the random source seeded as --seed 1 (or the seed given).
    /// </summary>
    private static Runtime Relaunch(Runtime old, Runtime first, LaunchOptions o)
    {
        old.Quit();
        if (!ReferenceEquals(old, first)) old.Dispose();
        string root = DataPaths.Root;
        bool dev = Build.IsDevelopment;
        StaticState.ResetAll();
        DataPaths.Root = root;
        Build.IsDevelopment = dev;
        Rng.Seed(o.Seed ?? Game.Tools.Playtest.Seed);
        var r = new Runtime();
        r.MakeCurrent();
        r.ScreenWidth = o.Width;
        r.ScreenHeight = o.Height;
        Boot.Prepare(r);
        Advertising.Initialize();
        Log.Line("walk: the game closed and opened again on the same save");
        return r;
    }

    /// <summary>Right after the first scene has loaded: the game's debug options, in development builds only.</summary>
    internal static void AfterFirstScene()
    {
        if (!Build.IsDevelopment) return;
        Game.Tools.DebugOptions.OnStartup();
        Log.Line("debug options: registered (development build; F1 opens the panel)");
    }

    /// <summary>Checks every content file as the game would read it; exit 1 with every error listed.</summary>
    private static int Lint(string folder)
    {
        _ = Game.GameAssembly.Assembly; // the component types the files name
        string? root = folder.Length > 0 ? folder : ContentPaths.Locate();
        if (root is null || !Directory.Exists(root))
        {
            Console.Error.WriteLine($"TrapDummy: no content folder {(folder.Length > 0 ? $"at \"{folder}\"" : "found beside the program or above the working folder")}");
            return 2;
        }
        var sw = Stopwatch.StartNew();
        var issues = Engine.Data.ContentLinter.Check(root);
        int files = Directory.EnumerateFiles(root, "*.yml", SearchOption.AllDirectories).Count();
        foreach (var issue in issues) Console.WriteLine(issue);
        Console.WriteLine(issues.Count == 0
            ? $"content: {files} file(s) checked in {sw.ElapsedMilliseconds} ms, no errors"
            : $"content: {files} file(s) checked in {sw.ElapsedMilliseconds} ms, {issues.Count} error(s)");
        return issues.Count == 0 ? 0 : 1;
    }

    /// <summary>The bot plays each level on a fresh save of its own (never the player's); exit 1 when one was not won.</summary>
    private static int PlaytestLevels(LaunchOptions o)
    {
        _ = Game.GameAssembly.Assembly;
        if (ContentPaths.Locate() is null)
        {
            Console.Error.WriteLine("TrapDummy: no content folder found beside the program or above the working folder");
            return 2;
        }
        Game.Tools.Playtest.Verbose = o.Dev;
        // the bot plays with the grab input recorded: the record of its winning play is kept in the file
        if (o.RecordInput is not null)
        {
            string record = Path.GetFullPath(o.RecordInput);
            Game.Tools.Playtest.PrepareRun = runtime => Game.Tools.InputFilming.Record(runtime, record);
        }
        var levels = o.Playtest!.Count > 0 ? o.Playtest : Enumerable.Range(1, Game.Tools.Playtest.LevelCount()).ToList();
        var results = new List<Game.Tools.PlaytestResult>();
        foreach (int level in levels)
        {
            var sw = Stopwatch.StartNew();
            var r = Game.Tools.Playtest.Run(level);
            results.Add(r);
            Console.WriteLine($"playtest: level {level} ({r.Scene}) {(r.Skipped ? "has no grab-and-fling play: skipped" : r.Won ? "won" : "not won")} after {r.Flings} fling(s){(r.Won && !r.ReplayWins ? "; its script, replayed, does not win on the same frame" : "")} ({sw.ElapsedMilliseconds} ms)");
            if (o.PlaytestScripts is not null && r.Proven)
            {
                try
                {
                    Directory.CreateDirectory(o.PlaytestScripts);
                    File.WriteAllText(Path.Combine(o.PlaytestScripts, $"level{level}_{r.Scene}.input"), r.Script);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"TrapDummy: cannot write the script of level {level}: {e.Message}");
                }
            }
        }
        Console.WriteLine(Game.Tools.Playtest.Report(results));
        if (o.PlaytestReport is not null)
        {
            try
            {
                Game.Tools.BalanceChart.Draw(results).Save(o.PlaytestReport);
                Console.WriteLine($"playtest: the balance chart is {Path.GetFullPath(o.PlaytestReport)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"TrapDummy: cannot write the balance chart {o.PlaytestReport}: {e.Message}");
                return 1;
            }
        }
        return results.All(r => r.Proven || r.Skipped) ? 0 : 1;
    }

    internal static int SceneFailed(string name)
    {
        Console.Error.WriteLine($"TrapDummy: the scene \"{name}\" could not be loaded (see the log lines above)");
        return 1;
    }

    // A bad file is not a misuse of the options: the file's own lines say what is wrong, and the whole
    // usage text after them would only bury them.
    private static int Refuse(string reason)
    {
        Console.Error.WriteLine($"TrapDummy: {reason}");
        return 2;
    }

    internal static int Usage(string reason)
    {
        Console.Error.WriteLine($"TrapDummy: {reason}");
        Console.Error.WriteLine(CommandLine.Usage);
        return 2;
    }
}
