using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.UI;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Idle;
using TrapDummy.Game.Meta;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Tools;

/// <summary>One level of the walk: how it was played, the screens passed after it, the money it brought.</summary>
public sealed record WalkStep(
    int Level, string Scene, string PlayedBy, bool Won, float GameSeconds, int Flings, IReadOnlyList<string> Screens,
    int MoneyBefore, int MoneyAfter, int CoinsPicked, int ChestMoney, string? Trouble, int Restarts = 0)
{
    public int MoneyGained => MoneyAfter - MoneyBefore;
}

/// <summary>A bonus level entered from a win panel during the walk.</summary>
public sealed record WalkBonus(int AfterLevel, string Scene, bool Won, float GameSeconds, int Flings, int CoinsPicked, int MoneyGained);

/// <summary>
/// The pointer of a whole session played from a fresh save: each level as its scene opens (the playtest bot
/// where it can grab and fling, else the level's recorded play from content/scripts), then every screen the
/// chain opens after the win: the win panel with its map (NEXT, or the locker once when it is new and nothing
/// else is due), the floating shop, the chest screen (a chest opened per key, a won part put away for later),
/// the trap screen, the locker, the interstitials (closed once their close button shows). Video offers are
/// never pressed. The walk ends once level <see cref="LastLevel"/> is won and the next level's scene has
/// opened, or at the first level not won, screen not passed or error line.
/// Listens: the log (error lines, coins picked, chest money).
/// </summary>
public sealed partial class PlaytestWalk : IPointerDevice, IDisposable
{
    public const string FloatingShop = LevelLoader.FloatingShopScene, Chests = LevelLoader.ChestKeyScreenScene,
        TrapScreen = LevelLoader.TrapScreenScene, Locker = LevelLoader.LockerShopScene;

    private const string NextButton = "Level/Canvas/WinPanel/Card/Next";
    private const string SkipButton = "Level/Canvas/WinPanel/BonusOffer/Skip";
    private const string LockerButton = "Level/Canvas/WinPanel/Locker";
    private const string LockerNew = "Level/Canvas/WinPanel/Locker/New";
    private const string WinPanel = "Level/Canvas/WinPanel";
    private const string RestartButton = "Level/Canvas/Restart";
    private const string ResumeButton = "PauseCanvas/PausePage/Card/Resume";
    private const string BonusButton = "Level/Canvas/WinPanel/BonusOffer/Bonus";
    private const string ContinueButton = "Screen/Continue";
    private const string PartUnlocked = "Screen/Card/Unlock";
    private const string PartLater = "Screen/Card/Unlock/Back";

    /// <summary>Game-loop seconds a level may take (the bot's bound, and the win panel after it).</summary>
    public const float LevelBoundSeconds = Playtest.DefaultBoundSeconds + 30f;
    /// <summary>
    /// A bot that has not won after this long presses RESTART and plays the level again, as a player would; after
    /// <see cref="BotTries"/> tries the level's recorded play takes over (the bot alone when there is none).
    /// </summary>
    public const float BotTrySeconds = 90f;
    public const int BotTries = 2;
    /// <summary>Game-loop seconds a trap room may take: its dummies come back for as long as the room's damage goal needs.</summary>
    public const float IdleBoundSeconds = 900f;
    /// <summary>Seconds a screen between levels may stay before the walk calls it stuck.</summary>
    public const float ScreenBoundSeconds = 30f;

    private readonly string scriptsFolder;
    private readonly Action<string> say;
    private readonly List<WalkStep> steps = new();
    private readonly List<WalkBonus> bonuses = new();
    private readonly bool bonus;
    private PlaytestBot? bonusBot;
    private string bonusScene = "";
    private int bonusMoneyBefore, bonusCoinsBefore, bonusWonFrame = -1;
    private readonly List<string> errors = new();
    private readonly List<string> screens = new();
    private Scene? scene;
    private string sceneName = "";
    private int frame = -1, sceneFrame, playFrom = -1, launchOffset = -1, waitUntil;
    private int tapFrame = -1;
    private Vector2 tapAt, position = new(640, 360);
    private bool held;
    private IPointerDevice? player;
    private PlaytestBot? bot;
    private ScriptedPointerDevice? script;
    private PlaytestIdlePlayer? idle;
    private int scriptEndFrame = -1;
    private bool lockerVisited, overlaySeen, restartPressed, relaunching;
    private int relaunchedAt = -1;
    private int stepLevel = -1, stepMoneyBefore, stepCoins, stepChestMoney, wonFrame = -1;
    private string stepScene = "", stepPlayedBy = "";
    private float stepSeconds = float.NaN, levelBound = LevelBoundSeconds;
    private int stepFlings, priorFlings, botTries, restarts, firstPlayFrom = -1;

    /// <param name="bonus">Enter every bonus level the win panel offers (its video watched to the end) and play it with the bot.</param>
    public PlaytestWalk(int lastLevel, string scriptsFolder, Action<string>? say = null, bool bonus = false)
    {
        LastLevel = lastLevel;
        this.bonus = bonus;
        this.scriptsFolder = scriptsFolder;
        this.say = say ?? (_ => { });
        Log.LineWritten += OnLine;
    }

    public int LastLevel { get; }

    /// <summary>Set by a host that can close the game and open it again on the same data folder (see <see cref="Relaunched"/>).</summary>
    public bool CanRelaunch { get; init; }

    /// <summary>The walk asks its host to close the game and open it again (seeded as --seed 1) before the next frame.</summary>
    public bool RelaunchWanted { get; private set; }

    /// <summary>The host has opened the game again: the next frame is the first of the new session.</summary>
    public void Relaunched()
    {
        RelaunchWanted = false;
        relaunchedAt = frame + 1;
        relaunching = true;
        scene = null;
        held = false;
        tapFrame = -1;
    }

    public bool Finished { get; private set; }

    /// <summary>True when the walk stopped early or saw an error line.</summary>
    public bool Failed => Trouble is not null || errors.Count > 0;

    /// <summary>Why the walk stopped before its end, if it did.</summary>
    public string? Trouble { get; private set; }

    public IReadOnlyList<WalkStep> Steps => steps;

    /// <summary>The bonus levels played (with the bonus option).</summary>
    public IReadOnlyList<WalkBonus> Bonuses => bonuses;

    /// <summary>Every error line the game logged during the walk.</summary>
    public IReadOnlyList<string> Errors => errors;

    public void Dispose() => Log.LineWritten -= OnLine;

    [GeneratedRegex(@"Money picked: (\d+)")]
    private static partial Regex CoinLine();

    [GeneratedRegex(@"Money prize: (\d+) added")]
    private static partial Regex PrizeLine();

    private void OnLine(string line, bool error)
    {
        if (error) errors.Add(line);
        else if (CoinLine().Match(line) is { Success: true } c) stepCoins += int.Parse(c.Groups[1].Value, CultureInfo.InvariantCulture);
        else if (PrizeLine().Match(line) is { Success: true } p) stepChestMoney += int.Parse(p.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    public PointerSample Sample()
    {
        frame++;
        if (Finished) return Pointer(false);
        try { Step(); }
        catch (Exception e) when (e is NullReferenceException or InvalidOperationException or ArgumentException)
        {
            Stop($"the walk stopped at frame {frame} in \"{sceneName}\": {e.GetType().Name}: {e.Message}");
        }
        return new PointerSample(position, held);
    }

    private PointerSample Pointer(bool hold)
    {
        held = hold;
        return new PointerSample(position, held);
    }

    private void Stop(string why)
    {
        Trouble ??= why;
        if (bot is not null) stepFlings = priorFlings + bot.Flings;
        if (bonusScene.Length > 0) CloseBonus();
        if (stepLevel > 0) CloseStep(won: false);
        say($"walk: {why}");
        Finished = true;
        held = false;
    }

    private void Step()
    {
        if (RelaunchWanted) return;
        if (!ReferenceEquals(SceneManager.ActiveScene, scene))
        {
            scene = SceneManager.ActiveScene;
            sceneName = SceneManager.ActiveSceneName;
            sceneFrame = frame;
            Opened(sceneName);
            if (Finished) return;
        }
        if (errors.Count > 0)
        {
            Stop($"an error line was logged: {errors[0]}");
            return;
        }
        // a tap in progress ends first: down for two frames, then up
        if (tapFrame >= 0)
        {
            if (frame - tapFrame >= 2)
            {
                held = false;
                tapFrame = -1;
                waitUntil = frame + 20;
            }
            return;
        }
        if (Advertising.Overlay is { IsClosed: false } ad)
        {
            if (!overlaySeen)
            {
                overlaySeen = true;
                screens.Add(ad.IsRewarded ? "video" : "interstitial");
            }
            // an interstitial is closed once it can be; a video (only ever opened for a bonus level) is watched to its end
            if (!ad.IsRewarded && ad.CloseButton.GameObject.ActiveInHierarchy && frame >= waitUntil) Tap(ad.CloseButton.GetComponent<RectTransform>()!);
            else held = false;
            return;
        }
        overlaySeen = false;
        if (bonusScene.Length > 0 && sceneName == bonusScene)
        {
            if (frame - sceneFrame > LevelBoundSeconds / PlaytestBot.Frame) Stop($"the bonus level {bonusScene} after level {stepLevel} was not won within {LevelBoundSeconds:0} s");
            else PlayBonus();
            return;
        }
        // a pause menu opened by a stray press: RESUME
        if (SceneManager.FindObjectOfType<PauseMenu>() is { IsPaused: true } && frame >= waitUntil)
        {
            if (Shown(ResumeButton) is { } resume) Tap(resume);
            else held = false;
            return;
        }
        bool inLevel = stepLevel > 0 && sceneName == stepScene;
        if (frame - sceneFrame > (inLevel ? levelBound : ScreenBoundSeconds) / PlaytestBot.Frame)
        {
            Stop(inLevel ? $"level {stepLevel} ({stepScene}) was not won within {levelBound:0} s" : $"the screen \"{sceneName}\" was not passed within {ScreenBoundSeconds:0} s");
            return;
        }
        if (inLevel) PlayLevel();
        else PassScreen();
    }

    private void Opened(string name)
    {
        if (name == "Start") return;
        if (name is FloatingShop or Chests or TrapScreen or Locker)
        {
            if (stepLevel < 0) Stop($"the screen \"{name}\" opened before any level");
            else screens.Add(name);
            return;
        }
        var loader = LevelLoader.instance;
        int level = SaveManager.GetCurrentLevel;
        if (bonusScene.Length > 0) CloseBonus();
        if (bonus && loader is not null && SaveManager.GetIsBonus && loader.bonusLevels.Contains(name) && stepLevel > 0)
        {
            bonusScene = name;
            bonusBot = new PlaytestBot(pressNext: false);
            bonusMoneyBefore = SaveManager.GetMoneyAmount;
            bonusCoinsBefore = stepCoins;
            bonusWonFrame = -1;
            screens.Add("bonus " + name);
            held = false;
            return;
        }
        if (loader is null || SaveManager.GetIsBonus || loader.GetScene(level) != name)
        {
            Stop($"an unexpected scene \"{name}\" opened (saved level {level}{(SaveManager.GetIsBonus ? ", bonus" : "")})");
            return;
        }
        if (relaunching && stepLevel == level && name == stepScene)
        {
            relaunching = false;
            player = bot = null;
            idle = null;
            script = null;
            held = false;
            return;
        }
        if (stepLevel == level && name == stepScene)
        {
            // the level opened again without a win (the dummy left the room): played again from its start
            // the screens are those after the win; a restart is counted on its own
            if (!restartPressed) Log.Line($"walk: level {stepLevel} ({stepScene}) opened again without a win");
            restartPressed = false;
            restarts++;
            player = bot = null;
            idle = null;
            script = null;
            playFrom = -1;
            held = false;
            return;
        }
        if (stepLevel > 0) CloseStep(won: true);
        if (launchOffset < 0) launchOffset = frame;
        if (level > LastLevel)
        {
            Finished = true;
            held = false;
            return;
        }
        stepLevel = level;
        stepScene = name;
        stepMoneyBefore = SaveManager.GetMoneyAmount;
        stepCoins = stepChestMoney = 0;
        stepSeconds = float.NaN;
        stepFlings = priorFlings = 0;
        wonFrame = -1;
        botTries = restarts = 0;
        relaunchedAt = -1;
        firstPlayFrom = -1;
        levelBound = LevelBoundSeconds;
        screens.Clear();
        player = bot = null;
        idle = null;
        script = null;
        scriptEndFrame = -1;
        playFrom = -1;
        held = false;
    }

    /// <summary>Chooses the player once the level has shown and no interstitial covers it.</summary>
    private bool ChoosePlayer()
    {
        var input = SceneManager.FindObjectOfType<InputManager>();
        // after the bot's last try the level's recorded play, if it has one
        if (input && (botTries < BotTries || RecordedPlay(stepScene) is null))
        {
            player = bot = new PlaytestBot(pressNext: false);
            stepPlayedBy = "bot";
            return true;
        }
        if (SceneManager.FindObjectOfType<IdleLevelManager>())
        {
            player = idle = new PlaytestIdlePlayer();
            stepPlayedBy = "idle bot";
            levelBound = IdleBoundSeconds;
            return true;
        }
        string? file = RecordedPlay(stepScene);
        if (file is null)
        {
            Stop($"level {stepLevel} ({stepScene}) has no grab-and-fling play for the bot and no recorded play in {scriptsFolder}");
            return false;
        }
        IReadOnlyList<PointerEvent> events;
        try { events = InputScript.Load(file); }
        catch (Exception e) when (e is DataException or IOException or UnauthorizedAccessException)
        {
            Stop($"the recorded play {file} cannot be read: {e.Message}");
            return false;
        }
        // the play was recorded from a launch with --seed 1 that opened this level first, and repeats exactly only
        // from such a launch (the timers of a session that has run for a while round differently): where the host
        // can, the game is closed and opened again on the same save first, as a player may do
        if (relaunchedAt < 0 && CanRelaunch)
        {
            RelaunchWanted = true;
            return false;
        }
        int from = relaunchedAt >= 0 ? relaunchedAt : frame, offset = relaunchedAt >= 0 ? 0 : launchOffset;
        if (relaunchedAt < 0) Rng.Seed(Playtest.Seed);
        player = script = new ScriptedPointerDevice(events, () => (frame - from + offset) * (double)PlaytestBot.Frame);
        stepPlayedBy = (botTries > 0 ? $"bot ({priorFlings} flings in {botTries} tries), then recorded " : "recorded ") + Path.GetFileName(file)
            + (relaunchedAt >= 0 ? " after a relaunch" : "");
        if (events.Count > 0) levelBound = Math.Max(LevelBoundSeconds, (float)events[^1].Time + 30f);
        return true;
    }

    /// <summary>content/scripts/&lt;scene&gt;_win.input, or idle_room&lt;N&gt;_pass.input for the trap rooms.</summary>
    public string? RecordedPlay(string levelScene)
    {
        var names = new List<string> { levelScene.ToLowerInvariant() + "_win.input" };
        if (IdleRoom().Match(levelScene) is { Success: true } m) names.Insert(0, $"idle_room{m.Groups[1].Value}_pass.input");
        foreach (var n in names)
        {
            string path = Path.Combine(scriptsFolder, n);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    [GeneratedRegex(@"^IdleRoom(\d+)$")]
    private static partial Regex IdleRoom();

    private void PlayLevel()
    {
        if (player is null)
        {
            if (!ChoosePlayer()) return;
            playFrom = frame;
            if (firstPlayFrom < 0) firstPlayFrom = frame;
        }
        bool won = SaveManager.GetCurrentLevel > stepLevel;
        if (won && wonFrame < 0)
        {
            wonFrame = frame;
            if (bot is null) stepSeconds = (frame - firstPlayFrom) * PlaytestBot.Frame;
        }
        // between two flings, the dummy slow: a press on the frame it dies would restart a level already won
        if (bot is { Won: false, Resting: true } && !won && SceneManager.FindObjectOfType<Dummy>() is { live: true } d
            && Hazards.Hazard.MainBody(d) is { } body && body.Velocity.Length() < 1f && frame - playFrom > BotTrySeconds / PlaytestBot.Frame && botTries < BotTries && !held
            && Shown(RestartButton) is { } restart)
        {
            botTries++;
            restartPressed = true;
            priorFlings += bot.Flings;
            Tap(restart);
            return;
        }
        // a recorded play ends with the win: the win panel is the walk's (a play's own NEXT would pass a bonus offer by)
        if (idle is not null || bot is { Finished: false } || script is { Finished: false } && !won)
        {
            var s = player!.Sample();
            position = s.Position;
            held = s.Held;
            return;
        }
        if (bot is not null)
        {
            stepSeconds = botTries == 0 ? bot.SecondsToWin : (frame - firstPlayFrom) * PlaytestBot.Frame;
            stepFlings = priorFlings + bot.Flings;
            if (!bot.Won)
            {
                Stop($"level {stepLevel} ({stepScene}) was lost by the bot after {bot.Flings} fling(s)");
                return;
            }
        }
        if (script is not null && scriptEndFrame < 0) scriptEndFrame = frame;
        if (held) { held = false; return; }
        // the win panel: wait until it has settled, then NEXT (or the locker once, when it is new and no screen is due)
        if (frame < waitUntil) return;
        if (bot is not null && frame - wonFrame < 90) return;
        if (script is not null && frame - scriptEndFrame < 60) return;
        if (!won) return;
        if (!lockerVisited && Shown(LockerButton) is { } locker && Shown(LockerNew) is not null
            && GameObject.Find(WinPanel)?.GetComponent<ScreenManager>() is { NextScreen: null })
        {
            lockerVisited = true;
            Tap(locker);
            return;
        }
        if (bonus && Shown(BonusButton) is { } video && video.GetComponent<Button>() is { } b && b.IsInteractable())
        {
            Tap(video);
            return;
        }
        if ((Shown(NextButton) ?? Shown(SkipButton)) is { } next) Tap(next);
    }

    /// <summary>The bonus level: the bot flings its dummy through the course until it dies, then NEXT on its win panel.</summary>
    private void PlayBonus()
    {
        if (bonusBot is { Finished: false })
        {
            var s = bonusBot.Sample();
            position = s.Position;
            held = s.Held;
            return;
        }
        if (bonusBot is { Won: false })
        {
            Stop($"the bonus level {bonusScene} after level {stepLevel} was lost by the bot after {bonusBot.Flings} fling(s)");
            return;
        }
        if (bonusWonFrame < 0) bonusWonFrame = frame;
        if (held) { held = false; return; }
        if (frame < waitUntil || frame - bonusWonFrame < 90) return;
        if ((Shown(NextButton) ?? Shown(SkipButton)) is { } next) Tap(next);
    }

    private void CloseBonus()
    {
        var b = new WalkBonus(stepLevel, bonusScene, bonusBot?.Won == true, bonusBot?.SecondsToWin ?? float.NaN, bonusBot?.Flings ?? 0,
            stepCoins - bonusCoinsBefore, SaveManager.GetMoneyAmount - bonusMoneyBefore);
        bonuses.Add(b);
        say(string.Format(CultureInfo.InvariantCulture, "walk: bonus level {0} after level {1} {2} by bot, {3} fling(s) in {4:0.0} s; coins {5}; money +{6}",
            b.Scene, b.AfterLevel, b.Won ? "won" : "NOT WON", b.Flings, b.GameSeconds, b.CoinsPicked, b.MoneyGained));
        bonusScene = "";
        bonusBot = null;
    }

    private void PassScreen()
    {
        if (frame - sceneFrame < 30 || frame < waitUntil) return;
        if (sceneName == Chests)
        {
            if (Shown(PartUnlocked) is not null && Shown(PartLater) is { } later)
            {
                Tap(later);
                return;
            }
            if (SaveManager.CurrentKeyCount > 0)
                foreach (var chest in SceneManager.FindObjectsOfType<ChestButton>())
                    if (!chest.IsChestOpened && chest.GameObject.ActiveInHierarchy && chest.GetComponent<RectTransform>() is { } r)
                    {
                        Tap(r);
                        return;
                    }
        }
        if (Shown(ContinueButton) is { } go) Tap(go);
    }

    private static RectTransform? Shown(string path) =>
        GameObject.Find(path) is { } go && go.ActiveInHierarchy ? go.GetComponent<RectTransform>() : null;

    private void Tap(RectTransform button)
    {
        if (Playtest.Verbose) Log.Line($"walk: press {button.GameObject.Name} in {sceneName}");
        tapAt = button.ScreenRect.center;
        position = tapAt;
        held = true;
        tapFrame = frame;
    }

    private void CloseStep(bool won)
    {
        var s = new WalkStep(stepLevel, stepScene, stepPlayedBy.Length > 0 ? stepPlayedBy : "-", won, stepSeconds, stepFlings,
            screens.ToList(), stepMoneyBefore, SaveManager.GetMoneyAmount, stepCoins, stepChestMoney, won ? null : Trouble, restarts);
        steps.Add(s);
        stepLevel = -1;
        stepScene = stepPlayedBy = "";
        say(Line(s));
    }

    public static string Line(WalkStep s)
    {
        var ci = CultureInfo.InvariantCulture;
        string how = s.PlayedBy == "bot" && !float.IsNaN(s.GameSeconds) ? string.Format(ci, "bot, {0} fling(s)", s.Flings) : s.PlayedBy;
        if (s.Restarts > 0) how += string.Format(ci, " after {0} restart(s)", s.Restarts);
        return string.Format(ci, "walk: level {0} ({1}) {2} by {3} in {4} s; screens: win panel{5}; money {6} ({7:+0;-0;+0}: coins {8}, chests {9})",
            s.Level, s.Scene, s.Won ? "won" : "NOT WON", how, float.IsNaN(s.GameSeconds) ? "-" : s.GameSeconds.ToString("0.0", ci),
            string.Concat(s.Screens.Select(x => ", " + x)), s.MoneyAfter, s.MoneyGained, s.CoinsPicked, s.ChestMoney);
    }

    /// <summary>The table of the walk and one closing line.</summary>
    public string Report()
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("level  scene            played by                        game s  screens after the win                              money");
        foreach (var s in steps)
            sb.AppendLine(string.Format(ci, "{0,5}  {1,-15}  {2,-31}  {3,6}  {4,-49}  {5,5}", s.Level, s.Scene,
                s.PlayedBy == "bot" ? $"bot ({s.Flings} flings{(s.Restarts > 0 ? $", {s.Restarts} restart" : "")})" : s.PlayedBy, float.IsNaN(s.GameSeconds) ? "-" : s.GameSeconds.ToString("0.0", ci),
                string.Join(", ", s.Screens.Prepend("map")), s.MoneyAfter));
        int won = steps.Count(s => s.Won);
        sb.Append(string.Format(ci, "walk: {0} of {1} level(s) won from a fresh save, {2} screen(s) passed, {3} error line(s)", won, LastLevel,
            steps.Sum(s => s.Screens.Count + 1), errors.Count));
        if (steps.Count > 0) sb.Append(string.Format(ci, "; money {0}", steps[^1].MoneyAfter));
        if (bonuses.Count > 0)
            sb.Append(string.Format(ci, "; {0} of {1} bonus level(s) won, {2} coin(s) picked in them", bonuses.Count(b => b.Won), bonuses.Count, bonuses.Sum(b => b.CoinsPicked) / 25));
        if (Trouble is not null) sb.Append("; stopped: ").Append(Trouble);
        return sb.ToString();
    }
}
