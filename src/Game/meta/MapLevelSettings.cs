using TrapDummy.Engine;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Meta;

/// <summary>The pictures of the map icons, one entry per kind of map position; the first entry of a kind counts.</summary>
public sealed class MapLevelSettings : SettingsAsset
{
    public List<MapLevelTypeSprite> mapLevelTypeSprites = new();

    /// <summary>The picture of the first entry of <paramref name="type"/>, or none when the kind has no entry.</summary>
    public Sprite? GetMapLevelTypeSprite(MapLevelType type)
    {
        foreach (var entry in mapLevelTypeSprites)
            if (entry is not null && entry.mapLevelType == type) return entry.bg;
        return null;
    }
}
