using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TrapDummy.Engine;

/// <summary>
/// A collision volume. On an object with a <see cref="Rigidbody"/> or below one it is part of that body
/// (several colliders make one compound body); otherwise it is a static collider. A trigger reports
/// enter and exit but never pushes. Switching a collider off takes it out of contacts and queries at once.
/// </summary>
public abstract class Collider : Component
{
    [Field] private Vector3 center;
    [Field] private bool isTrigger;
    [Field] private float friction = 0.6f;
    [Field] private float bounciness;

    internal int id;
    // The volume built the last time this collider left a body, kept while its data and scale stay the same:
    // a collider switched off and on again (a projectile ending its flight and flying again) then joins the
    // simulation without building a new volume.
    internal ColliderShape? spare;
    internal Vector3 spareScale;
    internal Rigidbody? attached;
    internal Jitter2.Dynamics.RigidBody? staticBody;
    internal ColliderShape? shape;
    internal PhysicsWorld? world;

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            PhysicsChecks.Finite(this, value, nameof(Center));
            center = value;
            Rebuild();
        }
    }

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            if (shape is not null) shape.IsTrigger = value;
            Rebuild();
        }
    }

    public float Friction
    {
        get => friction;
        set
        {
            friction = Math.Clamp(PhysicsChecks.Finite(this, value, nameof(Friction)), 0f, 10f);
            Rebuild();
        }
    }

    /// <summary>0 = no bounce, 1 = full bounce (above about 1 m/s of approach speed).</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            bounciness = Math.Clamp(PhysicsChecks.Finite(this, value, nameof(Bounciness)), 0f, 1f);
            Rebuild();
        }
    }

    /// <summary>The body this collider belongs to, or none for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => attached;

    /// <summary>True while the collider takes part in contacts and queries.</summary>
    public bool IsInSimulation => shape is not null;

    internal float MaterialFriction => friction;
    internal float MaterialBounciness => bounciness;

    protected internal override void OnEnable() => PhysicsWorld.ForCurrent().AddCollider(this);

    protected internal override void OnDisable() => world?.RemoveCollider(this);

    /// <summary>Rebuilds the collider's volume after a change of its data (size, centre, trigger flag).</summary>
    protected void Rebuild()
    {
        spare = null;
        if (world is not null)
        {
            var w = world;
            w.RemoveCollider(this);
            spare = null; // the volume just taken off has the old data
            w.AddCollider(this);
        }
    }

    /// <summary>The point of this collider nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        if (shape is null) return point;
        var p = (JVector)point;
        if (!shape.Distance(Jitter2.Collision.SupportPrimitives.CreatePoint(), JQuaternion.Identity, p, out _, out JVector onShape, out _, out _))
            return point;
        return onShape;
    }

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (shape is null) return false;
        var dir = Vector3.Normalize(ray.Direction);
        JVector o = ray.Origin, d = dir;
        if (!shape.RayCast(o, d, out JVector n, out float lambda) || lambda > maxDistance || lambda < 0) return false;
        hit = new RaycastHit(this, ray.Origin + dir * lambda, Physics.SafeNormal(n), lambda);
        return true;
    }

    /// <summary>The collider's primitive in its own (scaled) frame, or an error text when its data is unusable.</summary>
    internal abstract RigidBodyShape? CreatePrimitive(Vector3 scale, out Quaternion extraRotation, out string? error);

    /// <summary>The turn from the primitive's own axes to the collider's (the extra rotation of <see cref="CreatePrimitive"/>).</summary>
    internal virtual Quaternion PrimitiveRotation => Quaternion.Identity;
}

public sealed class BoxCollider : Collider
{
    [Field] private Vector3 size = Vector3.One;

    /// <summary>Full edge lengths in local space.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            PhysicsChecks.Finite(this, value, nameof(Size));
            size = value;
            Rebuild();
        }
    }

    internal override RigidBodyShape? CreatePrimitive(Vector3 scale, out Quaternion extraRotation, out string? error)
    {
        extraRotation = Quaternion.Identity;
        var s = Vector3.Abs(size * scale);
        if (!(size.X > 0 && size.Y > 0 && size.Z > 0) || !(s.X > 0 && s.Y > 0 && s.Z > 0) || !float.IsFinite(s.X + s.Y + s.Z))
        {
            error = $"box size {size} (scaled {s}) must be positive on every axis";
            return null;
        }
        error = null;
        return new BoxShape(s.X, s.Y, s.Z);
    }
}

public sealed class SphereCollider : Collider
{
    [Field] private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = PhysicsChecks.Finite(this, value, nameof(Radius));
            Rebuild();
        }
    }

    internal override RigidBodyShape? CreatePrimitive(Vector3 scale, out Quaternion extraRotation, out string? error)
    {
        extraRotation = Quaternion.Identity;
        var a = Vector3.Abs(scale);
        float r = radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
        if (!(r > 0) || !float.IsFinite(r))
        {
            error = $"sphere radius {radius} (scaled {r}) must be positive";
            return null;
        }
        error = null;
        return new SphereShape(r);
    }
}

public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

public sealed class CapsuleCollider : Collider
{
    [Field] private float radius = 0.5f;
    [Field] private float height = 2f;
    [Field] private CapsuleDirection direction = CapsuleDirection.Y;

    public float Radius
    {
        get => radius;
        set
        {
            radius = PhysicsChecks.Finite(this, value, nameof(Radius));
            Rebuild();
        }
    }

    /// <summary>Total length including both caps; a height below twice the radius gives a sphere.</summary>
    public float Height
    {
        get => height;
        set
        {
            height = PhysicsChecks.Finite(this, value, nameof(Height));
            Rebuild();
        }
    }

    public CapsuleDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            Rebuild();
        }
    }

    internal override Quaternion PrimitiveRotation => direction switch
    {
        CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape? CreatePrimitive(Vector3 scale, out Quaternion extraRotation, out string? error)
    {
        var a = Vector3.Abs(scale);
        float axisScale, radialScale;
        switch (direction)
        {
            case CapsuleDirection.X:
                axisScale = a.X; radialScale = MathF.Max(a.Y, a.Z);
                extraRotation = PrimitiveRotation; // local Y onto X
                break;
            case CapsuleDirection.Z:
                axisScale = a.Z; radialScale = MathF.Max(a.X, a.Y);
                extraRotation = PrimitiveRotation; // local Y onto Z
                break;
            default:
                axisScale = a.Y; radialScale = MathF.Max(a.X, a.Z);
                extraRotation = Quaternion.Identity;
                break;
        }
        float r = radius * radialScale, h = height * axisScale;
        if (!(r > 0) || !(h > 0) || !float.IsFinite(r + h))
        {
            error = $"capsule radius {radius} and height {height} (scaled {r}, {h}) must be positive";
            return null;
        }
        error = null;
        float cylinder = h - 2 * r;
        if (cylinder <= 1e-4f) return new SphereShape(r);
        return new CapsuleShape(r, cylinder);
    }
}

/// <summary>Jitter's shape for one collider: carries the layer, the trigger flag and the owning component.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Collider;
    public int Layer;
    public bool IsTrigger;

    public ColliderShape(RigidBodyShape primitive, JVector translation, JMatrix rotation, Collider collider)
        : base(primitive, translation, rotation)
    {
        Collider = collider;
        Layer = collider.GameObject.Layer;
        IsTrigger = collider.IsTrigger;
    }

    // The wrapped primitive has an exact ray test; the generic one of a transformed shape is slower and can
    // report far misses as hits.
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var m = Transformation;
        var o = JVector.TransposedTransform(origin - Translation, m);
        var d = JVector.TransposedTransform(direction, m);
        bool hit = OriginalShape.LocalRayCast(o, d, out JVector n, out lambda);
        normal = JVector.Transform(n, m);
        return hit;
    }
}

internal static class PhysicsChecks
{
    public static Vector3 Finite(Component c, Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{c.DebugPath}: {what} {v} is not finite");
        return v;
    }

    public static float Finite(Component c, float v, string what)
    {
        if (!float.IsFinite(v)) throw new ArgumentException($"{c.DebugPath}: {what} {v} is not finite");
        return v;
    }

    public static Quaternion Finite(Component c, Quaternion q, string what)
    {
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W) || q.LengthSquared() < 1e-12f)
            throw new ArgumentException($"{c.DebugPath}: {what} {q} is not a finite rotation");
        return Quaternion.Normalize(q);
    }
}
