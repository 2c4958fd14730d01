/*
 * Signals a money change without carrying the amount.
 */
using TrapDummy.Engine;

namespace TrapDummy.Game.Flow;

/// <summary>Changes of the stored money amount.</summary>
public static class UIEventManager
{
    public static readonly BusEvent MoneyAmountChanged = new();

    /// <summary>
    /// Runs before the class's first use, so clearing is registered before any listener.
    /// </summary>
    static UIEventManager() => StaticState.Register(() => BusInventory.Clear(typeof(UIEventManager)));

    public static void SendMoneyAmountChanged() => MoneyAmountChanged.Invoke();
}
