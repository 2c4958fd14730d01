using TrapDummy.Engine;
using TrapDummy.Game.Skins;

namespace TrapDummy.Game.Flow;

/// <summary>Key count changes and prize choices on the chest screen. Raised directly.</summary>
public static class ChestScreenEventManager
{
    public static readonly BusEvent KeyStatusChanged = new();
    /// <summary>The prize of the opened chest.</summary>
    public static readonly BusEvent<SkinPartSettings> PrizeSlotClicked = new();

    static ChestScreenEventManager() => StaticState.Register(() => BusInventory.Clear(typeof(ChestScreenEventManager)));
}
