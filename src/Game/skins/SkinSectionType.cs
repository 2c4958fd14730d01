namespace TrapDummy.Game.Skins;

/// <summary>The three independently owned and worn parts of a skin.</summary>
public enum SkinSectionType
{
    Head = 0,
    Body = 1,
    Legs = 2,
}
