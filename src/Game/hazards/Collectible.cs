using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// A pickup the flung dummy collects by passing through its trigger: the first collider that belongs to a dummy
/// (on the dummy's object or below it) collects it once, and the pickup is gone at the end of the frame. Several
/// parts entering in one physics step collect it once, because the flag is set before anything else happens.
/// </summary>
public class Collectible : Component, ITriggerListener
{
    [NonSerialized] public bool picked;
    /// <summary>Copied where the pickup was when it is collected (a burst and a sound); may be empty.</summary>
    public GameObject? pickupEffect;

    public void OnTriggerEnter(Collider other)
    {
        if (picked || !other || other.GetComponentInParent<Dummy>() is null) return;
        picked = true;
        HandleDummyCollision();
    }

    /// <summary>What collecting does; subclasses call this first and then add their own step.</summary>
    public virtual void HandleDummyCollision()
    {
        if (pickupEffect) Instantiate(pickupEffect, Transform.Position, System.Numerics.Quaternion.Identity);
        Destroy(GameObject);
    }
}
