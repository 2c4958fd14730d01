using TrapDummy.Engine;

namespace TrapDummy.Game.Idle;

/// <summary>
/// A one-shot charge: the first ragdoll contact deals its damage, pushes the dummy, leaves an explosion and
/// removes the trap. Its slot stays empty until the slots are rebuilt at the end of the cycle.
/// </summary>
public class ExplosiveTrap : Interactable
{
    [Field] protected ParticleSystem? explosionParticles;
    [NonSerialized] protected bool isExploded;

    public bool IsExploded => isExploded;

    protected override void HandleRagdollInteraction(Collider other)
    {
        if (isExploded) return;
        // Marked first: several colliders touching in the same step are handed over one after another.
        isExploded = true;
        Hit(damage);
        Knockback(other, true);
        MakeExplosion();
        Destroy(GameObject);
    }

    protected virtual void MakeExplosion()
    {
        if (!explosionParticles) return;
        var fx = Instantiate(explosionParticles!.GameObject, Transform.Position, System.Numerics.Quaternion.Identity);
        Destroy(fx, 3f);
    }

    public override float GetEstimatedLifetimeDamage(float avgLevelDuration) => damage;

    public override void Check(TrapDummy.Engine.Data.ContentRuleReport rules) { }
}
