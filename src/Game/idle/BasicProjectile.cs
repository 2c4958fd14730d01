using TrapDummy.Engine;

namespace TrapDummy.Game.Idle;

/// <summary>
/// A bullet, arrow or bolt: launched once along its forward direction, it hurts and pushes the dummy on the
/// first ragdoll contact and is gone; a wall, the traps switching off or leaving the location's box removes it
/// without damage.
/// </summary>
public class BasicProjectile : Interactable, IFixedUpdatable
{
    public const float MinX = -10f, MaxX = 10f, MinY = -15f, MaxY = 10f;

    [Field] protected Rigidbody? rb;
    [Field] protected float forwardForce;

    public virtual Rigidbody? GetRb() => rb;

    public virtual void LaunchForward()
    {
        Activate();
        // The push is divided by the time scale so a shot leaves at its speed whatever the pace; with time
        // stood still that has no meaning, and the shot is not fired at all.
        if (Time.TimeScale <= 0f || !rb)
        {
            Deactivate();
            return;
        }
        rb!.AddForce(Transform.Forward * forwardForce / Time.TimeScale, ForceMode.Force);
    }

    protected override void HandleRagdollInteraction(Collider other)
    {
        Hit(damage);
        Knockback(other, true);
        Deactivate();
    }

    protected override void HandleWallInteraction(Collider other) => Deactivate();

    public override void Deactivate()
    {
        base.Deactivate();
        if (Alive(this)) Destroy(GameObject);
    }

    public virtual float GetEstimatedLifetimeDamage() => damage;

    public void FixedUpdate()
    {
        var p = Transform.Position;
        if (p.X < MinX || p.X > MaxX || p.Y < MinY || p.Y > MaxY) Deactivate();
    }
}
