namespace TrapDummy.Game.Hazards;

/// <summary>
/// A flamethrower that burns only when the scene tells it to (a press button, an obstacle): each
/// <see cref="FlameNozzle.PlayFlamethrower"/> is one burst. It neither aims nor looks for the dummy.
/// </summary>
public sealed class Flamethrower : FlameNozzle
{
}
