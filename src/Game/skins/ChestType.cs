namespace TrapDummy.Game.Skins;

/// <summary>What a chest of the chest screen holds.</summary>
public enum ChestType
{
    /// <summary>A cash prize from the pool.</summary>
    Regular = 0,
    /// <summary>A skin section.</summary>
    Skin = 1,
    /// <summary>The special cash prize shown as a gift.</summary>
    MoneyGift = 2,
}
