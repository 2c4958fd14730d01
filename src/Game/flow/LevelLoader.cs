using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.Stores;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Flow;

/// <summary>
/// Lives for the whole run: initialises the stores when the start scene starts, then decides which scene to
/// load (a numbered level, a bonus level or one of the screens between levels) and turns level milestones
/// into level-numbered events that the start scene wires to the analytics.
/// </summary>
public sealed class LevelLoader : Component
{
    public const string FloatingShopScene = "FloatingShop";
    public const string LockerShopScene = "LockerShop";
    public const string TrapScreenScene = "TrapUnlock";
    public const string ChestKeyScreenScene = "ChestKeyScreen";

    /// <summary>Scenes of levels 1 to W, in order.</summary>
    public List<string> warmupLevels = new();
    /// <summary>Scenes cycled for every level after the warm-up.</summary>
    public List<string> loopLevels = new();
    /// <summary>The scene of each bonus level, indexed from 0.</summary>
    public List<string> bonusLevels = new();

    public ComponentEvent<int> onLevelStart = new();
    public ComponentEvent<int> onBonusLevelStart = new();
    public ComponentEvent<int> onLevelComplete = new();
    public ComponentEvent<int> onLevelRestart = new();
    public ComponentEvent<int> onLevelManualRestart = new();
    public ComponentEvent<int> onLevelFail = new();

    private static LevelLoader? found;
    private static bool searched;

    static LevelLoader() => StaticState.Register(() =>
    {
        found = null;
        searched = false;
    });

    /// <summary>The loader, looked up once on first use and kept (also when none was found then).</summary>
#pragma warning disable IDE1006 // the name callers use
    public static LevelLoader? instance
#pragma warning restore IDE1006
    {
        get
        {
            if (!searched)
            {
                searched = true;
                found = SceneManager.FindObjectOfType<LevelLoader>(includeInactive: true);
            }
            return found;
        }
    }

    /// <summary>The level counter of older installs, kept in the settings store; read once per run, never written.</summary>
    public static class Stored
    {
        public static readonly string currentLevelKey = StoredKey.For(typeof(Stored), nameof(currentLevel));

#pragma warning disable IDE1006 // the property name is part of the stored key
        public static int currentLevel => SettingsStore.GetInt(currentLevelKey, 1);
#pragma warning restore IDE1006
    }

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad();
        GlobalEventManager.LevelStarted.AddListener(this, StartLevel);
        GlobalEventManager.BonusLevelStarted.AddListener(this, StartBonusLevel);
    }

    protected override void Start()
    {
        // one write of the save for the whole start (a fresh save's tables and the bonus flag), before the
        // first frame is shown; a crash leaves all of it or none
        using var start = SaveFile.Batch();
        SaveManager.LoadAll(Stored.currentLevel);
        NewSaveManager.LoadAll();
        LaunchSavedLevel();
    }

    /// <summary>
    /// The scene of a level number: warm-up scenes first, then the loop scenes forever. A number below 1
    /// plays level 1; with no loop scenes the warm-up scenes repeat; null only when both lists are empty.
    /// </summary>
    public string? GetScene(int level)
    {
        if (level < 1)
        {
            Log.Error($"Level {level} is below 1; playing level 1's scene");
            level = 1;
        }
        long i = (long)level - 1;
        int w = warmupLevels.Count;
        if (i < w) return warmupLevels[(int)i];
        var loop = loopLevels;
        if (loop.Count == 0)
        {
            if (w == 0)
            {
                Log.Error($"No scene for level {level}: the warm-up and loop level lists are empty");
                return null;
            }
            Log.Error($"No loop levels; level {level} repeats the warm-up levels");
            loop = warmupLevels;
        }
        return loop[(int)((i - w) % loop.Count)];
    }

    [Wirable]
    public void LaunchSavedLevel()
    {
        RequestLoad(GetScene(SaveManager.GetCurrentLevel));
        SaveManager.SaveIsBonus(false);
    }

    /// <summary>The counter was already advanced when the level was won.</summary>
    [Wirable]
    public void LaunchNextLevel() => LaunchSavedLevel();

    /// <summary>Listeners hear the number of the level just won; the counter advances afterwards.</summary>
    [Wirable]
    public void AcceptLevelComplete()
    {
        int level = SaveManager.GetCurrentLevel;
        onLevelComplete.Invoke(level);
        SaveManager.SaveCurrentLevel(SaveManager.NextLevel(level));
    }

    /// <summary>Restarts the active scene; a bonus level stays a bonus level and is not reported as a restart.</summary>
    [Wirable]
    public void LaunchCurrentLevel()
    {
        int level = SaveManager.GetCurrentLevel;
        PublisherAnalytics.Level(level).Started();
        RequestLoad(SceneManager.ActiveSceneName);
        if (!SaveManager.GetIsBonus) onLevelRestart.Invoke(level);
    }

    /// <summary>The player's own restart: the reloaded scene runs as an ordinary level.</summary>
    [Wirable]
    public void ManualLaunchCurrentLevel()
    {
        RequestLoad(SceneManager.ActiveSceneName);
        onLevelManualRestart.Invoke(SaveManager.GetCurrentLevel);
        SaveManager.SaveIsBonus(false);
    }

    [Wirable]
    public void AcceptFail() => onLevelFail.Invoke(SaveManager.GetCurrentLevel);

    /// <summary>
    /// Loads a bonus level and records it as entered. An index past the end of the list repeats the list
    /// (recorded under the index asked for); a negative index, or an empty list, plays the saved level instead.
    /// </summary>
    [Wirable]
    public void LaunchBonusLevel(int index)
    {
        int count = bonusLevels.Count;
        if (index < 0 || count == 0)
        {
            Log.Error($"Bonus level {index} does not exist ({count} bonus level(s)); playing the saved level");
            LaunchSavedLevel();
            return;
        }
        if (index >= count) Log.Error($"Bonus level {index} is past the bonus list ({count}); playing bonus scene {index % count}");
        RequestLoad(bonusLevels[index % count]);
        SaveManager.AddBonusLevelToList(index);
        SaveManager.SaveIsBonus(true);
    }

    [Wirable]
    public void LaunchFloatingShop() => RequestLoad(FloatingShopScene);

    [Wirable]
    public void LaunchLockerShop() => RequestLoad(LockerShopScene);

    [Wirable]
    public void LaunchTrapScreen() => RequestLoad(TrapScreenScene);

    [Wirable]
    public void LaunchChestKeyScreen() => RequestLoad(ChestKeyScreenScene);

    /// <summary>Jumps to a level and makes it the saved one (levels below 1 become 1); the bonus flag is left alone.</summary>
    [Wirable]
    public void LaunchDebugLevel(int level)
    {
        if (level < 1)
        {
            Log.Error($"Debug level {level} is below 1; going to level 1");
            level = 1;
        }
        SaveManager.SaveCurrentLevel(level);
        RequestLoad(GetScene(level));
    }

    [Wirable]
    public void StartLevel(int level) => onLevelStart.Invoke(level);

    internal void StartBonusLevel(int index) => onBonusLevelStart.Invoke(index);

    public int GetCurrentLevel() => SaveManager.GetCurrentLevel;

    // Loads are end-of-frame requests, so every store write made later in the same operation is seen by the
    // new scene's components when they are created.
    private static void RequestLoad(string? scene)
    {
        if (string.IsNullOrEmpty(scene))
        {
            Log.Error("No scene to load; staying in the current scene");
            return;
        }
        SceneManager.LoadScene(scene);
    }
}
