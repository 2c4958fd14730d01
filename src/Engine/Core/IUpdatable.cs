namespace TrapDummy.Engine;

// Per-frame work is opt-in: only components that implement IUpdatable, IFixedUpdatable or ILateUpdatable are called, through
// direct interface calls kept in flat lists (no reflection, no allocation per frame).

/// <summary>Called once per frame while the component is enabled and its object active, after Start.</summary>
public interface IUpdatable
{
    void Update();
}
