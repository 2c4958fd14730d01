using TrapDummy.Game.Skins;

namespace TrapDummy.Game.Meta;

/// <summary>One step of the free-section schedule: the section given and how many levels it takes.</summary>
public sealed class MapSkinPart
{
    public SkinPartSettings? skinPartSettings;
    public int levelsToUnlock;
}
