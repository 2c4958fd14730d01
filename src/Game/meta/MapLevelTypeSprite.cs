using TrapDummy.Engine.UI;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Meta;

/// <summary>The picture a map icon shows for one kind of map position.</summary>
public sealed class MapLevelTypeSprite
{
    public Sprite? bg;
    public MapLevelType mapLevelType;
}
