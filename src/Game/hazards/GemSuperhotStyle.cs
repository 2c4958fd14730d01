using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;

namespace TrapDummy.Game.Hazards;

/// <summary>A gem for looks: any collider of a dummy (on its object or below it) takes it away; nothing else happens.</summary>
public sealed class GemSuperhotStyle : Component, ITriggerListener
{
    public void OnTriggerEnter(Collider other)
    {
        if (other && other.GetComponentInParent<Dummy>() is not null) Destroy(GameObject);
    }
}
