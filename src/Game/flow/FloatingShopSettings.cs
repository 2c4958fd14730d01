using TrapDummy.Engine;
using TrapDummy.Game.Skins;

namespace TrapDummy.Game.Flow;

/// <summary>One offer of the floating shop: three skin parts.</summary>
public sealed class FloatingShopSettings : SettingsAsset
{
    public SkinPartSettings? firstSlot;
    public SkinPartSettings? secondSlot;
    public SkinPartSettings? thirdSlot;
}
