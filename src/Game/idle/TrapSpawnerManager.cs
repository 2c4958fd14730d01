using System.Collections;
using TrapDummy.Engine;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Idle;

/// <summary>
/// The trap bar: restores each spawner's state from the store once the scene has started, keeps two spawners
/// buyable at a time (the next locked ones in the bar's order) and unlocks the one bought.
/// Listens: TrapSpawnerBought · Raises: OnTutorialStepCompleted.
/// </summary>
public class TrapSpawnerManager : Component
{
    public const int MaxBuyable = 2;
    public const int BuyTutorialStep = 3;

    public List<TrapSpawner> trapSpawners = new();
    [NonSerialized] private int buyableSpawnerCount;

    public bool Ready { get; private set; }

    protected override void Awake() => NewCoreEventManager.TrapSpawnerBought.AddListener(this, OnTrapSpawnerBought);

    protected override void Start() => StartCoroutine(Init());

    private IEnumerator Init()
    {
        // Every component of the scene has started before the stored states are put back.
        yield return new WaitForSeconds(0f);
        foreach (var spawner in trapSpawners)
            if (spawner) LoadAndInit(spawner);
        MakeNextTrapBuyable();
        Ready = true;
    }

    protected virtual void LoadAndInit(TrapSpawner spawner)
    {
        if (NewSaveManager.GetTrapSpawnerData(spawner) is { } record) spawner.SetState(record.state);
        else
        {
            spawner.SetState(TrapSpawner.State.Locked);
            NewSaveManager.RefreshTrapSpawner(spawner);
        }
    }

    public void MakeNextTrapBuyable()
    {
        buyableSpawnerCount = trapSpawners.Count(s => s && s.currentState == TrapSpawner.State.Buyable);
        if (buyableSpawnerCount >= MaxBuyable) return;
        foreach (var spawner in trapSpawners)
        {
            if (!spawner || spawner.currentState != TrapSpawner.State.Locked) continue;
            spawner.SetState(TrapSpawner.State.Buyable);
            buyableSpawnerCount++;
            // The one that fills the second place is not written: the next start finds it the same way.
            if (buyableSpawnerCount >= MaxBuyable) return;
            NewSaveManager.RefreshTrapSpawner(spawner);
        }
    }

    public void OnTrapSpawnerBought(TrapSpawner bought)
    {
        bought.SetState(TrapSpawner.State.Unlocked);
        NewSaveManager.RefreshTrapSpawner(bought);
        buyableSpawnerCount--;
        MakeNextTrapBuyable();
        if (NewSaveManager.TutorialStepCompleted <= BuyTutorialStep - 1)
            NewCoreEventManager.OnTutorialStepCompleted.Invoke(BuyTutorialStep);
    }
}
