using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// Heals the bound dummy back to full health when one of its parts passes through, once; on a dead dummy it is
/// used up without effect. Before a dummy is bound it stays where it is.
/// Listens: DummyCreated · Raises (through the dummy): DummyReviveRequest.
/// </summary>
public sealed class MedKit : Component, ITriggerListener
{
    [NonSerialized] public bool isPickedUp;
    /// <summary>Copied where the medkit was when it is used up; may be empty.</summary>
    public GameObject? pickupEffect;
    [NonSerialized] private Dummy? _dummy;

    protected override void Awake() => Hazard.BindDummy(this, AddDummy);

    public void AddDummy(Dummy dummy) => _dummy = dummy;

    public void OnTriggerEnter(Collider other)
    {
        if (isPickedUp || !Hazard.IsDummy(other) || !_dummy) return;
        _dummy.Revive();
        isPickedUp = true;
        if (pickupEffect) Instantiate(pickupEffect, Transform.Position, System.Numerics.Quaternion.Identity);
        Destroy(GameObject);
    }
}
