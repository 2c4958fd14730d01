using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace TrapDummy.Engine;

/// <summary>Base of the joints: links the body on this object to <see cref="ConnectedBody"/> once both are simulated.</summary>
public abstract class JointBase : Component
{
    [Field] private Rigidbody? connectedBody;
    /// <summary>Joint point in this object's local space.</summary>
    [Field] private Vector3 anchor;
    /// <summary>Whether the two linked bodies still collide with each other.</summary>
    [Field] private bool enableCollision;

    internal PhysicsWorld? world;
    private Rigidbody? ignoredWith;
    private bool reportedNoBody;

    /// <summary>The body pulled or held by this joint; none leaves the joint idle. Can change at any time.</summary>
    public Rigidbody? ConnectedBody
    {
        get => connectedBody == null ? null : connectedBody;
        set
        {
            if (ReferenceEquals(connectedBody, value)) return;
            connectedBody = value;
            Reconnect();
        }
    }

    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            anchor = PhysicsChecks.Finite(this, value, nameof(Anchor));
            Reconnect();
        }
    }

    public bool EnableCollision
    {
        get => enableCollision;
        set
        {
            enableCollision = value;
            Reconnect();
        }
    }

    /// <summary>True while the joint acts on two simulated bodies.</summary>
    public abstract bool IsCreated { get; }

    protected Rigidbody? OwnBody => GetComponent<Rigidbody>();

    internal bool Uses(Rigidbody rb) => ReferenceEquals(OwnBody, rb) || ReferenceEquals(connectedBody, rb);

    protected internal override void OnEnable()
    {
        world = PhysicsWorld.ForCurrent();
        world.AddJoint(this);
    }

    protected internal override void OnDisable()
    {
        world?.RemoveJoint(this);
        world = null;
    }

    private void Reconnect()
    {
        if (world is null) return;
        DestroyConstraints(world);
        TryCreate(world);
        world.jointsPending = true;
    }

    internal void TryCreate(PhysicsWorld w)
    {
        if (IsCreated) return;
        var own = OwnBody;
        var other = ConnectedBody;
        if (own is null && !reportedNoBody && IsActiveAndEnabled)
        {
            reportedNoBody = true;
            Log.Error($"{DebugPath}: a joint needs a Rigidbody on its own object; it stays idle");
        }
        if (own is null || other is null || own.body is null || other.body is null) return;
        if (ReferenceEquals(own, other))
        {
            Log.Error($"{DebugPath}: a joint cannot connect a body to itself; it stays idle");
            connectedBody = null;
            return;
        }
        if (!enableCollision)
        {
            own.IgnoreCollision(other, true);
            ignoredWith = other;
        }
        Create(w, own, other);
    }

    internal void DestroyConstraints(PhysicsWorld w)
    {
        if (ignoredWith is not null)
        {
            if (OwnBody is { } own) own.IgnoreCollision(ignoredWith, false);
            ignoredWith = null;
        }
        if (IsCreated) Destroy(w);
    }

    internal virtual void BeforeStep(PhysicsWorld w, float dt) { }

    internal abstract void ResetWarmStart();

    protected abstract void Create(PhysicsWorld w, Rigidbody own, Rigidbody other);

    protected abstract void Destroy(PhysicsWorld w);

    protected static void RemoveConstraint(PhysicsWorld w, Constraint? c)
    {
        if (c is not null && c.IsValid) w.World.Remove(c);
    }
}

/// <summary>
/// A spring drive that pulls the connected body's attach point towards this object's anchor: the grab
/// joint of a cursor body. Connecting it to another body (or none) at run time moves the pull at once.
/// The spring is solved implicitly, so stiff settings do not explode; <see cref="MaximumForce"/> caps the pull.
/// </summary>
public sealed class ConfigurableJoint : JointBase
{
    /// <summary>Spring stiffness in N/m.</summary>
    [Field] private float positionSpring = 40000f;
    /// <summary>Damping in N·s/m.</summary>
    [Field] private float positionDamper = 800f;
    /// <summary>Largest pull in N.</summary>
    [Field] private float maximumForce = 2000f;

    private LinearServo? servo;
    private float tunedDt = -1;

    public float PositionSpring
    {
        get => positionSpring;
        set
        {
            positionSpring = Positive(value, nameof(PositionSpring), allowZero: true);
            tunedDt = -1;
        }
    }

    public float PositionDamper
    {
        get => positionDamper;
        set
        {
            positionDamper = Positive(value, nameof(PositionDamper), allowZero: true);
            tunedDt = -1;
        }
    }

    public float MaximumForce
    {
        get => maximumForce;
        set
        {
            maximumForce = Positive(value, nameof(MaximumForce), allowZero: true);
            tunedDt = -1;
        }
    }

    public override bool IsCreated => servo is not null && servo.IsValid;

    /// <summary>The pull of the last step in N (0 when idle).</summary>
    public float CurrentForce { get; private set; }

    private float Positive(float v, string what, bool allowZero)
    {
        if (!float.IsFinite(v) || v < 0 || (!allowZero && v == 0)) throw new ArgumentException($"{DebugPath}: {what} {v} must be a finite number of at least 0");
        return v;
    }

    protected override void Create(PhysicsWorld w, Rigidbody own, Rigidbody other)
    {
        // The anchor sits where this object's anchor is now; the connected body keeps that point of itself.
        w.TeleportFromTransform(own);
        if (other.Transform.HasChanged) w.TeleportFromTransform(other);
        JVector at = Transform.TransformPoint(Anchor);
        servo = w.World.CreateConstraint<LinearServo>(own.body!, other.body!);
        servo.Initialize(at);
        tunedDt = -1;
        Tune(Runtime.TryCurrent?.Time.FixedDeltaTime ?? 0.02f, w.World.SubstepCount);
        other.body!.SetActivationState(true);
    }

    protected override void Destroy(PhysicsWorld w)
    {
        RemoveConstraint(w, servo);
        servo = null;
        CurrentForce = 0;
    }

    internal override void BeforeStep(PhysicsWorld w, float dt)
    {
        if (servo is null) return;
        if (!servo.IsValid)
        {
            servo = null;
            return;
        }
        Tune(dt, w.World.SubstepCount);
        CurrentForce = ((Vector3)servo.Impulse).Length() / (dt / w.World.SubstepCount);
    }

    internal override void ResetWarmStart() => servo?.ResetWarmStart();

    // Spring k and damper c as a soft constraint over the substep h: softness 1/(c + h·k), bias h·k/(c + h·k).
    private void Tune(float dt, int substeps)
    {
        if (servo is null || tunedDt == dt) return;
        tunedDt = dt;
        float h = dt / Math.Max(1, substeps);
        float denom = positionDamper + h * positionSpring;
        if (denom <= 1e-6f)
        {
            servo.MaximumForce = 0;
            return;
        }
        servo.Softness = 1f / denom;
        servo.Bias = h * positionSpring / denom;
        servo.MaximumForce = maximumForce;
    }
}

public enum RagdollJointKind
{
    /// <summary>Turns freely within a swing cone about <see cref="RagdollJoint.Axis"/> and a twist range about it.</summary>
    BallSocket,
    /// <summary>Turns only about <see cref="RagdollJoint.Axis"/>, within the twist range (elbows, knees).</summary>
    Hinge,
}

/// <summary>
/// A limb joint: this object's body hangs on <see cref="JointBase.ConnectedBody"/> at the anchor, with limits.
/// Angles count from the pose the two bodies have when the joint is created.
/// </summary>
public sealed class RagdollJoint : JointBase
{
    [Field] private RagdollJointKind kind = RagdollJointKind.BallSocket;
    /// <summary>Twist or hinge axis in this object's local space.</summary>
    [Field] private Vector3 axis = Vector3.UnitX;
    /// <summary>Largest tilt of the axis away from its rest direction, degrees (ball-socket only).</summary>
    [Field] private float swingLimit = 45f;
    [Field] private float lowTwistLimit = -20f;
    [Field] private float highTwistLimit = 20f;

    private BallSocket? socket;
    private ConeLimit? cone;
    private TwistAngle? twist;
    private HingeAngle? hinge;

    public RagdollJointKind Kind
    {
        get => kind;
        set => kind = value;
    }

    public Vector3 Axis
    {
        get => axis;
        set => axis = PhysicsChecks.Finite(this, value, nameof(Axis));
    }

    public float SwingLimit
    {
        get => swingLimit;
        set => swingLimit = PhysicsChecks.Finite(this, value, nameof(SwingLimit));
    }

    public float LowTwistLimit
    {
        get => lowTwistLimit;
        set => lowTwistLimit = PhysicsChecks.Finite(this, value, nameof(LowTwistLimit));
    }

    public float HighTwistLimit
    {
        get => highTwistLimit;
        set => highTwistLimit = PhysicsChecks.Finite(this, value, nameof(HighTwistLimit));
    }

    /// <summary>How fast a stretched socket closes again (share of the gap per substep): above the solver's
    /// default, so a hard jerk of one part does not leave the limb hanging loose for several steps.</summary>
    internal static float SocketBias = 0.5f;

    public override bool IsCreated => socket is not null && socket.IsValid;

    /// <summary>World distance between the two bodies' joint points: 0 for a closed joint.</summary>
    public float Separation
    {
        get
        {
            if (socket is null || !socket.IsValid) return 0f;
            return ((Vector3)(socket.Anchor1 - socket.Anchor2)).Length();
        }
    }

    protected override void Create(PhysicsWorld w, Rigidbody own, Rigidbody other)
    {
        if (axis.LengthSquared() < 1e-12f)
        {
            Log.Error($"{DebugPath}: the joint axis is zero; using the local x axis");
            axis = Vector3.UnitX;
        }
        JVector at = Transform.TransformPoint(Anchor);
        JVector ax = Vector3.Normalize(Transform.TransformDirection(axis));
        var parent = other.body!;
        var child = own.body!;
        float lo = MathF.Min(lowTwistLimit, highTwistLimit), hi = MathF.Max(lowTwistLimit, highTwistLimit);
        socket = w.World.CreateConstraint<BallSocket>(parent, child);
        socket.Initialize(at);
        socket.Bias = SocketBias;
        if (kind == RagdollJointKind.Hinge)
        {
            hinge = w.World.CreateConstraint<HingeAngle>(parent, child);
            hinge.Initialize(ax, AngularLimit.FromDegree(lo, hi));
        }
        else
        {
            cone = w.World.CreateConstraint<ConeLimit>(parent, child);
            cone.Initialize(ax, AngularLimit.FromDegree(0, Math.Clamp(swingLimit, 0f, 180f)));
            twist = w.World.CreateConstraint<TwistAngle>(parent, child);
            twist.Initialize(ax, ax, AngularLimit.FromDegree(lo, hi));
        }
    }

    protected override void Destroy(PhysicsWorld w)
    {
        RemoveConstraint(w, socket);
        RemoveConstraint(w, cone);
        RemoveConstraint(w, twist);
        RemoveConstraint(w, hinge);
        socket = null;
        cone = null;
        twist = null;
        hinge = null;
    }

    internal override void ResetWarmStart()
    {
        if (socket is null || !socket.IsValid) return;
        socket.ResetWarmStart();
        cone?.ResetWarmStart();
        twist?.ResetWarmStart();
        hinge?.ResetWarmStart();
    }
}
