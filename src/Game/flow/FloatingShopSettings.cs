using TrapDummy.Engine;
using TrapDummy.Engine.Data;
using TrapDummy.Game.Skins;

namespace TrapDummy.Game.Flow;

/// <summary>One offer of the floating shop: three skin parts. An offer that leaves a slot empty is refused.</summary>
public sealed class FloatingShopSettings : SettingsAsset, IContentRules
{
    public SkinPartSettings? firstSlot;
    public SkinPartSettings? secondSlot;
    public SkinPartSettings? thirdSlot;

    void IContentRules.Check(ContentRuleReport report)
    {
        if (firstSlot is null) report.Add(nameof(firstSlot), "names no section; an offer shows three");
        if (secondSlot is null) report.Add(nameof(secondSlot), "names no section; an offer shows three");
        if (thirdSlot is null) report.Add(nameof(thirdSlot), "names no section; an offer shows three");
    }
}
