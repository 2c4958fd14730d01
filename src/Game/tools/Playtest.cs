using System.Globalization;
using System.Text;
using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Tools;

/// <summary>What the bot did on one level, and whether its pointer script, replayed, did the same.</summary>
public sealed record PlaytestResult(
    int Level, string Scene, bool Won, float GameSeconds, int Flings, IReadOnlyDictionary<string, float> DamageByKind,
    int MoneyPaid, int NextLevel, int WinFrame, bool ReplayWins, string Script, bool Skipped = false)
{
    /// <summary>True when the bot won and its script, replayed on a fresh save, won on the same frame.</summary>
    public bool Proven => Won && ReplayWins;
}

/// <summary>
/// Plays levels with the bot, headless, each from a fresh save at the level's number, then replays the pointer
/// script the bot wrote in another fresh run (the same code path as a --input run) to prove the script wins by itself.
/// </summary>
public static class Playtest
{
    /// <summary>At most this many game-loop seconds (frames at 1/60 s) per level before the bot gives up.</summary>
    public const float DefaultBoundSeconds = 120f;

    public const int Seed = 1;

    /// <summary>When set (a --dev playtest), the runs' log lines and the bot's plans are printed.</summary>
    public static bool Verbose { get; set; }

    /// <summary>Called on every fresh run before its start scene loads (a playtest that films the level's input sets it).</summary>
    public static Action<Runtime>? PrepareRun { get; set; }

    /// <summary>The number of ordinary levels the start scene's loader knows (warm-up then one round of the loop).</summary>
    public static int LevelCount()
    {
        using var host = new HeadlessHost().UseContent();
        if (!host.LoadScene("Start")) return 0;
        var loader = LevelLoader.instance;
        return loader is null ? 0 : loader.warmupLevels.Count + loader.loopLevels.Count;
    }

    public static PlaytestResult Run(int level, float boundSeconds = DefaultBoundSeconds)
    {
        string scene = "";
        PlaytestBot bot;
        int money, next;
        {
            using var host = Fresh(level);
            scene = SceneManager.ActiveSceneName;
            bot = new PlaytestBot();
            host.Runtime.Pointer = bot;
            int max = (int)(boundSeconds / PlaytestBot.Frame);
            for (int i = 0; i < max && !bot.Finished && !host.Runtime.HasQuit; i++) host.RunFrame();
            money = SaveManager.GetMoneyAmount;
            next = SaveManager.GetCurrentLevel;
        }
        scene = bot.LevelScene ?? scene;
        string script = Header(level, scene) + bot.Script();
        bool replayWins = bot.Won && Replay(level, script, bot.WinFrame, bot.WinFrame + 600);
        return new PlaytestResult(level, scene, bot.Won, bot.SecondsToWin, bot.Flings, new Dictionary<string, float>(bot.DamageByKind),
            money, next, bot.WinFrame, replayWins, script, bot.NotAFlingLevel);
    }

    private static string Header(int level, string scene) =>
        $"# Level {level} ({scene}) played by the playtest bot (1280x720 window, pixels from the bottom-left, seconds since launch;\n" +
        $"# run with --seed {Seed} on a save at level {level}: --dev --level {level}, or the recorded-play tests). Each fling grabs the\n" +
        "# dummy where it lies, carries it to just short of a trap, flicks it through and lets go; NEXT once it is dead.\n";

    private static HeadlessHost Fresh(int level)
    {
        var host = new HeadlessHost(quietLog: !Verbose).UseContent();
        Rng.Seed(Seed);
        SaveManager.SaveCurrentLevel(level);
        SaveManager.SaveIsBonus(false);
        PrepareRun?.Invoke(host.Runtime);
        if (!host.LoadScene("Start")) throw new InvalidOperationException("the start scene could not be loaded");
        return host;
    }

    /// <summary>Replays a pointer script on a fresh save at <paramref name="level"/>; true when the dummy dies on <paramref name="winFrame"/>.</summary>
    public static bool Replay(int level, string script, int winFrame, int frames)
    {
        var events = InputScript.Parse(script.Split('\n'), "the bot's script");
        using var host = Fresh(level);
        int frame = 0, died = -1;
        // the death is seen where the bot sees it: as the pointer is read, before this frame's callbacks
        var device = new Watching(new ScriptedPointerDevice(events, () => frame * (double)PlaytestBot.Frame), () =>
        {
            if (died < 0 && SceneManager.FindObjectOfType<Dummy>() is { live: false }) died = frame;
        });
        host.Runtime.Pointer = device;
        for (; frame < frames && died < 0; frame++) host.RunFrame();
        return died == winFrame;
    }

    private sealed class Watching(IPointerDevice inner, Action before) : IPointerDevice
    {
        public PointerSample Sample()
        {
            before();
            return inner.Sample();
        }
    }

    /// <summary>One line per level, then the totals: the report of --playtest.</summary>
    public static string Report(IReadOnlyList<PlaytestResult> results)
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("level  scene            result  replay  game s  flings  money  damage by trap kind");
        foreach (var r in results)
        {
            string damage = string.Join(", ", r.DamageByKind.OrderByDescending(kv => kv.Value).Select(kv => string.Format(ci, "{0} {1:0}", kv.Key, kv.Value)));
            sb.AppendLine(string.Format(ci, "{0,5}  {1,-15}  {2,-6}  {3,-6}  {4,6}  {5,6}  {6,5}  {7}",
                r.Level, r.Scene, r.Skipped ? "skip" : r.Won ? "won" : "LOST", r.Won ? (r.ReplayWins ? "same" : "DIFFERS") : "-",
                r.Won ? r.GameSeconds.ToString("0.0", ci) : "-", r.Flings, r.MoneyPaid, damage));
        }
        int won = results.Count(r => r.Won), proven = results.Count(r => r.Proven), skipped = results.Count(r => r.Skipped);
        sb.Append(string.Format(ci, "playtest: {0} of {1} level(s) won, {2} proven by replaying the bot's script", won, results.Count - skipped, proven));
        if (skipped > 0) sb.Append(string.Format(ci, "; {0} level(s) without grab-and-fling play skipped (idle trap rooms, swipe levels)", skipped));
        if (results.Where(r => r.Won).OrderByDescending(r => r.GameSeconds).FirstOrDefault() is { } slow)
            sb.Append(string.Format(ci, "; slowest level {0} ({1:0.0} s)", slow.Level, slow.GameSeconds));
        if (results.Where(r => r.Won).OrderByDescending(r => r.Flings).FirstOrDefault() is { } hard)
            sb.Append(string.Format(ci, "; most flings level {0} ({1})", hard.Level, hard.Flings));
        return sb.ToString();
    }
}
