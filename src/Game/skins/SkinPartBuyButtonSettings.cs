using TrapDummy.Engine;
using TrapDummy.Engine.UI;

namespace TrapDummy.Game.Skins;

/// <summary>The look of a section's buy button for each price kind.</summary>
public sealed class SkinPartBuyButtonSettings : SettingsAsset
{
    public Sprite? rvBackground;
    public Sprite? moneyBackground;
    public Sprite? rvIcon;
    public Sprite? moneyIcon;

    public Sprite? GetPriceIcon(PriceType priceType) => priceType == PriceType.RewardVideo ? rvIcon : moneyIcon;

    public Sprite? GetBackground(PriceType priceType) => priceType == PriceType.RewardVideo ? rvBackground : moneyBackground;
}
