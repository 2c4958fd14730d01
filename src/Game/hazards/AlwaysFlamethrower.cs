using TrapDummy.Engine;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// A flamethrower that burns from the start of its scene for good; it neither aims nor looks for the dummy
/// (its reach is not read). A burst asked for afterwards does nothing, since the flame already burns.
/// Listens: DummyCreated.
/// </summary>
public sealed class AlwaysFlamethrower : BoundFlameNozzle
{
    protected override void Start()
    {
        base.Start();
        PlayConstantly();
    }

    [Wirable]
    public void PlayConstantly() => Ignite();
}
