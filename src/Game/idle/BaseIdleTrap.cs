using TrapDummy.Engine;

namespace TrapDummy.Game.Idle;

/// <summary>Scopes the idle mode's trap kinds; the component itself has no fields and no behaviour.</summary>
public class BaseIdleTrap : Component
{
    public enum TrapType
    {
        None = 0,
        Saw = 1,
        Flamethrower = 2,
        BearTrap = 3,
        Pistol = 4,
        Spikes = 5,
        Landmine = 6,
        Grenade = 7,
        Bow = 8,
        Crossbow = 9,
    }
}
