using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Idle;

/// <summary>
/// An idle location's cycle: between cycles the traps are off and the player arranges and buys; a cycle spawns
/// a dummy sized to the placed traps and switches them on; its death pays, and passes the location once the
/// accumulated damage has reached the goal (a won level), or starts the next wait.
/// Listens: DummyKilled · Raises: SetLevelDamage, DeactivateTraps, ActivateTraps, DestroyDummyGameObject,
/// RequestTutorialStep.
/// </summary>
public class IdleLevelManager : Component, IApplicationPauseListener, IApplicationQuitListener
{
    public enum CycleState { BetweenCycles, Running, Passed }

    [Field] private float damageToPassLevel = 1000f;
    [Field] private float avgLevelDuration = 23f;
    [Field] private UISlotManager? slotManager = null;
    [Field] private Dummy? dummyPrefab = null;
    [Field] private Transform? dummySpawnPoint = null;
    [Field] private HitFeedback? damageFeedback = null;
    [Field] private int dummyKillReward = 50;
    [Field] private float _dummyDestroyDelay = 0.4f;
    public ComponentEvent OnLevelStart = new();
    public ComponentEvent OnDummyKilled = new();
    public ComponentEvent OnLocationCompleted = new();

    [NonSerialized] private CycleState state = CycleState.BetweenCycles;

    public CycleState State => state;
    public float DamageToPassLevel => damageToPassLevel;
    public Dummy? CurrentDummy { get; private set; }

    protected override void Awake() => GlobalEventManager.DummyKilled.AddListener(this, HandleDummyKill);

    protected override void Start()
    {
        NewCoreEventManager.SetLevelDamage.Invoke(damageToPassLevel);
        GoToMenu();
    }

    /// <summary>Back to arranging: the traps switch off (ending a running cycle) and every slot is rebuilt.</summary>
    [Wirable]
    public void GoToMenu()
    {
        if (state != CycleState.Passed) state = CycleState.BetweenCycles;
        OnDummyKilled.Invoke();
        GlobalEventManager.DeactivateTraps.Invoke();
        NewSaveManager.SaveLevelDamage();
        int step = NewSaveManager.TutorialStepCompleted;
        if (step is 2 or 3) NewCoreEventManager.RequestTutorialStep.Invoke();
    }

    [Wirable]
    public void GoToWinScreen()
    {
        state = CycleState.Passed;
        HandleWin();
        OnLocationCompleted.Invoke();
        GlobalEventManager.DeactivateTraps.Invoke();
    }

    [Wirable]
    public void HandleWin()
    {
        if (LevelLoader.instance is { } loader && Alive(loader)) loader.AcceptLevelComplete();
        NewSaveManager.ClearLocationData();
    }

    [Wirable]
    public void StartLevel() => OnLevelStart.Invoke();

    /// <summary>
    /// Starts a cycle. Only between cycles: a second spawn while one runs would switch the traps on twice and
    /// leave a dummy whose death ends the new cycle early.
    /// </summary>
    [Wirable]
    public void SpawnDummy()
    {
        if (state != CycleState.BetweenCycles || !dummyPrefab) return;
        GlobalEventManager.DestroyDummyGameObject.Invoke(_dummyDestroyDelay);
        var at = dummySpawnPoint ? dummySpawnPoint! : Transform;
        var dummy = Instantiate(dummyPrefab!, at.Position, at.Rotation);
        // The template's own feedback stays unless the location names one.
        if (damageFeedback) dummy.DamageFeedback = damageFeedback;
        dummy.AddHP(slotManager ? slotManager!.GetTotalTrapDamage(avgLevelDuration) : 0f);
        CurrentDummy = dummy;
        state = CycleState.Running;
        GlobalEventManager.ActivateTraps.Invoke();
    }

    public void HandleDummyKill()
    {
        if (state != CycleState.Running) return;
        SaveManager.AddMoneyAmount(dummyKillReward);
        if (damageToPassLevel <= NewSaveManager.LevelDamage) GoToWinScreen();
        else GoToMenu();
    }

    public void OnApplicationPause(bool paused)
    {
        if (paused) NewSaveManager.SaveLevelDamage();
    }

    public void OnApplicationQuit() => NewSaveManager.SaveLevelDamage();
}
