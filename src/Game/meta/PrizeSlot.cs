using TrapDummy.Engine;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Skins;

namespace TrapDummy.Game.Meta;

/// <summary>One of the pictures above the chests that show what sections (or the gift) this visit hides.</summary>
public sealed class PrizeSlot : Component
{
    public Image? prizeIcon;

    private SkinPartSettings? _skinPartSettings;

    public SkinPartSettings? SkinPart => _skinPartSettings;

    public void SetSlot(SkinPartSettings skinPartSettings)
    {
        _skinPartSettings = skinPartSettings;
        if (prizeIcon is not null) prizeIcon.sprite = skinPartSettings.icon;
    }

    public void SetSlot(Sprite? sprite)
    {
        _skinPartSettings = null;
        if (prizeIcon is not null) prizeIcon.sprite = sprite;
    }
}
