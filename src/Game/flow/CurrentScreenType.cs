namespace TrapDummy.Game.Flow;

/// <summary>Which screen a <see cref="ScreenManager"/> sits in.</summary>
public enum CurrentScreenType
{
    Level = 0,
    Bonus = 1,
    Chest = 2,
    Trap = 3,
    FloatingShop = 4,
    LockerShop = 5,
}
