using TrapDummy.Engine;

namespace TrapDummy.Game.Idle;

/// <summary>
/// One spawner of the idle mode's trap bar. For now its kind, its state and the type that the idle bus carries;
/// buying and the icon's looks come with the spawners' own behaviour.
/// </summary>
public class TrapSpawner : Component
{
    public enum State
    {
        Locked = 0,
        Buyable = 1,
        Unlocked = 2,
    }

    public BaseIdleTrap.TrapType trapType;
    public State currentState = State.Locked;
}
