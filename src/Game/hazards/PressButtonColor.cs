namespace TrapDummy.Game.Hazards;

/// <summary>Pairs a press button with the listeners it switches.</summary>
public enum PressButtonColor
{
    None = 0,
    Red = 1,
    Green = 2,
    Blue = 3,
    Yellow = 4,
}
