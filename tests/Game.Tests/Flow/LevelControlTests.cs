/*
 * Plays whole levels on a headless host and checks what starting, winning, restarting and leaving
 * them does to time, money, the level counter and the save file. The nested stage builds its
 * scenes in code, and its listeners write events into one list, some with the time scale or
 * counter of that moment, so a test can compare order and state together. A test seeds the save,
 * boots the stage, raises bus events in place of real play, then reads the list, the stores or the
 * disk. The bus, the clock and the stores are static, so each test holds its stage or host in a
 * using. Later tests drive the win screens, time presets, level label and UI buttons.
 */
using TrapDummy.Engine;
using TrapDummy.Engine.Stores;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Tests.Support;

namespace TrapDummy.Game.Tests.Flow;

public sealed class LevelControlTests
{
    /// <summary>A start scene with the loader and level scenes "L1".."L4" and "B0", each with one level controller.</summary>
    private sealed class Level : GameStage
    {
        /// <summary>
        /// Filled by listeners on the controller, the loader and the static bus alike, so the list
        /// shows how their events interleave.
        /// </summary>
        public readonly List<string> Events = new();
        /// <summary>
        /// Null until a level scene is built, then replaced by each newly built one, so after a
        /// scene change it refers to the new controller.
        /// </summary>
        public LevelManager? Manager;

        public Level(bool launchOnStart = true)
        {
            // The callbacks run when a scene is loaded, not here, so a reload builds a fresh
            // controller. The launch flag is set right after the component is added, before a
            // frame can start it.
            foreach (var name in new[] { "L1", "L2", "L3", "L4", "B0" })
                SceneManager.Register(name, _ =>
                {
                    Manager = new GameObject("level").AddComponent<LevelManager>();
                    Manager.shouldLaunchOnStart = launchOnStart;
                    Manager.onLevelStart.AddListener(() => Events.Add("onLevelStart"));
                    // The scale is read while the event is being raised: "scale 1" proves that the
                    // win is announced before time slows to 0.2.
                    Manager.onGameWin.AddListener(() => Events.Add($"onGameWin (scale {Time.TimeScale})"));
                    Manager.onTutorialInputOver.AddListener(() => Events.Add("onTutorialInputOver"));
                });
            SceneManager.Register("Start", _ =>
            {
                var l = new GameObject("loader").AddComponent<LevelLoader>();
                l.warmupLevels = ["L1", "L2", "L3", "L4"];
                l.bonusLevels = ["B0"];
                l.onLevelStart.AddListener(n => Events.Add($"loader start {n}"));
                l.onBonusLevelStart.AddListener(n => Events.Add($"loader bonus start {n}"));
                // The counter is read inside the listener to show whether the completed level is
                // reported before or after the counter moves on.
                l.onLevelComplete.AddListener(n => Events.Add($"loader complete {n} (counter {SaveManager.GetCurrentLevel})"));
            });
            // These bus listeners are added before the loader exists, which is why "LevelStarted
            // 2" stands ahead of "loader start 2" in the expected lists.
            GlobalEventManager.TimeSlowed.AddListener(() => Events.Add($"TimeSlowed ({Time.TimeScale}, {Time.FixedDeltaTime})"));
            GlobalEventManager.TimeNormalized.AddListener(() => Events.Add($"TimeNormalized ({Time.TimeScale}, {Time.FixedDeltaTime})"));
            GlobalEventManager.LevelStarted.AddListener(n => Events.Add($"LevelStarted {n}"));
            UIEventManager.MoneyAmountChanged.AddListener(() => Events.Add($"money {SaveManager.GetMoneyAmount}"));
        }

        /// <summary>
        /// Saves the level first because the loader picks its first scene from the save. One frame
        /// takes the stage from the start scene into the level, and the second lets the level's
        /// components run. Clearing the list last leaves a test only the events it causes itself.
        /// </summary>
        public void Boot(int level)
        {
            SaveFile.Save("level", level);
            Host.LoadScene("Start");
            Host.RunFrames(2);
            Events.Clear();
        }
    }

    /// <summary>
    /// The pay is the 7 already saved, two coins of 10 and 100 for the level, so 127. The coins
    /// raise no money event of their own; the sum arrives once, at the win. The fixed step shrinks
    /// with the scale: 0.02 * 0.2 = 0.004.
    /// </summary>
    [Fact]
    public void Win_InLevel3WithTwoCoins_Pays120_ReportsLevel3_AdvancesTheCounter_ThenWins_ThenSlowsTime()
    {
        using var level = new Level();
        SaveFile.Save("money", 7);
        level.Boot(3);
        GlobalEventManager.MoneyPicked.Invoke(10);
        GlobalEventManager.MoneyPicked.Invoke(10);
        GlobalEventManager.SendDummyKilled();
        Assert.Equal(new[]
        {
            "money 127", "loader complete 3 (counter 3)", "onGameWin (scale 1)", "TimeSlowed (0.2, 0.004)",
        }, level.Events);
        Assert.Equal((127, 4, 1), (SaveManager.GetMoneyAmount, SaveManager.GetCurrentLevel, NewSaveManager.DummiesKillCount));
        // Cuts off everything up to the first "]" and the space after it, so the message is
        // compared without its prefix.
        Assert.Contains("Time slowed", Log.Lines.Select(l => l[(l.IndexOf(']') + 2)..]));
    }

    /// <summary>
    /// With the launch held back, the first hit lands before the level starts: health falls from
    /// 100 to 94 and an error is logged. After StartGame the same hit brings it to 88 and must
    /// leave the error count as it was. The damage counts in both cases; only the report differs.
    /// </summary>
    [Fact]
    public void AHitBeforeTheLevelStarts_IsReportedAsAnError_AndHitsInPlayAreNot()
    {
        using var level = new Level(launchOnStart: false);
        level.Boot(2);
        var dummy = new GameObject("dummy").AddComponent<TrapDummy.Game.DummyControl.Dummy>();
        level.Host.RunFrame();   // the dummy announces itself from its start
        dummy.TakeDamage(6);
        Assert.Contains(Log.Lines, l => l.Contains("error: the dummy took 6 damage before the level started (health 94)"));
        int errors = Log.Lines.Count(l => l.Contains("error:"));
        level.Manager!.StartGame();
        dummy.TakeDamage(6);
        Assert.Equal(errors, Log.Lines.Count(l => l.Contains("error:")));
        Assert.Equal(88f, dummy.health);
    }

    /// <summary>
    /// The balance is 40 short of int.MaxValue and the win pays 100, so a plain addition would
    /// overflow by 60 and turn negative. The sum has to stop at the maximum.
    /// </summary>
    [Fact]
    public void Win_WithABalanceNearTheLimit_KeepsTheMostMoney_InsteadOfWrappingIntoADebt()
    {
        using var level = new Level();
        SaveFile.Save("money", int.MaxValue - 40);
        level.Boot(2);
        GlobalEventManager.SendDummyKilled();
        Assert.Equal(int.MaxValue, SaveManager.GetMoneyAmount);
    }

    /// <summary>
    /// Reads the number straight from the disk, past any values held in memory. It grows by one
    /// with each write, so the difference between two readings counts the writes.
    /// </summary>
    private static long FileGeneration()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(DataPaths.File(SaveFile.FileName)));
        return doc.RootElement.GetProperty("generation").GetInt64();
    }

    /// <summary>
    /// Money, level and kill count change together, so a single step in the generation means that
    /// no state between them ever reached the disk. The ".bak" copy must still hold level 3, the
    /// state before the win.
    /// </summary>
    [Fact]
    public void Win_ReachesTheDiskAsOneWrite_SoACrashCannotLeaveTheMoneyPaidAndTheLevelUnwon()
    {
        using var level = new Level();
        level.Boot(3);
        long before = FileGeneration();
        GlobalEventManager.MoneyPicked.Invoke(10);
        GlobalEventManager.SendDummyKilled();
        // The pay, the level counter and the kill count of the idle-mode store land in the same write.
        Assert.Equal(before + 1, FileGeneration());
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(DataPaths.File(SaveFile.FileName)));
        var values = doc.RootElement.GetProperty("values");
        Assert.Equal((110, 4, 1), (values.GetProperty("money").GetInt32(), values.GetProperty("level").GetInt32(),
            values.GetProperty(NewSaveManager.dummiesKillCountKey).GetInt32()));
        using var bak = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(DataPaths.File(SaveFile.FileName) + ".bak"));
        Assert.Equal(3, bak.RootElement.GetProperty("values").GetProperty("level").GetInt32());
    }

    /// <summary>
    /// Listeners that save during the win must join its write instead of adding their own. The
    /// checks run straight after the death with no frame in between, so a write put off to a later
    /// frame would fail them.
    /// </summary>
    [Fact]
    public void Win_WhoseEndScreenAndAnalyticsSaveToo_WritesEachStoreOnce_AndIsOnDiskWhenTheDeathReturns()
    {
        using var level = new Level();
        var writes = SaveWrites.Install();
        level.Boot(2);
        // What the real end screen does as it wakes on a fresh save (the shop button's first look at the skin
        // list writes its default) and what the analytics do with the completed level.
        level.Manager!.onGameWin.AddListener(() => SaveManager.GetAvailableSkinsList());
        LevelLoader.instance!.onLevelComplete.AddListener(n => SettingsStore.SetInt("lastLevel", n));
        string settings = DataPaths.File(SettingsStore.FileName);
        // The settings file may not exist yet, in which case its first write is expected to carry
        // generation 1.
        int settingsBefore = File.Exists(settings) ? GenerationOf(settings) : 0;
        int before = writes.Count;

        GlobalEventManager.SendDummyKilled();

        Assert.Equal(1, writes.Count - before);
        Assert.Equal(settingsBefore + 1, GenerationOf(settings));
        // Read back from the disk as a new run would: nothing waits in memory.
        var onDisk = KeyValueFileOnDisk(DataPaths.File(SaveFile.FileName));
        Assert.Equal(("3", "1", true), (onDisk.GetProperty("level").GetRawText(),
            onDisk.GetProperty(NewSaveManager.dummiesKillCountKey).GetRawText(),
            onDisk.TryGetProperty(SaveManager.availableSkinListKey, out _)));
        // Level 2 was the one completed, so the listener gets 2 although the counter on disk
        // already says 3.
        Assert.Equal(2, KeyValueFileOnDisk(settings).GetProperty("lastLevel").GetInt32());

        static int GenerationOf(string path)
        {
            using var d = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
            return d.RootElement.GetProperty("generation").GetInt32();
        }

        // Clone detaches the element from its document, so it stays readable by itself after the
        // method returns.
        static System.Text.Json.JsonElement KeyValueFileOnDisk(string path) =>
            System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path)).RootElement.GetProperty("values").Clone();
    }

    /// <summary>
    /// A saved 0 or -7 becomes 1 at start, and the win then makes it 2. The line is counted again
    /// after another LoadAll, since loading a second time must not report the correction again.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, int.MaxValue, false)] // the counter stops at the top instead of wrapping
    [InlineData(0, 2, true)]                        // corrected to 1 at start, once, then won
    [InlineData(-7, 2, true)]
    public void LevelCounter_SaturatesAtTheTop_AndIsCorrectedOnceWhenBelow1(int saved, int afterWin, bool reported)
    {
        using var level = new Level();
        level.Boot(saved);
        Assert.Equal(reported ? 1 : 0, Log.Lines.Count(l => l.Contains("is below 1; the level counter starts again at 1")));
        GlobalEventManager.SendDummyKilled();
        Assert.Equal(afterWin, SaveManager.GetCurrentLevel);
        SaveManager.LoadAll(1);
        Assert.Equal(reported ? 1 : 0, Log.Lines.Count(l => l.Contains("is below 1; the level counter starts again at 1")));
    }

    /// <summary>
    /// The debt of -500 is dropped before paying, so the balance ends at 100 and not at -400.
    /// </summary>
    [Fact]
    public void Win_FromAHandEditedDebt_StartsFromZero()
    {
        using var level = new Level();
        SaveFile.Save("money", -500);
        level.Boot(2);
        GlobalEventManager.SendDummyKilled();
        Assert.Equal(100, SaveManager.GetMoneyAmount);
    }

    /// <summary>
    /// A restart only asks for the scene, which changes in the next frame, so the old level is
    /// still alive when the death arrives. That death must pay nothing and leave the counter at 3.
    /// The second win shows that the block ends with the reload.
    /// </summary>
    [Fact]
    public void ADeathInTheFrameARestartWasAskedFor_IsNoWin_AndTheLevelOpensAgainAsItself()
    {
        using var level = new Level();
        level.Boot(3);
        new GameObject("ui").AddComponent<UIController>().ManualRestart();
        GlobalEventManager.SendDummyKilled();
        Assert.DoesNotContain(level.Events, e => e.StartsWith("onGameWin", StringComparison.Ordinal) || e.StartsWith("loader complete", StringComparison.Ordinal));
        level.Host.RunFrames(2);
        Assert.Equal((0, 3, "L3"), (SaveManager.GetMoneyAmount, SaveManager.GetCurrentLevel, SceneManager.ActiveSceneName));
        // and the level is won as ever once it plays again
        GlobalEventManager.SendDummyKilled();
        Assert.Equal((100, 4), (SaveManager.GetMoneyAmount, SaveManager.GetCurrentLevel));
    }

    /// <summary>Kills the dummy as its scene is destroyed, as a trap's parting blow does.</summary>
    private sealed class KillsOnDestroy : Component
    {
        protected internal override void OnDestroy() => GlobalEventManager.SendDummyKilled();
    }

    /// <summary>
    /// Here the death comes during the scene change itself, while the level controller still exists
    /// and could hear it.
    /// </summary>
    [Fact]
    public void ADeathAsTheRestartedLevelIsDestroyed_IsNoWin()
    {
        using var level = new Level();
        // level 3 with a trap that deals its parting blow as the scene goes, destroyed before the level controller
        SceneManager.Register("L3", _ =>
        {
            new GameObject("trap").AddComponent<KillsOnDestroy>();
            level.Manager = new GameObject("level").AddComponent<LevelManager>();
            level.Manager.onGameWin.AddListener(() => level.Events.Add("onGameWin"));
        });
        level.Boot(3);
        new GameObject("ui").AddComponent<UIController>().ManualRestart();
        level.Host.RunFrames(2);
        Assert.DoesNotContain(level.Events, e => e.StartsWith("onGameWin", StringComparison.Ordinal));
        Assert.Equal((0, 3, "L3"), (SaveManager.GetMoneyAmount, SaveManager.GetCurrentLevel, SceneManager.ActiveSceneName));
    }

    /// <summary>
    /// The 50 picked up is all that is paid, without the 100 of an ordinary win. The loader reports
    /// no completed level and the counter stays at 5.
    /// </summary>
    [Fact]
    public void Win_InABonusLevel_PaysOnlyThePickedUpMoney_AndKeepsTheCounter()
    {
        using var level = new Level();
        level.Boot(5);
        LevelLoader.instance!.LaunchBonusLevel(0);
        level.Host.RunFrames(2);
        level.Events.Clear();
        GlobalEventManager.MoneyPicked.Invoke(50);
        GlobalEventManager.SendDummyKilled();
        Assert.Equal(new[] { "money 50", "onGameWin (scale 1)", "TimeSlowed (0.2, 0.004)" }, level.Events);
        Assert.Equal(5, SaveManager.GetCurrentLevel);
    }

    /// <summary>
    /// Frozen means a scale of 0 with the fixed step left at 0.02, so the frame's delta time is 0
    /// too. Time is normalised first, so listeners of the level start already see a running clock.
    /// </summary>
    [Fact]
    public void SceneStartsFrozen_AndTheStartButtonNormalisesTime_ThenAnnouncesTheLevel()
    {
        using var level = new Level(launchOnStart: false);
        level.Boot(2);
        level.Host.RunFrame();
        float frozenAt = level.Host.Runtime.Time.FrameDeltaTime;
        Assert.Equal((0f, 0.02f, 0f), (Time.TimeScale, Time.FixedDeltaTime, frozenAt));
        level.Manager!.StartGame();
        Assert.Equal(new[] { "TimeNormalized (1, 0.02)", "onLevelStart", "LevelStarted 2", "loader start 2" }, level.Events);
    }

    /// <summary>
    /// Entering 3 and then 0 leaves the list as 3, 0. The announcement takes the last entry, so 0
    /// is expected and not 3, and no ordinary LevelStarted is raised.
    /// </summary>
    [Fact]
    public void StartGame_InABonusLevel_AnnouncesTheLastEnteredBonusIndex()
    {
        using var level = new Level(launchOnStart: false);
        level.Boot(1);
        SaveManager.AddBonusLevelToList(3);
        LevelLoader.instance!.LaunchBonusLevel(0);
        level.Host.RunFrames(2);
        level.Events.Clear();
        level.Manager!.StartGame();
        Assert.Equal(new[] { "TimeNormalized (1, 0.02)", "onLevelStart", "loader bonus start 0" }, level.Events);
    }

    /// <summary>
    /// The flag is set by hand while the list of entered bonus levels is empty, so there is no
    /// index to announce. Time still normalises and onLevelStart still fires; only the announcement
    /// is left out, with a log line.
    /// </summary>
    [Fact]
    public void StartGame_WithTheBonusFlagButNoEnteredBonusLevel_AnnouncesNothing_AndSaysWhy()
    {
        using var level = new Level(launchOnStart: false);
        level.Boot(2);
        SaveManager.SaveIsBonus(true);
        level.Manager!.StartGame();
        Assert.Equal(new[] { "TimeNormalized (1, 0.02)", "onLevelStart" }, level.Events);
        Assert.True(Log.Contains("no bonus level was entered"));
    }

    /// <summary>
    /// The signal is sent twice each time: level 1 passes on the first and drops the second, and
    /// level 2 passes on neither.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    public void TutorialSignal_IsPassedOnOnce_AndOnlyInLevel1(int savedLevel, int expected)
    {
        using var level = new Level();
        level.Boot(savedLevel);
        GlobalEventManager.SendTutorialInputOver();
        GlobalEventManager.SendTutorialInputOver();
        Assert.Equal(expected, level.Events.Count(e => e == "onTutorialInputOver"));
    }

    /// <summary>
    /// The win leaves time at 0.2, which would carry over into L2 because the clock is static. The
    /// last check makes sure that the destroyed level left no listeners on the bus.
    /// </summary>
    [Fact]
    public void LeavingAWonLevel_RestoresNormalTime_AndSaysSo()
    {
        using var level = new Level();
        level.Boot(1);
        GlobalEventManager.SendDummyKilled();
        level.Events.Clear();
        LevelLoader.instance!.LaunchNextLevel();
        level.Host.RunFrame();
        Assert.Equal("L2", SceneManager.ActiveSceneName);
        Assert.Equal("TimeNormalized (1, 0.02)", level.Events[0]);
        Assert.Empty(BusInventory.ListenersOfDestroyed());
    }

    /// <summary>
    /// The simple screen takes precedence over the gem, which only chooses between wheel and skin
    /// when the simple flag is off. The in-game elements are hidden first in each case.
    /// </summary>
    [Theory]
    [InlineData(false, false, "hide,skin")]
    [InlineData(false, true, "hide,wheel")]
    [InlineData(true, true, "hide,simple")]
    [InlineData(true, false, "hide,simple")]
    public void GameController_ShowWinScreen_RaisesExactlyOneScreen(bool simple, bool gem, string expected)
    {
        using var host = new HeadlessHost();
        var c = new GameObject("c").AddComponent<GameController>();
        c.shouldLaunchSimpleWinScreen = simple;
        var seen = new List<string>();
        c.hideIngameElements.AddListener(() => seen.Add("hide"));
        c.showSimpleWinScreen.AddListener(() => seen.Add("simple"));
        c.showWheelScreen.AddListener(() => seen.Add("wheel"));
        c.showSkinScreen.AddListener(() => seen.Add("skin"));
        host.RunFrame();
        Assert.Equal(0f, Time.TimeScale);
        c.ShowWinScreen(gem);
        Assert.Equal((expected, 1f), (string.Join(",", seen), Time.TimeScale));
    }

    /// <summary>
    /// Each step is 0.02 times the scale, for example 0.02 * 0.25 = 0.005. Starting from 0.7 makes
    /// sure that even the preset for normal speed has something to change.
    /// </summary>
    [Theory]
    [InlineData("SlowTime1", 1f, 0.02f)]
    [InlineData("SlowTime05", 0.5f, 0.01f)]
    [InlineData("SlowTime025", 0.25f, 0.005f)]
    [InlineData("SlowTime01", 0.1f, 0.002f)]
    public void TimeChanger_Presets_SetScaleAndStep_WithoutEvents(string preset, float scale, float step)
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").AddComponent<TimeChanger>();
        int events = 0;
        GlobalEventManager.TimeSlowed.AddListener(() => events++);
        GlobalEventManager.TimeNormalized.AddListener(() => events++);
        Time.TimeScale = 0.7f;
        typeof(TimeChanger).GetMethod(preset)!.Invoke(t, null);
        Assert.Equal((scale, step, 0), (Time.TimeScale, Time.FixedDeltaTime, events));
    }

    /// <summary>
    /// The number is the saved level plus the offset, less one when the previous level is asked
    /// for: 7 + 2 = 9 and 7 - 1 = 6. "Bonus Level" needs both the saved flag and the label's own
    /// switch, as the last two rows show by setting one at a time.
    /// </summary>
    [Theory]
    [InlineData("Level ", "", 7, 0, false, false, false, "Level 7")]
    [InlineData("Level ", "", 7, 0, true, false, false, "Level 6")]
    [InlineData("L", "!", 7, 2, false, false, false, "L9!")]
    [InlineData("Level ", "", 7, 0, true, true, true, "Bonus Level")]
    [InlineData("Level ", "", 7, 0, false, true, false, "Level 7")]
    [InlineData("Level ", "", 7, 0, false, false, true, "Level 7")]
    public void LevelLabel_WritesPrefixNumberSuffix_OrBonusLevel(string prefix, string suffix, int saved, int offset,
        bool previous, bool bonus, bool showBonus, string expected)
    {
        using var host = new HeadlessHost();
        SaveManager.SaveCurrentLevel(saved);
        SaveManager.SaveIsBonus(bonus);
        var canvas = UiBuilder.Canvas();
        var text = UiBuilder.Label(canvas, "label", "?");
        var label = canvas.GameObject.AddComponent<LevelLabel>();
        (label.prefix, label.suffix, label.levelOffset, label.showPreviousLevel, label.showBonusLevel) = (prefix, suffix, offset, previous, showBonus);
        host.RunFrame();
        Assert.Equal(expected, text.text);
    }

    /// <summary>
    /// Without a loader the three ordinary buttons must neither throw nor reload, so the scene is
    /// still built only once. ForceRestart needs no loader and raises the build count to 2.
    /// </summary>
    [Fact]
    public void UIController_WithoutALoader_DoesNothing_AndForceRestartReloadsTheScene()
    {
        using var host = new HeadlessHost();
        int builds = 0;
        SceneManager.Register("Solo", _ =>
        {
            builds++;
            new GameObject("ui").AddComponent<UIController>();
        });
        host.LoadScene("Solo");
        var ui = SceneManager.FindObjectOfType<UIController>()!;
        ui.Next();
        ui.Restart();
        ui.StartGame();
        host.RunFrame();
        Assert.Equal(1, builds);
        ui.ForceRestart();
        host.RunFrame();
        Assert.Equal(2, builds);
        Assert.Equal(1, SaveManager.GetCurrentLevel);
    }

    /// <summary>
    /// The win has already moved the counter to 2, so Next must load L2 without advancing it again.
    /// </summary>
    [Fact]
    public void UIController_Next_AfterAWin_LoadsTheNextLevel()
    {
        using var level = new Level();
        level.Boot(1);
        GlobalEventManager.SendDummyKilled();
        var ui = level.Manager!.GameObject.AddComponent<UIController>();
        ui.Next();
        level.Host.RunFrame();
        Assert.Equal(("L2", 2, 100), (SceneManager.ActiveSceneName, SaveManager.GetCurrentLevel, SaveManager.GetMoneyAmount));
    }
}
