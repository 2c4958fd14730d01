/*
 * Keeps one static event and, on first access, registers a clear of this class with StaticState.
 */
using TrapDummy.Engine;

namespace TrapDummy.Game.Flow;

/// <summary>The map's skin-unlock moment. Raised directly.</summary>
public static class MapEventManager
{
    public static readonly BusEvent MapSkinUnlocked = new();

    static MapEventManager() => StaticState.Register(() => BusInventory.Clear(typeof(MapEventManager)));
}
