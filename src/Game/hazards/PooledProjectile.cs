/*
 * Carries one pooled copy through repeated flights. ProjectilePool calls Adopt once on a fresh
 * copy, then Park when a flight is released and Launch when the waiting copy is taken again. The
 * flying flag tells the pool which state the copy is in, so a second release does nothing.
 */
using System.Numerics;
using TrapDummy.Engine;

namespace TrapDummy.Game.Hazards;

/// <summary>Marks a copy that <see cref="ProjectilePool"/> made, and parks and launches it.</summary>
public sealed class PooledProjectile : Component
{
    [NonSerialized] internal GameObject? template, copy;
    /// <summary>
    /// Starts true because a fresh copy goes straight into flight without passing through Launch.
    /// </summary>
    [NonSerialized] internal bool flying = true;
    [NonSerialized] private Rigidbody? body;
    [NonSerialized] private bool bodyGravity;
    // What is switched off while the copy waits: its renderers and its projectile behaviour (found once).
    [NonSerialized] private Component[] parked = Array.Empty<Component>();

    internal void Adopt(GameObject template, GameObject copy)
    {
        this.template = template;
        this.copy = copy;
        body = copy.GetComponent<Rigidbody>();
        // Remembered here because Park turns gravity off and Launch must restore the copy's own
        // setting.
        if (body) bodyGravity = body!.UseGravity;
        var list = new List<Component>();
        foreach (var r in copy.GetComponentsInChildren<Renderer>(includeInactive: true)) list.Add(r);
        foreach (var c in copy.Components)
            if (c is IReusableProjectile) list.Add(c);
        parked = list.ToArray();
    }

    internal void Park()
    {
        flying = false;
        foreach (var c in parked)
            if (c) c.Enabled = false;
        var t = Transform;
        // Detached first, since a moving parent would drag the waiting copy along.
        if (t.Parent is not null) t.SetParent(null);
        t.Position = ProjectilePool.ParkingPlace;
        if (body && body!.IsInSimulation)
        {
            body.Velocity = default;
            body.AngularVelocity = default;
            body.UseGravity = false;
            body.Position = ProjectilePool.ParkingPlace;
        }
    }

    internal void Launch(Vector3 position, Quaternion rotation)
    {
        var t = Transform;
        t.Position = position;
        t.Rotation = rotation;
        // State is reset while the behaviours are still off, so none resumes with the last
        // flight's values.
        foreach (var c in parked)
            if (c is IReusableProjectile r && c) r.ResetForReuse();
        if (body)
        {
            body!.UseGravity = bodyGravity;
            if (body.IsInSimulation)
            {
                body.Position = position;
                body.Rotation = rotation;
            }
            // Zeroed so the launcher's push, applied after Take returns, adds to no leftover
            // motion.
            body.Velocity = default;
            body.AngularVelocity = default;
        }
        foreach (var c in parked)
            if (c) c.Enabled = true;
        flying = true;
    }

    /// <summary>
    /// Drops a copy destroyed while waiting, which IdleCount would otherwise still count.
    /// </summary>
    protected override void OnDestroy() => ProjectilePool.Forget(this);
}
