using System.Globalization;
using System.Numerics;
using System.Text;
using TrapDummy.Desktop;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.Stores;
using TrapDummy.Engine.UI;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;

namespace TrapDummy.PlayRecorder;

/// <summary>
/// Searches winning plays the way a patient player would: each round it tries a set of throws from where the
/// dummy lies, keeps the one that gained the most (coins first, then damage), and goes on until the dummy dies.
/// Every try replays the whole run from the start in a fresh runtime built as the executable builds its own, so
/// the kept play replays the same in the executable.
/// Run: <c>dotnet run -c Release --project tests/PlayRecorder -- bonus N</c> (writes content/scripts/bonuslevelN_win.input)
/// or <c>-- swipe</c> (writes content/scripts/loopswipe_win.input); <c>-- framing N</c> replays bonus level N's direct
/// play and says how often its following camera lost the dummy. Record again after a change to a level, to the
/// physics, to the pointer, or to the level that leads to a bonus slot.
/// </summary>
public static class Program
{
    public const int Width = 1280, Height = 720;
    public const double Frame = 1.0 / 60.0;

    public static int Main(string[] args)
    {
        // the source content folder (above the working folder), not the copy beside the program
        string? content = null;
        for (var d = new DirectoryInfo(Environment.CurrentDirectory); d is not null && content is null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "TrapDummy.sln"))) content = Path.Combine(d.FullName, "content");
        if (content is null) throw new InvalidOperationException("run it inside the repository");
        if (args is ["bonus", var n] && int.TryParse(n, out int k)) return RecordBonus(content, k);
        if (args is ["bonus", "direct", var dn] && int.TryParse(dn, out int dk)) return RecordBonusDirect(content, dk);
        if (args is ["swipe"]) return RecordSwipe(content);
        if (args is ["seed", var dir, var b] && int.TryParse(b, out int entered))
        {
            // a data folder as it is inside bonus level N, for looking at it in a window with --scene
            using var host = new HeadlessHost(dir);
            SaveManager.AddBonusLevelToList(entered - 1);
            SaveManager.SaveIsBonus(true);
            return 0;
        }
        if (args is ["watch", var w] && int.TryParse(w, out int watched)) return Watch(content, watched);
        if (args is ["framing", var fr] && int.TryParse(fr, out int framed)) return Framing(content, framed);
        Console.Error.WriteLine("usage: PlayRecorder bonus N | bonus direct N | swipe | watch N | framing N | seed DIR N");
        return 2;
    }

    // ---- the bonus levels: entered from the win panel of the level before the map's bonus slot ----------------

    /// <summary>The saved level whose win leads to bonus slot <paramref name="index"/> (0-based): 4, 8, 12 …</summary>
    public static int LevelBefore(int index) => 4 * (index + 1);

    private static int RecordBonus(string content, int number)
    {
        int index = number - 1, level = LevelBefore(index);
        string prefixScene = SceneOf(content, level);
        var prefix = PrefixOf(Path.Combine(content, "scripts", prefixScene.ToLowerInvariant() + "_win.input"), out double tapAt);
        Console.WriteLine($"BonusLevel{number}: after the win of level {level} ({prefixScene}), the bonus tap at {tapAt:0.000} s");
        var bonusTap = ProbeBonusButton(level, prefix, tapAt);
        var play = new List<(double t, string a, Vector2 p)> { (0, "down", bonusTap), (0.05, "up", bonusTap) };
        string scene = $"BonusLevel{number}";
        var result = Search(() => new Run(level, prefix, tapAt), play, scene, grab: true);
        Write(Path.Combine(content, "scripts", scene.ToLowerInvariant() + "_win.input"), result,
            $"# Bonus level {number} played with the pointer; its times count from the press on the BONUS LEVEL video button of the\n" +
            $"# win panel of level {level}, which replaces that level's press on NEXT (the map's bonus slot {index + 1} follows level {level}).\n" +
            "# Made by tests/PlayRecorder (dotnet run -c Release --project tests/PlayRecorder -- bonus " + number + ").\n");
        return 0;
    }

    /// <summary>
    /// A bonus level entered straight (<c>--scene BonusLevelN</c> over a save that is inside it), for the slots whose
    /// leading level moves whenever the loop list grows; times count from the launch.
    /// </summary>
    private static int RecordBonusDirect(string content, int number)
    {
        string scene = $"BonusLevel{number}";
        var result = Search(() => new Run(scene, number), [], scene, grab: true);
        Write(Path.Combine(content, "scripts", scene.ToLowerInvariant() + "_direct.input"), result,
            $"# Bonus level {number} played with the pointer, entered straight: --scene {scene} --seed 1 over a save inside\n" +
            $"# bonus slot {number} (1280x720, pixels from the bottom-left, seconds since launch).\n" +
            "# Made by tests/PlayRecorder (dotnet run -c Release --project tests/PlayRecorder -- bonus direct " + number + ").\n");
        return 0;
    }

    /// <summary>Marks a save as inside bonus slot <paramref name="number"/>, as the win panel's bonus button leaves it.</summary>
    public static void SeedInsideBonus(int number)
    {
        SaveManager.SaveCurrentLevel(LevelBefore(number - 1) + 1);
        SaveManager.AddBonusLevelToList(number - 1);
        SaveManager.SaveIsBonus(true);
    }

    /// <summary>Replays a recorded bonus play and prints the dummy's place and health every quarter second.</summary>
    private static int Watch(string content, int number)
    {
        int level = LevelBefore(number - 1);
        var prefix = PrefixOf(Path.Combine(content, "scripts", SceneOf(content, level).ToLowerInvariant() + "_win.input"), out double tapAt);
        using var run = new Run(level, prefix, tapAt);
        foreach (var l in File.ReadLines(Path.Combine(content, "scripts", $"bonuslevel{number}_win.input")))
        {
            if (l.Trim().Length == 0 || l.StartsWith('#')) continue;
            var p = l.Split(' ');
            run.Add(double.Parse(p[0], CultureInfo.InvariantCulture), p[1], new Vector2(float.Parse(p[2], CultureInfo.InvariantCulture), float.Parse(p[3], CultureInfo.InvariantCulture)));
        }
        run.Until(0);
        run.RunUntil(() => SceneManager.ActiveSceneName == $"BonusLevel{number}", 60 * 12);
        while (run.RelTime < 60 && !run.Won)
        {
            for (int i = 0; i < 15; i++) run.Step();
            if (FindDummy() is { } d && d.mainBody)
                Console.WriteLine($"{run.RelTime:0.00} s: dummy at {d.mainBody.Position.X:0.0},{d.mainBody.Position.Y:0.0} health {d.health:0} coins {Run.Coins} held {(Component.FindObjectOfType<InputManager>()?.HeldBody is { } h ? h.GameObject.Name : "-")}");
        }
        return 0;
    }

    /// <summary>
    /// Replays bonus level N's recorded direct play and prints how often the following camera lost the dummy: the
    /// frames in which its main body was outside the picture, and the longest run of them.
    /// </summary>
    private static int Framing(string content, int number)
    {
        string scene = $"BonusLevel{number}";
        using var run = new Run(scene, number);
        double last = 0;
        foreach (var e in InputScript.Load(Path.Combine(content, "scripts", scene.ToLowerInvariant() + "_direct.input")))
        {
            run.Add(e.Time, e.Action switch { PointerAction.Down => "down", PointerAction.Up => "up", _ => "move" }, e.Position);
            last = e.Time;
        }
        int frames = 0, outside = 0, longest = 0, streak = 0;
        while (run.RelTime < last + 3 && !run.Won)
        {
            run.Step();
            // the body the camera follows (a part knocked off may fly anywhere)
            var body = FindDummy()?.mainBody;
            if (body is null || Camera.Main is null) continue;
            var p = Camera.Main.WorldToScreenPoint(body.Position);
            bool off = p.X < 0 || p.X > Width || p.Y < 0 || p.Y > Height;
            frames++;
            if (off) outside++;
            streak = off ? streak + 1 : 0;
            longest = Math.Max(longest, streak);
        }
        Console.WriteLine($"{scene}: the dummy outside the picture in {outside} of {frames} frames ({100.0 * outside / Math.Max(1, frames):0.0} %), at most {longest} in a row");
        return 0;
    }

    private static int RecordSwipe(string content)
    {
        var text = File.ReadAllText(Path.Combine(content, "scenes", "Start.scene.yml"));
        SwipeLevel = 0;
        for (int level = 1; level < 60 && SwipeLevel == 0; level++)
            if (SceneOf(content, level) == "LoopSwipe") SwipeLevel = level;
        if (SwipeLevel == 0) throw new InvalidOperationException("LoopSwipe is not in the loader's lists");
        Console.WriteLine($"LoopSwipe is level {SwipeLevel}");
        var result = Search(() => new Run(null, [], 0), [], "LoopSwipe", grab: false);
        Write(Path.Combine(content, "scripts", "loopswipe_win.input"), result,
            "# Loop level (swipes) played with the pointer; run with --seed 1 and a save at its level number, 1280x720, pixels from\n" +
            "# the bottom-left, seconds since launch. Press the start button, then swipe the dummy into the saws and gloves; once\n" +
            "# it is dead press NEXT on the win panel. Made by tests/PlayRecorder (dotnet run -c Release --project tests/PlayRecorder -- swipe).\n");
        return 0;
    }

    /// <summary>The scene the loader plays at <paramref name="level"/>, from the start scene's lists.</summary>
    public static string SceneOf(string content, int level)
    {
        using var host = new HeadlessHost().UseContent(content);
        var loaderObject = new GameObject("Probe");
        var text = File.ReadAllText(Path.Combine(content, "scenes", "Start.scene.yml"));
        List<string> List(string key)
        {
            int i = text.IndexOf(key + ":", StringComparison.Ordinal);
            int a = text.IndexOf('[', i), b = text.IndexOf(']', a);
            return text[(a + 1)..b].Split(',').Select(s => s.Trim()).ToList();
        }
        var loader = loaderObject.AddComponent<LevelLoader>();
        loader.warmupLevels = List("warmupLevels");
        loader.loopLevels = List("loopLevels");
        return loader.GetScene(level)!;
    }

    /// <summary>A recorded win without its last press (NEXT on the win panel), and the time of that press.</summary>
    public static List<PointerEvent> PrefixOf(string script, out double nextAt)
    {
        var events = InputScript.Load(script).ToList();
        int lastDown = events.FindLastIndex(e => e.Action == PointerAction.Down);
        nextAt = events[lastDown].Time;
        return events.Take(lastDown).ToList();
    }

    /// <summary>Where the win panel's bonus button shows in the level before the slot.</summary>
    private static Vector2 ProbeBonusButton(int level, List<PointerEvent> prefix, double tapAt)
    {
        using var run = new Run(level, prefix, tapAt);
        run.Until(tapAt);
        var b = GameObject.Find("Level/Canvas/WinPanel/BonusOffer/Bonus") ?? throw new InvalidOperationException("no bonus offer on the win panel at the bonus tap");
        var c = b.GetComponent<RectTransform>()!.ScreenRect.center;
        return new Vector2(MathF.Round(c.X), MathF.Round(c.Y));
    }

    // ---- the search ------------------------------------------------------------------------------------------

    private sealed record Outcome(int Coins, float Damage, bool Won, int Frames)
    {
        public float Score => (Won ? 10 : 0) + Coins * 12 + Damage * 0.3f;
    }

    private static List<(double t, string a, Vector2 p)> Search(Func<Run> start, List<(double t, string a, Vector2 p)> play, string scene, bool grab)
    {
        var random = new Random(5);
        // start the level: wait for the scene, press the start button
        double t0;
        using (var run = start())
        {
            Feed(run, play);
            run.Until(0);
            if (!run.RunUntil(() => SceneManager.ActiveSceneName == scene, 60 * 12)) throw new InvalidOperationException($"{scene} never loaded");
            t0 = Ms(run.RelTime + 0.5);
        }
        play.Add((Rel(t0, start), "down", new Vector2(640, 360)));
        play.Add((Rel(t0 + 0.05, start), "up", new Vector2(640, 360)));
        double now = Ms(t0 + 1.2);
        for (int round = 0; round < 24; round++)
        {
            Outcome? best = null;
            List<(double, string, Vector2)>? bestThrow = null;
            double bestEnd = 0;
            int tries = 16;
            for (int c = 0; c < tries; c++)
            {
                using var run = start();
                Feed(run, play);
                run.Until(now);
                if (FindDummy() is not { } dummy) throw new InvalidOperationException("no dummy");
                var before = Measure(dummy);
                var thr = grab ? GrabThrow(run, dummy, random, now) : SwipeThrow(random, now);
                foreach (var e in thr) run.Add(Rel(e.t, start), e.a, e.p);
                double released = thr[^1].t;
                // wait until the dummy rests (or 4 s)
                int still = 0;
                double end = released;
                while (run.RelTime < released + 4.0)
                {
                    run.Step();
                    end = run.RelTime;
                    if (run.Won) break;
                    var speed = Speed(dummy);
                    still = speed < 0.4f ? still + 1 : 0;
                    if (still > 20 && run.RelTime > released + 0.8) break;
                }
                var after = Measure(dummy);
                var o = new Outcome(after.coins - before.coins, after.damage - before.damage, run.Won, 0);
                if (best is null || o.Score > best.Score)
                {
                    best = o;
                    bestThrow = thr;
                    bestEnd = end;
                }
            }
            play.AddRange(bestThrow!.Select(e => (Rel(e.Item1, start), e.Item2, e.Item3)));
            Console.WriteLine($"{scene} round {round}: +{best!.Coins} coin(s), {best.Damage:0.#} damage{(best.Won ? ", won" : "")} (to {bestEnd:0.00} s)");
            now = Ms(Math.Round((bestEnd + 0.3) * 60) / 60);
            if (best.Won)
            {
                // the whole play once more, to the win panel, for the totals
                using var run = start();
                Feed(run, play);
                run.Until(now + 1.0);
                int coins = Run.Coins;
                Console.WriteLine($"{scene}: won at {bestEnd:0.00} s with {coins} coin(s)");
                // an ordinary level's play ends on NEXT of the win panel, as every recorded level play does
                if (!grab)
                {
                    double at = Ms(Math.Round((bestEnd + 1.0) * 60) / 60);
                    play.Add((at, "down", new Vector2(640, 260)));
                    play.Add((at + 0.05, "up", new Vector2(640, 260)));
                }
                return play;
            }
        }
        throw new InvalidOperationException($"{scene}: no win within the rounds");
    }

    /// <summary>Times of a bonus play count from the bonus tap; those of an ordinary play from the launch.</summary>
    private static double Rel(double t, Func<Run> start) => Ms(t);

    private static void Feed(Run run, List<(double t, string a, Vector2 p)> play)
    {
        foreach (var e in play) run.Add(e.t, e.a, e.p);
    }

    private static Dummy? FindDummy() => Component.FindObjectOfType<Dummy>();

    private static float Speed(Dummy d) => d.mainBody ? d.mainBody.Velocity.Length() : 0f;

    private static (int coins, float damage) Measure(Dummy d)
    {
        return (Run.Coins, d.maxHealth - d.health);
    }

    /// <summary>Press on the chest, drag over the drag surface, flick and let go.</summary>
    private static List<(double t, string a, Vector2 p)> GrabThrow(Run run, Dummy dummy, Random random, double at)
    {
        var chest = dummy.GetComponentsInChildren<Rigidbody>().FirstOrDefault(r => r.GameObject.Name == "Chest") ?? dummy.mainBody!;
        var s = Camera.Main!.WorldToScreenPoint(chest.Position);
        var p = new Vector2(MathF.Round(s.X), MathF.Round(s.Y));
        p = Vector2.Clamp(p, new Vector2(20, 20), new Vector2(Width - 20, Height - 20));
        var list = new List<(double, string, Vector2)> { (at, "down", p) };
        float dx = (float)(random.NextDouble() * 700 - 350), dy = (float)(random.NextDouble() * 380 - 80);
        int n = 12 + random.Next(20);
        var target = Vector2.Clamp(p + new Vector2(dx, dy), new Vector2(30, 30), new Vector2(Width - 30, Height - 30));
        double t = at;
        for (int i = 1; i <= n; i++)
        {
            t += Frame;
            list.Add((t, "move", Vector2.Lerp(p, target, i / (float)n)));
        }
        // hold a moment (the camera rides on), then flick
        int hold = random.Next(40);
        for (int i = 0; i < hold; i++) { t += Frame; list.Add((t, "move", target)); }
        var flick = new Vector2((float)(random.NextDouble() * 240 - 120), (float)(random.NextDouble() * 200 - 40));
        t += Frame;
        var end = Vector2.Clamp(target + flick, new Vector2(5, 5), new Vector2(Width - 5, Height - 5));
        list.Add((t, "move", end));
        list.Add((t, "up", end));   // in the frame of the flick, so the release carries its movement
        return list.Select(e => (Ms(e.Item1), e.Item2, new Vector2(MathF.Round(e.Item3.X), MathF.Round(e.Item3.Y)))).ToList();
    }

    /// <summary>A quick swipe anywhere: press, a few frames of movement, release.</summary>
    private static List<(double t, string a, Vector2 p)> SwipeThrow(Random random, double at)
    {
        var p = new Vector2(640, 300);
        float ang = (float)(random.NextDouble() * Math.PI);
        float len = 120 + (float)random.NextDouble() * 360;
        var d = new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * len;
        var list = new List<(double, string, Vector2)> { (at, "down", p) };
        int n = 4 + random.Next(6);
        for (int i = 1; i <= n; i++) list.Add((at + i * Frame, "move", p + d * (i / (float)n)));
        list.Add((at + n * Frame, "up", p + d));
        return list.Select(e => (Ms(e.Item1), e.Item2, new Vector2(MathF.Round(e.Item3.X), MathF.Round(e.Item3.Y)))).ToList();
    }

    private static void Write(string path, List<(double t, string a, Vector2 p)> play, string header)
    {
        var sb = new StringBuilder(header);
        foreach (var (t, a, p) in play) sb.Append(CultureInfo.InvariantCulture, $"{t:0.000} {a} {p.X:0} {p.Y:0}\n");
        File.WriteAllText(path, sb.ToString());
        Console.WriteLine($"wrote {path}");
    }

    // ---- one run, built as the executable builds its headless run ----------------------------------------------

    /// <summary>
    /// A fresh game: a save at <c>level</c> (none for the swipe level's own number), the prefix events (a recorded
    /// win up to its NEXT press), then events added relative to <c>offset</c> (the bonus tap) or to the launch.
    /// </summary>
    private sealed class Run : IDisposable
    {
        private readonly Runtime runtime;
        private readonly List<PointerEvent> events;
        private readonly double offset;
        private readonly string dir;
        private int frame;

        public Run(int? level, List<PointerEvent> prefix, double offset) : this(level, prefix, offset, null, 0) { }

        /// <summary>A run that opens bonus level <paramref name="number"/> straight, over a save inside it.</summary>
        public Run(string scene, int number) : this(null, [], 0, scene, number) { }

        private Run(int? level, List<PointerEvent> prefix, double offset, string? scene, int number)
        {
            dir = Path.Combine(Path.GetTempPath(), "trapdummy-recorder-" + Guid.NewGuid().ToString("N"));
            using (new HeadlessHost(dir))
            {
                if (scene is null) SaveManager.SaveCurrentLevel(level ?? SwipeLevel);
                else SeedInsideBonus(number);
            }
            StaticState.ResetAll();
            Log.EchoToConsole = false;
            DataPaths.Root = dir;
            Build.IsDevelopment = false;
            Rng.Seed(1);
            this.offset = offset;
            events = new List<PointerEvent>(prefix);
            runtime = new Runtime { ScreenWidth = Width, ScreenHeight = Height };
            runtime.MakeCurrent();
            Boot.Prepare(runtime);
            Advertising.Initialize();
            Coins = 0;
            GlobalEventManager.MoneyPicked.AddListener(_ => Coins++);
            runtime.Pointer = new ScriptedPointerDevice(events, () => frame * (double)DesktopApp.HeadlessFrame);
            if (!runtime.LoadSceneNow(scene ?? Boot.StartScene)) throw new InvalidOperationException($"no scene {scene ?? Boot.StartScene}");
        }

        /// <summary>Coins picked up so far in this run.</summary>
        public static int Coins;

        public double Time => frame * (double)DesktopApp.HeadlessFrame;

        /// <summary>Time relative to the bonus tap (or the launch).</summary>
        public double RelTime => Time - offset;

        public bool Won => SceneManager.FindObjectOfType<Dummy>() is { } d && !d.live;

        // Times as the script file will hold them (milliseconds), so the executable applies each event in the same frame.
        public void Add(double relative, string action, Vector2 at) =>
            events.Add(new PointerEvent(Ms(Ms(relative) + offset), action switch { "down" => PointerAction.Down, "up" => PointerAction.Up, _ => PointerAction.Move }, at, 0));

        public void Step()
        {
            runtime.Frame(DesktopApp.HeadlessFrame);
            frame++;
        }

        public void Until(double relative)
        {
            while (RelTime < relative - 1e-9) Step();
        }

        public bool RunUntil(Func<bool> condition, int maxFrames)
        {
            for (int i = 0; i < maxFrames; i++)
            {
                if (condition()) return true;
                Step();
            }
            return condition();
        }

        public void Dispose()
        {
            runtime.Quit();
            runtime.Dispose();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    public static double Ms(double t) => Math.Round(t, 3, MidpointRounding.AwayFromZero);

    /// <summary>The swipe level's number in the loader's loop (read from the start scene).</summary>
    public static int SwipeLevel = 1;
}
