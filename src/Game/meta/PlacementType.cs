namespace TrapDummy.Game.Meta;

/// <summary>Where a money button sits, which decides its placement name.</summary>
public enum PlacementType
{
    FloatingShop = 0,
    Locker = 1,
}
