using TrapDummy.Engine;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Idle;

/// <summary>
/// A spinning blade: every ragdoll collider that touches it is one hit and one push, and while body parts stay
/// on the blade it cuts again every <c>estimatedAtkSpd</c> seconds (the rate its damage estimate assumes). With
/// entry hits alone, a dummy that came to rest against the blade (and fell asleep there) was never hurt again,
/// and its cycle never ended.
/// </summary>
public class SawTrap : Interactable, IFixedUpdatable
{
    private readonly Collider[] found = new Collider[4];
    private SphereCollider? blade;
    private float cutTimer;

    public SawTrap() => estimatedAtkSpd = 0.25f;

    protected override void HandleRagdollInteraction(Collider other)
    {
        Hit(damage);
        Knockback(other, true);
    }

    public override void Deactivate()
    {
        base.Deactivate();
        cutTimer = 0f;
    }

    public void FixedUpdate()
    {
        if (!isActivated || !(estimatedAtkSpd > 0f)) return;
        cutTimer += Time.DeltaTime;
        if (cutTimer < estimatedAtkSpd) return;
        // Keep the remainder, so the cuts keep their rate whatever the step length.
        cutTimer = MathF.Min(cutTimer - estimatedAtkSpd, estimatedAtkSpd);
        blade ??= GetComponent<SphereCollider>();
        if (blade is null || !blade.Enabled) return;
        // The query also sees parts that have fallen asleep against the blade, which raise no contacts.
        float r = blade.Radius * MathF.Max(Transform.LossyScale.X, MathF.Max(Transform.LossyScale.Y, Transform.LossyScale.Z));
        int n = Physics.OverlapSphereNonAlloc(Transform.TransformPoint(blade.Center), r, found, GameLayers.RagdollMask & interactionLayers);
        if (n > 0) HandleInteraction(found[0]);
        Array.Clear(found);
    }
}
