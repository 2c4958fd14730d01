/*
 * Checks how the loader turns a saved level number into a scene and which events, flags and stored
 * values each way of launching one leaves behind. The nested stage registers a small scene for
 * every name and a start scene whose loader survives scene changes. A launch only asks for a
 * scene, and the next frame performs the change, so tests call the loader, run a frame and then
 * compare. Boot has to come before the first use of the loader, because its static lookup keeps a
 * null result.
 */
using TrapDummy.Engine;
using TrapDummy.Engine.Stores;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Tests.Support;

namespace TrapDummy.Game.Tests.Flow;

public sealed class LevelLoaderTests
{
    /// <summary>
    /// Three warm-up and four loop levels give every position its own name: level n up to 3 is
    /// W(n), and later ones are L((n - 4) % 4 + 1). The expected scenes below follow from these
    /// lengths.
    /// </summary>
    private static readonly string[] Warmup = ["W1", "W2", "W3"];
    private static readonly string[] Loop = ["L1", "L2", "L3", "L4"];
    private static readonly string[] Bonus = ["B0", "B1", "B2"];

    /// <summary>A start scene with the loader and one small code scene for every name it may load.</summary>
    private sealed class Game : GameStage
    {
        public readonly List<string> Events = new();

        /// <summary>
        /// A null list means the default one, while an empty list really means no levels of that
        /// kind. The lists are spread into new collections, so a loader never holds the shared
        /// static arrays.
        /// </summary>
        public Game(string[]? warmup = null, string[]? loop = null, string[]? bonus = null)
        {
            // Probe keeps static state, so it is cleared before any scene can write to it.
            Probe.Reset(null);
            foreach (var name in Warmup.Concat(Loop).Concat(Bonus).Concat(["FloatingShop", "LockerShop", "TrapUnlock", "ChestKeyScreen"]))
                SceneManager.Register(name, _ => new GameObject("probe").AddComponent<Probe>());
            SceneManager.Register("Start", _ =>
            {
                var l = new GameObject("loader").AddComponent<LevelLoader>();
                l.warmupLevels = [.. warmup ?? Warmup];
                l.loopLevels = [.. loop ?? Loop];
                l.bonusLevels = [.. bonus ?? Bonus];
                l.onLevelStart.AddListener(n => Events.Add($"start {n}"));
                l.onBonusLevelStart.AddListener(n => Events.Add($"bonus start {n}"));
                l.onLevelComplete.AddListener(n => Events.Add($"complete {n} (counter {SaveManager.GetCurrentLevel})"));
                l.onLevelRestart.AddListener(n => Events.Add($"restart {n}"));
                l.onLevelManualRestart.AddListener(n => Events.Add($"manual restart {n}"));
                l.onLevelFail.AddListener(n => Events.Add($"fail {n}"));
            });
        }

        /// <summary>
        /// Finds the loader through the static instance, so it must not be read before the start
        /// scene is loaded.
        /// </summary>
        public LevelLoader Loader => LevelLoader.instance!;

        public string Scene => SceneManager.ActiveSceneName;

        /// <summary>Loads the start scene and runs until its first level is loaded.</summary>
        public void Boot()
        {
            Host.LoadScene("Start");
            Host.RunFrame();
        }

        public void Frame() => Host.RunFrame();
    }

    /// <summary>
    /// A level in the save beats the old settings value, as 4 does over 7. With neither present, or
    /// with a settings value of 0, play starts at 1. Loading with a default of -1 proves that the
    /// chosen level was really stored.
    /// </summary>
    [Theory]
    [InlineData(null, null, 1, "W1")]
    [InlineData(7, null, 7, "L4")]
    [InlineData(7, 4, 4, "L1")]
    [InlineData(null, 2, 2, "W2")]
    [InlineData(0, null, 1, "W1")]
    public void Start_PlaysTheSavedLevel_TheOldSettingsValueOnlyWhenNothingIsSaved(int? settingsLevel, int? savedLevel, int level, string scene)
    {
        using var game = new Game();
        if (settingsLevel is { } s) SettingsStore.SetInt("LevelLoader+Stored.currentLevel", s);
        if (savedLevel is { } v) SaveFile.Save("level", v);
        game.Boot();
        Assert.Equal((level, scene), (SaveFile.Load("level", -1), game.Scene));
        Assert.False(SaveManager.GetIsBonus);
        Assert.Equal("loader", game.Loader.Name);
    }

    [Fact]
    public void Start_InitialisesBothStores_BeforeTheFirstLevelsComponentsAreCreated()
    {
        using var game = new Game();
        SaveFile.Save("tutorialData", 3);
        SaveFile.Save("dummiesKillCount", 8);
        game.Boot();
        // The probe is armed after Boot, so the one expected entry comes from relaunching W1. It
        // reads the stores while that scene's components are being created.
        Probe.Reset(() => $"money key {SaveFile.KeyExists("money")}, sections {SaveFile.KeyExists("skinSectionList")}, tutorial {NewSaveManager.stepsCompleted}");
        game.Loader.LaunchSavedLevel();
        game.Frame();
        Assert.Equal(new[] { "W1: money key True, sections True, tutorial 3" }, Probe.Seen);
        Assert.Equal(8, NewSaveManager.DummiesKillCount);
    }

    /// <summary>
    /// Past the warm-up the place in the loop is (level - W - 1) % L. Level 100 gives 96 % 4 = 0,
    /// so L1, and int.MaxValue gives 2147483643 % 4 = 3, so L4. Levels below 1 play as level 1, and
    /// only those are logged.
    /// </summary>
    [Theory]
    [InlineData(1, "W1")]
    [InlineData(3, "W3")]
    [InlineData(4, "L1")]   // W + 1
    [InlineData(7, "L4")]
    [InlineData(8, "L1")]   // W + L + 1
    [InlineData(100, "L1")]
    [InlineData(int.MaxValue, "L4")]
    [InlineData(0, "W1")]
    [InlineData(-5, "W1")]
    public void GetScene_PlaysWarmupOnceThenCyclesTheLoop(int level, string scene)
    {
        using var game = new Game();
        game.Boot();
        Assert.Equal(scene, game.Loader.GetScene(level));
        Assert.Equal(level < 1, Log.Contains($"Level {level} is below 1"));
    }

    /// <summary>
    /// With two warm-up levels and no loop, level 4 gives (4 - 1) % 2 = 1, the second scene. The
    /// rows name the loop list first, whereas the stage takes the warm-up list first.
    /// </summary>
    [Theory]
    [InlineData(new string[0], new[] { "W1", "W2" }, 4, "W2")]   // no loop levels: the warm-up repeats
    [InlineData(new string[0], new[] { "W1", "W2" }, 2, "W2")]
    [InlineData(new[] { "L1" }, new string[0], 5, "L1")]       // no warm-up: the loop from level 1
    [InlineData(new string[0], new string[0], 1, null)]
    public void GetScene_WithAnEmptyList_NeverFails(string[] loop, string[] warmup, int level, string? scene)
    {
        using var game = new Game(warmup, loop);
        // Loads the start scene without running a frame, since GetScene needs only the loader and
        // its lists.
        game.Host.LoadScene("Start");
        Assert.Equal(scene, game.Loader.GetScene(level));
    }

    [Fact]
    public void NoLevelsAtAll_StaysInTheStartScene_AndLogsIt()
    {
        using var game = new Game([], []);
        game.Boot();
        game.Frame();
        Assert.Equal("Start", game.Scene);
        Assert.True(Log.Contains("the warm-up and loop level lists are empty"));
    }

    [Fact]
    public void LaunchBonusLevelTwice_RecordsTheIndexOnce_AndSetsTheBonusFlag()
    {
        using var game = new Game();
        game.Boot();
        game.Loader.LaunchBonusLevel(2);
        game.Frame();
        game.Loader.LaunchBonusLevel(2);
        game.Frame();
        Assert.Equal("B2", game.Scene);
        Assert.Equal(new[] { 2 }, SaveManager.GetBonusLevelsList());
        Assert.True(SaveManager.GetIsBonus);
    }

    /// <summary>
    /// Index 4 in a list of three wraps to 4 % 3 = 1, so B1 loads, but the index recorded is the 4
    /// that was asked for. A negative index records nothing and falls back to the saved level.
    /// </summary>
    [Theory]
    [InlineData(4, "B1", new[] { 4 }, true)]   // past the end: the bonus list repeats
    [InlineData(-1, "W1", new int[0], false)]  // no such bonus: the saved level instead
    public void LaunchBonusLevel_OutsideTheList_StillLoadsAPlayableScene(int index, string scene, int[] passed, bool bonus)
    {
        using var game = new Game();
        game.Boot();
        // Starts from the opposite flag, so the launch has to set or clear it itself for the check
        // to pass.
        SaveManager.SaveIsBonus(!bonus);
        game.Loader.LaunchBonusLevel(index);
        game.Frame();
        Assert.Equal((scene, bonus), (game.Scene, SaveManager.GetIsBonus));
        Assert.Equal(passed, SaveManager.GetBonusLevelsList());
        Assert.True(Log.Contains($"Bonus level {index}"));
    }

    /// <summary>
    /// The saved level 5 is the second loop level, so the fallback is L2 with the bonus flag
    /// cleared.
    /// </summary>
    [Fact]
    public void LaunchBonusLevel_WithNoBonusScenes_PlaysTheSavedLevel()
    {
        using var game = new Game(bonus: []);
        game.Boot();
        SaveManager.SaveCurrentLevel(5);
        game.Loader.LaunchBonusLevel(0);
        game.Frame();
        Assert.Equal(("L2", false), (game.Scene, SaveManager.GetIsBonus));
    }

    /// <summary>
    /// The scene is still W1 right after the launch. The flag and the list are written before the
    /// change happens, so the new scene's components already find them when they are created.
    /// </summary>
    [Fact]
    public void ABonusFlagWrittenAfterTheRequest_IsSeenByTheNewScenesComponents()
    {
        using var game = new Game();
        game.Boot();
        Probe.Reset(() => $"bonus {SaveManager.GetIsBonus}, passed [{string.Join(",", SaveManager.GetBonusLevelsList())}]");
        game.Loader.LaunchBonusLevel(1);
        Assert.Equal("W1", game.Scene);
        game.Frame();
        Assert.Equal(new[] { "B1: bonus True, passed [1]" }, Probe.Seen);
    }

    /// <summary>
    /// The flag decides what an ordinary restart reports. While it is set, the restart raises no
    /// event and only logs the saved level 6. A manual restart clears it but stays in B1, so the
    /// next ordinary restart is reported as "restart 6".
    /// </summary>
    [Fact]
    public void RestartsDuringABonusLevel_KeepOrClearTheBonusFlag()
    {
        using var game = new Game();
        game.Boot();
        SaveManager.SaveCurrentLevel(6);
        game.Loader.LaunchBonusLevel(1);
        game.Frame();

        game.Loader.LaunchCurrentLevel();
        game.Frame();
        Assert.Equal(("B1", true), (game.Scene, SaveManager.GetIsBonus));
        Assert.Empty(game.Events);
        Assert.True(Log.Contains("publisher analytics: level 6 started"));

        game.Loader.ManualLaunchCurrentLevel();
        game.Frame();
        Assert.Equal(("B1", false), (game.Scene, SaveManager.GetIsBonus));
        Assert.Equal(new[] { "manual restart 6" }, game.Events);

        game.Loader.LaunchCurrentLevel();
        game.Frame();
        Assert.Equal(new[] { "manual restart 6", "restart 6" }, game.Events);
    }

    /// <summary>
    /// Listeners get level 5 while the counter still says 5; only then is 6 stored. Accepting the
    /// win loads nothing, so the scene stays L2 until LaunchNextLevel plays level 6, which is L3.
    /// </summary>
    [Fact]
    public void AcceptLevelComplete_AtLevel5_ReportsLevel5ThenStores6()
    {
        using var game = new Game();
        SaveFile.Save("level", 5);
        game.Boot();
        game.Loader.AcceptLevelComplete();
        Assert.Equal(new[] { "complete 5 (counter 5)" }, game.Events);
        Assert.Equal(6, SaveManager.GetCurrentLevel);
        Assert.Equal("L2", game.Scene);
        game.Loader.LaunchNextLevel();
        game.Frame();
        Assert.Equal("L3", game.Scene);
    }

    [Fact]
    public void AcceptFail_ReportsTheSavedLevel_AndChangesNothing()
    {
        using var game = new Game();
        SaveFile.Save("level", 3);
        game.Boot();
        game.Loader.AcceptFail();
        game.Frame();
        Assert.Equal(new[] { "fail 3" }, game.Events);
        Assert.Equal((3, "W3"), (SaveManager.GetCurrentLevel, game.Scene));
    }

    /// <summary>
    /// The flag is set to true beforehand, because a screen that cleared it would otherwise go
    /// unnoticed.
    /// </summary>
    [Theory]
    [InlineData("LaunchFloatingShop", "FloatingShop")]
    [InlineData("LaunchLockerShop", "LockerShop")]
    [InlineData("LaunchTrapScreen", "TrapUnlock")]
    [InlineData("LaunchChestKeyScreen", "ChestKeyScreen")]
    public void ScreenLaunches_LoadTheirScene_AndTouchNoStore(string operation, string scene)
    {
        using var game = new Game();
        game.Boot();
        SaveManager.SaveIsBonus(true);
        typeof(LevelLoader).GetMethod(operation)!.Invoke(game.Loader, null);
        game.Frame();
        Assert.Equal((scene, true, 1), (game.Scene, SaveManager.GetIsBonus, SaveManager.GetCurrentLevel));
    }

    /// <summary>
    /// Level 9 gives (9 - 3 - 1) % 4 = 1, so L2. A request for 0 is stored as 1, not as 0.
    /// </summary>
    [Theory]
    [InlineData(9, 9, "L2")]
    [InlineData(0, 1, "W1")]
    public void LaunchDebugLevel_StoresTheLevelAndLoadsIt_LeavingTheBonusFlag(int asked, int stored, string scene)
    {
        using var game = new Game();
        game.Boot();
        SaveManager.SaveIsBonus(true);
        game.Loader.LaunchDebugLevel(asked);
        game.Frame();
        Assert.Equal((stored, scene, true), (SaveManager.GetCurrentLevel, game.Scene, SaveManager.GetIsBonus));
    }

    [Fact]
    public void LevelStartBusEvents_BecomeTheLoadersEvents_InEveryScene()
    {
        using var game = new Game();
        game.Boot();
        GlobalEventManager.SendLevelStarted(1);
        game.Loader.LaunchBonusLevel(0);
        game.Frame();
        GlobalEventManager.BonusLevelStarted.Invoke(0);
        game.Loader.LaunchFloatingShop();
        game.Frame();
        game.Loader.StartLevel(4);
        Assert.Equal(new[] { "start 1", "bonus start 0", "start 4" }, game.Events);
        // The stage adds no listener to this event itself, so the one counted is the loader's. A
        // second would mean that it had subscribed again on a scene change and would report each
        // start twice.
        Assert.Equal(1, BusInventory.Counts()["GlobalEventManager.LevelStarted"]);
    }

    [Fact]
    public void Instance_IsFoundOnceAndKept_EvenWhenTheFirstLookFoundNone()
    {
        using (var game = new Game())
        {
            game.Boot();
            var first = LevelLoader.instance;
            game.Loader.LaunchTrapScreen();
            game.Frame();
            Assert.Same(first, LevelLoader.instance);
            Assert.NotNull(first);
        }
        // Asking before the loader exists stores null as the answer, and the later Boot does not
        // change it. Code that reads the instance too early therefore gets null for the rest of
        // the run.
        using (var early = new Game())
        {
            Assert.Null(LevelLoader.instance);
            early.Boot();
            Assert.Null(LevelLoader.instance);
        }
    }

    /// <summary>
    /// Five wins walk levels 1 to 5 and leave the counter at 6. Winning B0 raises no completion and
    /// does not advance, so play goes on with level 6, which is L3. The buttons are created anew
    /// each round because the scene change destroys the previous ones.
    /// </summary>
    [Fact]
    public void PlaceholderWin_AdvancesOrdinaryLevelsOnly()
    {
        using var game = new Game();
        game.Boot();
        var walk = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            walk.Add(game.Scene);
            new GameObject("buttons").AddComponent<PlaceholderScene>().WinLevel();
            game.Frame();
        }
        new GameObject("buttons").AddComponent<PlaceholderScene>().PlayBonusLevel(0);
        game.Frame();
        walk.Add(game.Scene);
        new GameObject("buttons").AddComponent<PlaceholderScene>().WinLevel();
        game.Frame();
        walk.Add(game.Scene);
        Assert.Equal(new[] { "W1", "W2", "W3", "L1", "L2", "B0", "L3" }, walk);
        Assert.Equal(new[] { "complete 1 (counter 1)", "complete 2 (counter 2)", "complete 3 (counter 3)", "complete 4 (counter 4)", "complete 5 (counter 5)" }, game.Events);
    }
}
