/*
 * Offers static events that let idle-mode code raise and listen without holding references to each
 * other; they share one clear, registered with StaticState.
 */
using TrapDummy.Engine;
using TrapDummy.Game.Idle;

namespace TrapDummy.Game.Flow;

/// <summary>The idle trap mode. All raised directly.</summary>
public static class NewCoreEventManager
{
    public static readonly BusEvent<TrapSpawner> TrapSpawnerBought = new();
    public static readonly BusEvent<DraggableItem> DraggableItemSpawned = new();
    public static readonly BusEvent DamageTaken = new();
    /// <summary>The location's damage goal.</summary>
    public static readonly BusEvent<float> SetLevelDamage = new();
    public static readonly BusEvent<Slot, BaseIdleTrap.TrapType> TrapSlotSpawnRequest = new();
    /// <summary>The completed tutorial step.</summary>
    public static readonly BusEvent<int> OnTutorialStepCompleted = new();
    public static readonly BusEvent RequestTutorialStep = new();

    /// <summary>
    /// Runs once, after the field initialisers and before the first access to an event here, so
    /// until then nothing is registered.
    /// </summary>
    static NewCoreEventManager() => StaticState.Register(() => BusInventory.Clear(typeof(NewCoreEventManager)));
}
