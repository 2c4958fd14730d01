using TrapDummy.Engine;
using TrapDummy.Engine.UI;

namespace TrapDummy.Game.Skins;

/// <summary>
/// The offer of one (skin, section) pair: the picture the slots, chests and the map show, and how it is paid
/// for. The price is shown on the buy button only when the price kind is money.
/// </summary>
public class SkinPartSettings : SettingsAsset
{
    public SkinName skinName;
    public SkinSectionType skinSectionType;
    public Sprite? icon;
    public PriceType priceType;
    public int price;

    public override string ToString() => $"{skinName} {skinSectionType} ({priceType} {price})";
}
