namespace TrapDummy.Game.Flow;

/// <summary>
/// The kind of a map position. Values from <see cref="BoxGlove"/> on are ordinary levels that introduce the named
/// trap; every value of 2 or more counts as a trap level. Stored as its number.
/// </summary>
public enum MapLevelType
{
    Ordinary = 0,
    Bonus = 1,
    BoxGlove = 2,
    Mine = 3,
    Saw = 4,
    Flamethrower = 5,
    Arrow = 6,
    DollHead = 7,
    Spikes = 8,
    DynamiteArrow = 9,
    Button = 10,
    BearTrap = 11,
    Trampoline = 12,
    Pistol = 13,
    Medkit = 14,
    ElectricGates = 15,
    Minigun = 16,
}

public static class MapLevelTypes
{
    /// <summary>An ordinary level that introduces a trap.</summary>
    public static bool IsTrap(this MapLevelType kind) => kind >= MapLevelType.BoxGlove;
}
