using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Tools;

/// <summary>
/// For trying traps out in a workshop room: drops a dummy at a point and switches the traps on, or takes every
/// dummy away and switches them off. The idle locations' own cycle does this with payouts and progress.
/// Raises: DestroyDummyGameObject, ActivateTraps, DeactivateTraps.
/// </summary>
public sealed class DummyDropper : Component
{
    public Dummy? dummyPrefab;
    public Transform? dropPoint;

    [Wirable]
    public void Drop()
    {
        if (!dummyPrefab) return;
        GlobalEventManager.DestroyDummyGameObject.Invoke(0.4f);
        var at = dropPoint ? dropPoint! : Transform;
        Instantiate(dummyPrefab!, at.Position, at.Rotation);
        GlobalEventManager.ActivateTraps.Invoke();
    }

    [Wirable]
    public void Clear()
    {
        GlobalEventManager.DestroyDummyGameObject.Invoke(0f);
        GlobalEventManager.DeactivateTraps.Invoke();
    }
}
