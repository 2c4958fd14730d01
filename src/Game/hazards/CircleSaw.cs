using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// A spinning circular saw: a dummy part touching it throws the whole dummy straight away from the saw's centre
/// and hurts it, with sparks where they met. A part exactly at the centre has no direction to be thrown in: it is
/// hurt and not pushed.
/// Listens: DummyCreated.
/// </summary>
public sealed class CircleSaw : Component, ICollisionListener
{
    public float damageToDeal = 1f;
    public float forceToApply = 500f;
    /// <summary>Copied at the contact point on every hit; may be empty.</summary>
    public GameObject? collisionParticle;
    [NonSerialized] private Dummy? _dummy;

    public int Hits { get; private set; }

    protected override void Awake() => Hazard.BindDummy(this, AddDummy);

    public void AddDummy(Dummy dummy) => _dummy = dummy;

    public void OnCollisionEnter(Collision collision)
    {
        if (!Hazard.IsDummy(collision) || !_dummy) return;
        Hits++;
        Hazard.PushDummy(_dummy, Hazard.Away(Transform.Position, Hazard.TouchingPosition(collision)) * forceToApply);
        Hazard.Hurt(_dummy, damageToDeal);
        if (collisionParticle && collision.ContactCount > 0)
            Templates.Instantiate(collisionParticle, collision.GetContact(0).Point, System.Numerics.Quaternion.Identity, null);
    }
}
