using TrapDummy.Engine;

namespace TrapDummy.Game.Idle;

/// <summary>
/// A trap item the player drags into slots. For now only the type that the idle bus carries; dragging and
/// attaching come with the slots' own behaviour.
/// </summary>
public class DraggableItem : Component
{
}
