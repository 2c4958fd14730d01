using TrapDummy.Engine;
using TrapDummy.Engine.Stores;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.DummyControl;

namespace TrapDummy.Game.Flow;

/// <summary>
/// The level controller of scenes with the health-pool dummy: keeps the scene frozen until the level starts,
/// starts it, counts the money picked up and turns the dummy's death into a win (pay, advance the counter,
/// win event, slow motion).
/// A hit before the level starts is a fault of the level or of the clock (the frozen level must stand still), so
/// it is reported as an error.
/// Listens: DummyCreated, DummyKilled, MoneyPicked, TutorialInputOver (level 1 only) · Raises: TimeNormalized, TimeSlowed,
/// LevelStarted or BonusLevelStarted.
/// </summary>
public sealed class LevelManager : Component
{
    public const int WinMoney = 100;

    /// <summary>Start the level as soon as the scene starts instead of from a button.</summary>
    public bool shouldLaunchOnStart;
    public ComponentEvent onLevelStart = new();
    /// <summary>The level is won: the win screen shows.</summary>
    public ComponentEvent onGameWin = new();
    /// <summary>The first fling of level 1 is over: the tutorial hint hides.</summary>
    public ComponentEvent onTutorialInputOver = new();
    [Field] private int _winMoneyAmount;
    [NonSerialized] private int _heldKeys;
    [NonSerialized] private bool _won;
    [NonSerialized] private bool _started;

    /// <summary>Money picked up in this level so far.</summary>
    public int WinMoneyAmount => _winMoneyAmount;

    /// <summary>Keys picked up in this level; they count when it is won, so a restart takes them back.</summary>
    public int HeldKeys => _heldKeys;

    /// <summary>A key picked up in this level: kept here until the win.</summary>
    public void HoldKey()
    {
        if (_won) SaveManager.AddKeys(1);
        else _heldKeys = SaveManager.SaturatingAdd(_heldKeys, 1);
    }

    protected override void Awake()
    {
        if (SaveManager.GetCurrentLevel == 1) GlobalEventManager.TutorialInputOver.AddListener(ShowTutorialInputOver);
        GlobalEventManager.DummyKilled.AddListener(this, HandleDollKill);
        GlobalEventManager.MoneyPicked.AddListener(this, HandleMoneyPick);
        GlobalEventManager.DummyCreated.AddListener(this, WatchDummy);
    }

    private void WatchDummy(Dummy dummy) => dummy.Damaged += (hurt, taken) =>
    {
        if (!_started && this) Log.Error($"the dummy took {taken:0.##} damage before the level started (health {hurt.health:0.##})");
    };

    protected override void Start()
    {
        TimePresets.Freeze();
        if (shouldLaunchOnStart) StartGame();
    }

    // The next scene must not inherit slow motion or a frozen clock.
    protected override void OnDestroy()
    {
        GlobalEventManager.TutorialInputOver.RemoveListener(ShowTutorialInputOver);
        NormalizeTime(false);
    }

    [Wirable]
    public void StartGame()
    {
        _started = true;
        NormalizeTime(false);
        onLevelStart.Invoke();
        if (!SaveManager.GetIsBonus)
        {
            GlobalEventManager.SendLevelStarted(SaveManager.GetCurrentLevel);
            return;
        }
        var passed = SaveManager.GetBonusLevelsList();
        if (passed.Count == 0)
        {
            // A bonus flag without any entered bonus level has no index to announce.
            Log.Error("Bonus level started, but no bonus level was entered; not announcing it");
            return;
        }
        GlobalEventManager.BonusLevelStarted.Invoke(passed[^1]);
    }

    [Wirable]
    public void PauseGame() => TimePresets.Freeze();

    [Wirable]
    public void SlowTime()
    {
        Log.Line("Time slowed");
        TimePresets.Slow();
        GlobalEventManager.SendTimeSlowed();
    }

    [Wirable]
    public void NormalizeTime(bool withoutEvent)
    {
        Log.Line("Time normalized");
        TimePresets.Normal();
        if (!withoutEvent) GlobalEventManager.SendTimeNormalized();
    }

    /// <summary>Money picked up counts towards the win; once the level is won (a coin caught in the slow motion) it is paid at once.</summary>
    public void HandleMoneyPick(int amount)
    {
        if (_won)
        {
            SaveManager.AddMoneyAmount(amount);
            return;
        }
        _winMoneyAmount = SaveManager.SaturatingAdd(_winMoneyAmount, amount);
    }

    /// <summary>The win: runs inside the damage call that killed the dummy.</summary>
    public void HandleDollKill()
    {
        // A death while the level is being left (RESTART pressed, then a last blow in that frame, or a trap hurting
        // the dummy as the scene is destroyed) is no win: paying it and advancing the counter would open this
        // level's scene again as the next level.
        if (SceneManager.Leaving)
        {
            Log.Line("the dummy died as the level was being left; no win");
            return;
        }
        // Money, keys and the level counter reach the disk together: a crash between two writes would leave the
        // money paid and the level unwon, and the next start would pay it again.
        using (SaveFile.Batch()) PayAndAdvance();
        _won = true;
        onGameWin.Invoke();
        SlowTime();
    }

    private void PayAndAdvance()
    {
        bool bonus = SaveManager.GetIsBonus;
        if (!bonus) _winMoneyAmount = SaveManager.SaturatingAdd(_winMoneyAmount, WinMoney);
        SaveManager.AddMoneyAmount(_winMoneyAmount);
        if (_heldKeys > 0) SaveManager.AddKeys(_heldKeys);
        if (!bonus && LevelLoader.instance is { } loader && Alive(loader)) loader.AcceptLevelComplete();
    }

    public void ShowTutorialInputOver()
    {
        onTutorialInputOver.Invoke();
        GlobalEventManager.TutorialInputOver.RemoveListener(ShowTutorialInputOver);
    }
}
