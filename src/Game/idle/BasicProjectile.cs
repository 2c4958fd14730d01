using TrapDummy.Engine;
using TrapDummy.Game.Hazards;

namespace TrapDummy.Game.Idle;

/// <summary>
/// A bullet, arrow or bolt: launched once along its forward direction, it hurts and pushes the dummy on the
/// first ragdoll contact and is gone; a wall, the traps switching off or leaving the location's box removes it
/// without damage. Launchers take their shots from the projectile pool: a shot that ends is parked and flies
/// again as the next one, so it puts its own state back (<see cref="ResetForReuse"/>) and, while it waits,
/// does not switch on with the traps.
/// </summary>
public class BasicProjectile : Interactable, IFixedUpdatable, IReusableProjectile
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
        // The push goes first: a killing hit ends the cycle inside Hit, which parks this shot far below the
        // room, and a push from there would throw the dummy upwards.
        Knockback(other, true);
        Hit(damage);
        Deactivate();
    }

    protected override void HandleWallInteraction(Collider other) => Deactivate();

    /// <summary>A shot waiting in the pool stays off when the traps switch on; it is switched on when it is fired.</summary>
    public override void Activate()
    {
        if (!ProjectilePool.IsFlying(GameObject)) return;
        base.Activate();
    }

    public override void Deactivate()
    {
        base.Deactivate();
        if (Alive(this)) ProjectilePool.Release(GameObject);
    }

    /// <summary>Back to a template's state before the shot flies again: off until launched, no dummy of an earlier cycle.</summary>
    public virtual void ResetForReuse()
    {
        isActivated = false;
        dummy = null;
    }

    public virtual float GetEstimatedLifetimeDamage() => damage;

    public void FixedUpdate()
    {
        var p = Transform.Position;
        if (p.X < MinX || p.X > MaxX || p.Y < MinY || p.Y > MaxY) Deactivate();
    }
}
