using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// The burning part of a flame: its particle effect reports what its particles hit, and every report of a
/// dummy part costs the bound dummy <see cref="damageToDeal"/>. A flame licking a wall burns nothing: the
/// dummy must be in the fire, wherever the flame's particles are allowed to go.
/// Listens: DummyCreated.
/// </summary>
public sealed class AutoFlameThrowerParticles : Component, IParticleCollisionListener
{
    public float damageToDeal = 5f;
    [NonSerialized] private Dummy? _dummy;

    /// <summary>The dummy this flame burns.</summary>
    public Dummy? BoundDummy => _dummy;

    protected override void Awake() => Hazard.BindDummy(this, AddDummy);

    [Wirable]
    public void AddDummy(Dummy dummy) => _dummy = dummy;

    public void OnParticleCollision(GameObject other)
    {
        if (Hazard.IsDummy(other)) Hazard.Hurt(_dummy, damageToDeal);
    }
}
