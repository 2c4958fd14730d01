using TrapDummy.Game.Skins;

namespace TrapDummy.Game.Meta;

/// <summary>The skin sections hidden among the chests on one visit of the chest screen.</summary>
public sealed class ChestPrize
{
    public List<SkinPartSettings> prizePool = new();
}
