using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// A thorn bush (a trigger): every dummy collider entering or leaving it hurts the whole dummy, so one part
/// passing through costs twice; while the dummy's main body is inside it is slowed by a strong drag.
/// Listens: DummyCreated.
/// </summary>
public sealed class Thorns : Component, ITriggerListener
{
    /// <summary>Linear drag of the main body while it is in the thorns.</summary>
    public const float dragSpeed = 50f;

    public float damageToDeal = 1f;
    [NonSerialized] private Dummy? _dummy;

    protected override void Awake() => Hazard.BindDummy(this, AddDummy);

    public void AddDummy(Dummy dummy) => _dummy = dummy;

    public void OnTriggerEnter(Collider other) => Pass(other, dragSpeed);

    public void OnTriggerExit(Collider other) => Pass(other, 0f);

    private void Pass(Collider other, float drag)
    {
        if (!Hazard.IsDummy(other) || !_dummy) return;
        Hazard.Hurt(_dummy, damageToDeal);
        if (Hazard.IsMainBody(_dummy, other)) other.AttachedRigidbody!.Drag = drag;
    }
}
