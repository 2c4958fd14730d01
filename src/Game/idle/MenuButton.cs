using TrapDummy.Engine;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Idle;

/// <summary>A button that takes every dummy out of the scene at once (back to arranging traps).</summary>
public class MenuButton : Component
{
    [Wirable]
    public void HandleClick() => GlobalEventManager.DestroyDummyGameObject.Invoke(0f);
}
