namespace TrapDummy.Game.Idle;

/// <summary>A gun on a stand that fires a bullet at a steady rate while the traps are on.</summary>
public class PistolTrap : IntervalSpawner
{
}
