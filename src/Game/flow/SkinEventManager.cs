using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Skins;

namespace TrapDummy.Game.Flow;

/// <summary>Per-section skin requests for the dummy's three skin sections. All raised directly.</summary>
public static class SkinEventManager
{
    /// <summary>The section the part belongs to, and the part.</summary>
    public static readonly BusEvent<SkinSectionType, BodyParts> SectionPartKillRequest = new();
    public static readonly BusEvent<SkinSectionType> SectionReviveRequest = new();
    public static readonly BusEvent<SkinSectionType, SkinName> SectionChangeRequest = new();

    static SkinEventManager() => StaticState.Register(() => BusInventory.Clear(typeof(SkinEventManager)));
}
