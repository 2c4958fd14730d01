using TrapDummy.Engine;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Meta;

/// <summary>The picture of one trap kind on the trap-unlock screen: the scene object to show, and the trap's name.</summary>
public sealed class TrapVisual
{
    public GameObject? trapVisual;
    public MapLevelType mapLevelType;
    /// <summary>The name the screen shows under the trap.</summary>
    public string name = "";
}
