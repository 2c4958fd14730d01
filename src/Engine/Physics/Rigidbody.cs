using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace TrapDummy.Engine;

/// <summary>How a push is applied.</summary>
public enum ForceMode
{
    /// <summary>A force for one physics step: the velocity changes by F·dt/m.</summary>
    Force,
    /// <summary>A mass-independent acceleration for one step: the velocity changes by a·dt.</summary>
    Acceleration,
    /// <summary>A change of momentum: the velocity changes by J/m.</summary>
    Impulse,
    /// <summary>A change of velocity, whatever the mass.</summary>
    VelocityChange,
}

public enum CollisionDetectionMode
{
    Discrete,
    /// <summary>Swept tests against fast motion, so thin walls stop fast bodies.</summary>
    Continuous,
}

/// <summary>
/// Makes its object move under physics. The colliders on the object and below it (down to the next body)
/// form its shape. Linear drag has the classic meaning: each step v *= 1 / (1 + drag·dt).
/// Transform and body stay in sync both ways: moving the transform teleports the body before the next step;
/// after each step the transform takes the body's pose.
/// </summary>
public sealed class Rigidbody : Component
{
    [Field] private float mass = 1f;
    [Field] private float drag;
    [Field] private float angularDrag = 0.05f;
    [Field] private bool useGravity = true;
    [Field] private bool isKinematic;
    [Field] private CollisionDetectionMode collisionDetection;
    /// <summary>Speeds above this are cut after each step, so no push can send a body off to infinity.</summary>
    [Field] private float maxLinearVelocity = 100f;
    [Field] private float maxAngularVelocity = 50f;
    /// <summary>Seconds a body must stay nearly still (below about 0.3 m/s and 0.3 rad/s) before it sleeps.</summary>
    [Field] private float sleepDelay = 1f;
    /// <summary>Below this speed (m/s) and <see cref="sleepAngularSpeed"/> for <see cref="sleepDelay"/>, a body may sleep.</summary>
    [Field] private float sleepSpeed = 0.316f;
    [Field] private float sleepAngularSpeed = 0.316f;

    internal RigidBody? body;
    internal PhysicsWorld? world;
    internal readonly List<Collider> colliders = new(2);
    internal Rigidbody[] ignored = Array.Empty<Rigidbody>();
    internal int ignoredCount;
    /// <summary>What the world keeps for this body between steps; see <see cref="BodySync"/>.</summary>
    internal readonly BodySync sync = new();
    private Vector3 pendingVelocity, pendingAngularVelocity;

    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0) throw new ArgumentException($"{DebugPath}: mass {value} must be a positive number");
            mass = value;
            world?.RefreshMass(this);
        }
    }

    /// <summary>Linear drag per second (0 = none; 50 nearly stops a body).</summary>
    public float Drag
    {
        get => drag;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentException($"{DebugPath}: drag {value} must be a number of at least 0");
            drag = value;
            sync.dampingDt = -1;
        }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentException($"{DebugPath}: angular drag {value} must be a number of at least 0");
            angularDrag = value;
            sync.dampingDt = -1;
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (body is not null) body.AffectedByGravity = value;
        }
    }

    /// <summary>A kinematic body is moved only by code (<see cref="MovePosition"/>, its transform) and pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            world?.RefreshMotionType(this);
        }
    }

    public CollisionDetectionMode CollisionDetection
    {
        get => collisionDetection;
        set
        {
            collisionDetection = value;
            if (body is not null) body.EnableCcd = value == CollisionDetectionMode.Continuous;
        }
    }

    public float MaxLinearVelocity
    {
        get => maxLinearVelocity;
        set => maxLinearVelocity = value > 0 && !float.IsNaN(value) ? value : throw new ArgumentException($"{DebugPath}: maximum speed {value} must be positive");
    }

    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set => maxAngularVelocity = value > 0 && !float.IsNaN(value) ? value : throw new ArgumentException($"{DebugPath}: maximum angular speed {value} must be positive");
    }

    public float SleepDelay
    {
        get => sleepDelay;
        set
        {
            sleepDelay = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentException($"{DebugPath}: sleep delay {value} must be a number of at least 0");
            ApplySleepSettings();
        }
    }

    public float SleepSpeed
    {
        get => sleepSpeed;
        set
        {
            sleepSpeed = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentException($"{DebugPath}: sleep speed {value} must be a number of at least 0");
            ApplySleepSettings();
        }
    }

    public float SleepAngularSpeed
    {
        get => sleepAngularSpeed;
        set
        {
            sleepAngularSpeed = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentException($"{DebugPath}: sleep angular speed {value} must be a number of at least 0");
            ApplySleepSettings();
        }
    }

    internal void ApplySleepSettings()
    {
        if (body is null) return;
        static float Safe(float v, float fallback) => float.IsFinite(v) && v >= 0 ? v : fallback;
        body.DeactivationTime = TimeSpan.FromSeconds(Safe(sleepDelay, 1f));
        body.DeactivationThreshold = (Safe(sleepAngularSpeed, 0.316f), Safe(sleepSpeed, 0.316f));
    }

    /// <summary>World velocity in m/s.</summary>
    public Vector3 Velocity
    {
        get => body is not null ? body.Velocity : pendingVelocity;
        set
        {
            PhysicsChecks.Finite(this, value, nameof(Velocity));
            if (body is null) pendingVelocity = value;
            else if (body.MotionType != MotionType.Static)
            {
                body.Velocity = value;
                if (value != Vector3.Zero) body.SetActivationState(true);
            }
        }
    }

    /// <summary>World angular velocity in rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => body is not null ? body.AngularVelocity : pendingAngularVelocity;
        set
        {
            PhysicsChecks.Finite(this, value, nameof(AngularVelocity));
            if (body is null) pendingAngularVelocity = value;
            else if (body.MotionType != MotionType.Static)
            {
                body.AngularVelocity = value;
                if (value != Vector3.Zero) body.SetActivationState(true);
            }
        }
    }

    /// <summary>The object's world position as the body has it (a teleport when set).</summary>
    public Vector3 Position
    {
        get => body is null ? Transform.Position : (Vector3)body.Position - Vector3.Transform(sync.com, (Quaternion)body.Orientation);
        set
        {
            PhysicsChecks.Finite(this, value, nameof(Position));
            Transform.Position = value;
            world?.TeleportFromTransform(this);
        }
    }

    public Quaternion Rotation
    {
        get => body is null ? Transform.Rotation : (Quaternion)body.Orientation;
        set
        {
            Transform.Rotation = PhysicsChecks.Finite(this, value, nameof(Rotation));
            world?.TeleportFromTransform(this);
        }
    }

    public Vector3 WorldCenterOfMass => body is null ? Transform.Position : body.Position;

    public bool IsSleeping => body is not null && !body.IsActive && body.MotionType == MotionType.Dynamic;

    /// <summary>True while the body takes part in the simulation.</summary>
    public bool IsInSimulation => body is not null;

    public IReadOnlyList<Collider> AttachedColliders => colliders;

    public void WakeUp() => body?.SetActivationState(true);

    public void Sleep()
    {
        if (body is not null && body.MotionType == MotionType.Dynamic) world!.World.ForceSleepIsland(body.Island);
    }

    /// <summary>Applies a push through the centre of mass; kinematic bodies ignore pushes. Forces and
    /// accelerations act over the next step (spread over its substeps, so joints can follow a hard jerk);
    /// impulses and velocity changes act at once.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        PhysicsChecks.Finite(this, force, "force");
        if (body is null || body.MotionType != MotionType.Dynamic) return;
        switch (mode)
        {
            case ForceMode.Force:
                world!.QueueForce(this, force, Vector3.Zero);
                break;
            case ForceMode.Acceleration:
                world!.QueueForce(this, force * body.Mass, Vector3.Zero);
                break;
            default:
                body.Velocity += VelocityChangeOf(force, mode);
                break;
        }
        body.SetActivationState(true);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Applies a push at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        PhysicsChecks.Finite(this, force, "force");
        PhysicsChecks.Finite(this, position, "position");
        if (body is null || body.MotionType != MotionType.Dynamic) return;
        if (mode is ForceMode.Force or ForceMode.Acceleration)
        {
            var f = mode == ForceMode.Force ? force : force * body.Mass;
            world!.QueueForce(this, f, Vector3.Cross(position - (Vector3)body.Position, f));
        }
        else
        {
            JVector impulse = VelocityChangeOf(force, mode) * body.Mass;
            JVector p = position;
            body.ApplyImpulse(impulse, p, true);
        }
        body.SetActivationState(true);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        PhysicsChecks.Finite(this, torque, "torque");
        if (body is null || body.MotionType != MotionType.Dynamic) return;
        JVector t = torque;
        switch (mode)
        {
            case ForceMode.Force:
                world!.QueueForce(this, Vector3.Zero, torque);
                break;
            case ForceMode.Acceleration:
                body.AngularVelocity += t * StepLength;
                break;
            case ForceMode.Impulse:
                body.AngularVelocity += JVector.Transform(t, body.Data.InverseInertiaWorld);
                break;
            default:
                body.AngularVelocity += t;
                break;
        }
        body.SetActivationState(true);
    }

    /// <summary>A push away from <paramref name="position"/> that fades linearly to 0 at <paramref name="radius"/>.</summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (body is null || body.MotionType != MotionType.Dynamic || !float.IsFinite(force) || !(radius > 0)) return;
        var centre = (Vector3)body.Position;
        var from = position - new Vector3(0, upwardsModifier, 0);
        var d = centre - from;
        float dist = Vector3.Distance(centre, position);
        if (dist > radius) return;
        var dir = d.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(d);
        AddForce(dir * force * (1f - dist / radius), mode);
    }

    /// <summary>Moves a kinematic body to <paramref name="position"/> during the next step, pushing what is in the way;
    /// a dynamic body is teleported.</summary>
    public void MovePosition(Vector3 position)
    {
        PhysicsChecks.Finite(this, position, "position");
        if (body is null || !isKinematic)
        {
            Position = position;
            return;
        }
        sync.moveTarget = position;
        sync.hasMoveTarget = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        rotation = PhysicsChecks.Finite(this, rotation, "rotation");
        if (body is null || !isKinematic)
        {
            Rotation = rotation;
            return;
        }
        sync.rotateTarget = rotation;
        sync.hasRotateTarget = true;
    }

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (body is null) return Vector3.Zero;
        JVector r = (JVector)worldPoint - body.Position;
        return body.Velocity + (body.AngularVelocity % r);
    }

    /// <summary>Makes this body and <paramref name="other"/> pass through each other (or touch again).</summary>
    public void IgnoreCollision(Rigidbody other, bool ignore = true)
    {
        if (other == this) return;
        SetIgnored(other, ignore);
        other.SetIgnored(this, ignore);
        world?.ResetContacts(this);
        world?.ResetContacts(other);
    }

    internal bool Ignores(Rigidbody other)
    {
        for (int i = 0; i < ignoredCount; i++)
            if (ReferenceEquals(ignored[i], other)) return true;
        return false;
    }

    private void SetIgnored(Rigidbody other, bool ignore)
    {
        int at = -1;
        for (int i = 0; i < ignoredCount; i++)
            if (ReferenceEquals(ignored[i], other)) at = i;
        if (ignore && at < 0)
        {
            if (ignoredCount == ignored.Length) Array.Resize(ref ignored, Math.Max(4, ignored.Length * 2));
            ignored[ignoredCount++] = other;
        }
        else if (!ignore && at >= 0)
        {
            ignored[at] = ignored[--ignoredCount];
            ignored[ignoredCount] = null!;
        }
    }

    private float StepLength => Runtime.TryCurrent?.Time.FixedDeltaTime ?? 0.02f;

    private JVector VelocityChangeOf(Vector3 v, ForceMode mode)
    {
        float dt = StepLength;
        float invMass = 1f / body!.Mass;
        JVector j = v;
        return mode switch
        {
            ForceMode.Force => j * (dt * invMass),
            ForceMode.Acceleration => j * dt,
            ForceMode.Impulse => j * invMass,
            _ => j,
        };
        // (Force and Acceleration reach here only for pushes at a point, as impulses over one step.)
    }

    internal void TakePendingVelocities()
    {
        if (body is null || body.MotionType == MotionType.Static) return;
        if (pendingVelocity != Vector3.Zero) body.Velocity = pendingVelocity;
        if (pendingAngularVelocity != Vector3.Zero) body.AngularVelocity = pendingAngularVelocity;
        pendingVelocity = pendingAngularVelocity = Vector3.Zero;
    }

    internal void KeepVelocitiesForLater()
    {
        if (body is null) return;
        pendingVelocity = body.Velocity;
        pendingAngularVelocity = body.AngularVelocity;
    }

    internal float ValidatedMass()
    {
        if (float.IsFinite(mass) && mass > 0) return mass;
        Log.Error($"{DebugPath}: mass {mass} must be a positive number; using 1 kg");
        mass = 1f;
        return mass;
    }

    protected internal override void OnEnable() => PhysicsWorld.ForCurrent().AddBody(this);

    protected internal override void OnDisable() => world?.RemoveBody(this);
}
