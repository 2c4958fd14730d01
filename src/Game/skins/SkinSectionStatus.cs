namespace TrapDummy.Game.Skins;

/// <summary>Ownership of one (skin, section) pair.</summary>
public enum SkinSectionStatus
{
    Locked = 0,
    Unlocked = 1,
    Purchased = 2,
}
