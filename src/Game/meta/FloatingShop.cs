using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.Stores;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Skins;

namespace TrapDummy.Game.Meta;

/// <summary>
/// The floating shop between two levels: each opening takes the next offer of three sections, makes them buyable
/// and shows them in the three slots; the stored offer number advances by one on every opening. When no offer is
/// left it raises <see cref="noShopAvailable"/>, which the scene wires on to the next screen, so a player who has
/// seen every offer is not shown an empty shop. An offer's empty section leaves its slot blank.
/// Raises: noShopAvailable (component event).
/// </summary>
public sealed class FloatingShop : Component
{
    public FloatingShopAppearanceSettings? appearanceSettings;
    public SkinPartSlot? firstSlot;
    public SkinPartSlot? secondSlot;
    public SkinPartSlot? thirdSlot;
    public ComponentEvent noShopAvailable = new();

    private FloatingShopSettings? _floatingShopSettings;

    /// <summary>The offer shown, or none when every offer has been used.</summary>
    public FloatingShopSettings? CurrentOffer => _floatingShopSettings;

    protected override void Awake() => GetCurrentFloatingShopSetting();

    [Wirable]
    public void GetCurrentFloatingShopSetting()
    {
        int i = SaveManager.GetCurrentFloatingShopID();
        var offers = appearanceSettings?.floatingShopSettings;
        bool shown;
        using (SaveFile.Batch())
        {
            shown = offers is not null && i >= 0 && i < offers.Count && offers[i] is not null;
            if (shown)
            {
                var offer = offers![i];
                _floatingShopSettings = offer;
                var parts = new[] { offer.firstSlot, offer.secondSlot, offer.thirdSlot };
                if (parts.Any(p => p is { priceType: PriceType.RewardVideo }))
                    Advertising.NotifyRewardedOpportunity(RVNamingManager.FloatingShopSkinPartRV);
                foreach (var p in parts)
                    if (p is not null && SaveManager.GetSkinSection(p.skinName, p.skinSectionType) == SkinSectionStatus.Locked)
                        SaveManager.SaveSkinSection(p.skinName, p.skinSectionType, SkinSectionStatus.Unlocked);
                firstSlot?.SetSkinPart(offer.firstSlot);
                secondSlot?.SetSkinPart(offer.secondSlot);
                thirdSlot?.SetSkinPart(offer.thirdSlot);
            }
            else _floatingShopSettings = null;
            SaveManager.SaveCurrentFloatingShopID(SaveManager.SaturatingAdd(i, 1));
        }
        if (!shown)
        {
            Log.Line($"No floating shop offer left (offer {i} of {offers?.Count ?? 0})");
            noShopAvailable.Invoke();
        }
    }
}
