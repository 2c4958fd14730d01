using TrapDummy.Engine;

namespace TrapDummy.Game.DummyControl;

/// <summary>
/// The training dummy of a level. For now only the type that the buses carry (the dummy announces itself with
/// <c>DummyCreated</c>); health, damage and revival are added with the dummy's own behaviour.
/// </summary>
public class Dummy : Component
{
}
