using TrapDummy.Engine;
using TrapDummy.Engine.Stores;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Skins;

namespace TrapDummy.Game.Meta;

/// <summary>The picture of the free section the map's bar leads to, and the store of it once earned.</summary>
public sealed class MapUnlockedSkin : Component
{
    public Image? skinImage;

    private SkinPartSettings? _skinPartSettings;

    public SkinPartSettings? Section => _skinPartSettings;

    public void SetSkin(SkinPartSettings? s)
    {
        _skinPartSettings = s;
        if (s is not null && skinImage is not null) skinImage.sprite = s.icon;
    }

    /// <summary>Stores the section as bought, in one write; a section already bought is left as it is.</summary>
    public void UnlockAndSave()
    {
        if (_skinPartSettings is not { } s) return;
        if (SaveManager.GetSkinSection(s.skinName, s.skinSectionType) == SkinSectionStatus.Purchased) return;
        using (SaveFile.Batch()) SaveManager.SaveSkinSection(s.skinName, s.skinSectionType, SkinSectionStatus.Purchased);
        Log.Line($"Free section earned: {s.skinName} {s.skinSectionType}");
    }
}
