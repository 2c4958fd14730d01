using TrapDummy.Engine;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// The burning part of a flame that hurts body parts one by one: every particle report of an object that is a
/// body part costs that part <see cref="damageToDeal"/>; any other hit is ignored.
/// </summary>
public sealed class FlamethrowerParticles : Component, IParticleCollisionListener
{
    public float damageToDeal = 5f;

    public void OnParticleCollision(GameObject other)
    {
        Hazard.Hurt(Hazard.PartOf(other), damageToDeal);
    }
}
