using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace TrapDummy.Engine;

/// <summary>
/// The physics world of one runtime, on Jitter2. Each fixed step: transforms moved by code teleport their
/// bodies, kinematic moves and drag are applied, the world steps (deterministic solver, so replays and
/// separate processes agree bit for bit), non-finite states are put back and speeds capped, transforms take
/// the bodies' poses, and then contact and trigger callbacks run: all begins, then all ends, each group in
/// the order of collider creation.
/// </summary>
public sealed class PhysicsWorld : IRuntimeService, IPhysicsStepper, IDisposable
{
    private Runtime? runtime;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> staticColliders = new();
    private readonly Dictionary<ulong, ColliderShape> shapes = new();
    private readonly Dictionary<ulong, PairState> activePairs = new();
    private readonly List<PendingContact> pending = new();
    private readonly List<(JVector point, JVector normal)> pendingPoints = new();
    private readonly List<(ulong key, Arbiter arbiter)> sensorArbiters = new();
    private readonly List<Component> listenerBuffer = new();
    private readonly Collision collision = new();
    internal readonly List<JointBase> joints = new();
    private readonly LayerFilter layerFilter = new();
    private int nextColliderId = 1;
    private Collider? pressedCollider;
    private bool restoredThisStep;

    public PhysicsWorld()
    {
        var settings = PhysicsSettings.Current;
        World = new World();
        World.SolveMode = SolveMode.Deterministic;
        World.SubstepCount = settings.Substeps;
        World.SolverIterations = (settings.SolverIterations, settings.RelaxationIterations);
        World.Gravity = settings.Gravity;
        World.CcdVelocityThreshold = settings.ContinuousCollisionSpeed;
        Array.Copy(settings.collisionMatrix, layerFilter.matrix, 32);
        World.BroadPhaseFilter = layerFilter;
        World.NarrowPhaseFilter = new TriggerFilter(World, World.NarrowPhaseFilter);
        Queries = new PhysicsQueries(this);
        World.PreSubStep += ApplyQueuedForces;
    }

    /// <summary>The Jitter world (for tools and benchmarks; game code uses the components).</summary>
    public World World { get; }

    internal PhysicsQueries Queries { get; }

    /// <summary>Steps on several threads once this many bodies are awake; one dummy steps faster on one thread.</summary>
    public int MultiThreadThreshold { get; set; } = 600;

    public int BodyCount => bodies.Count;

    public int StaticColliderCount => staticColliders.Count;

    /// <summary>Contacts and triggers touching right now.</summary>
    public int ActivePairCount => activePairs.Count;

    public Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>Substeps per physics step (the project table sets 4; crowd scenes may choose 2).</summary>
    public int SubstepCount
    {
        get => World.SubstepCount;
        set => World.SubstepCount = Math.Clamp(value, 1, 16);
    }

    /// <summary>Continuous bodies skip the swept test below this speed (m/s).</summary>
    public float ContinuousCollisionSpeed
    {
        get => World.CcdVelocityThreshold;
        set => World.CcdVelocityThreshold = float.IsFinite(value) && value >= 0 ? value : 0.1f;
    }

    /// <summary>The world of the running game, created on first use.</summary>
    public static PhysicsWorld ForCurrent() => Runtime.Current.Service<PhysicsWorld>();

    public static PhysicsWorld? TryCurrent =>
        Runtime.TryCurrent is { } r && r.TryGetService(out PhysicsWorld w) ? w : null;

    public void Attach(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.Physics = this;
        runtime.FrameServices += DeliverPointerPresses;
        GameObject.LayerChanged += OnLayerChanged;
    }

    public void Dispose()
    {
        GameObject.LayerChanged -= OnLayerChanged;
        if (runtime is not null)
        {
            runtime.FrameServices -= DeliverPointerPresses;
            if (ReferenceEquals(runtime.Physics, this)) runtime.Physics = null;
        }
        World.Dispose();
    }

    /// <summary>Whether colliders on two layers touch (the project's table, changeable at run time).</summary>
    public bool GetLayerCollision(int a, int b) => (layerFilter.matrix[a & 31] & (1u << (b & 31))) != 0;

    public void SetLayerCollision(int a, int b, bool touch)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(a), $"layers {a} and {b} must lie in 0–31");
        if (touch)
        {
            layerFilter.matrix[a] |= 1u << b;
            layerFilter.matrix[b] |= 1u << a;
        }
        else
        {
            layerFilter.matrix[a] &= ~(1u << b);
            layerFilter.matrix[b] &= ~(1u << a);
        }
        foreach (var rb in bodies) ResetContacts(rb);
    }

    // ---- registration --------------------------------------------------------------------------------

    internal void AddBody(Rigidbody rb)
    {
        if (rb.world is not null) return;
        rb.world = this;
        var t = rb.Transform;
        var b = World.CreateRigidBody();
        b.Tag = rb;
        b.Position = t.Position;
        b.Orientation = t.Rotation;
        b.Damping = (0f, 0f);
        b.AffectedByGravity = rb.UseGravity;
        b.EnableCcd = rb.CollisionDetection == CollisionDetectionMode.Continuous;
        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        Subscribe(b);
        rb.body = b;
        rb.ApplySleepSettings();
        rb.com = Vector3.Zero;
        rb.depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) rb.depth++;
        rb.parentBody = t.Parent?.GameObject.GetComponentInParent<Rigidbody>(includeInactive: true);
        if (t.ChildCount > 0)
            foreach (var below in rb.GameObject.GetComponentsInChildren<Rigidbody>(includeInactive: true))
                if (!ReferenceEquals(below, rb) && below.body is not null)
                    below.parentBody = below.Transform.Parent!.GameObject.GetComponentInParent<Rigidbody>(includeInactive: true);
        rb.dampingDt = -1;
        int at = bodies.Count;
        while (at > 0 && bodies[at - 1].depth > rb.depth) at--;
        bodies.Insert(at, rb);

        // Colliders that now belong to this body move over from the static set or an outer body.
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>())
            if (c.world == this && !ReferenceEquals(c.attached, rb) && FindOwner(c) == rb)
            {
                RemoveCollider(c);
                AddCollider(c);
            }
        RefreshMass(rb);
        rb.TakePendingVelocities();
        rb.lastGoodPosition = b.Position;
        rb.lastGoodOrientation = b.Orientation;
        t.HasChanged = false;
        jointsPending = true;
        CreatePendingJoints();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.world != this || rb.body is null) return;
        jointsPending = true;
        foreach (var j in joints)
            if (j.Uses(rb)) j.DestroyConstraints(this);
        var cols = rb.colliders.ToArray();
        foreach (var c in cols) DetachCollider(c, removeShape: false);
        rb.KeepVelocitiesForLater();
        World.Remove(rb.body);
        rb.body = null;
        rb.world = null;
        rb.colliders.Clear();
        bodies.Remove(rb);
        if (rb.Transform.ChildCount > 0)
            foreach (var below in rb.GameObject.GetComponentsInChildren<Rigidbody>(includeInactive: true))
                if (ReferenceEquals(below.parentBody, rb)) below.parentBody = rb.parentBody;
        if (ReferenceEquals(pressedCollider?.attached, rb)) pressedCollider = null;
        // Colliders still switched on fall back to an outer body or become static; not those of an object
        // being destroyed (its Transform goes first), which are about to leave too.
        foreach (var c in cols)
            if (c.IsActiveAndEnabled && !c.GameObject.Transform.IsDestroyed) AddCollider(c);
        DeliverEndsNow();
    }

    internal void AddCollider(Collider c)
    {
        if (c.world is not null) return;
        c.world = this;
        if (c.id == 0) c.id = nextColliderId++;
        var owner = FindOwner(c);
        var scale = c.Transform.LossyScale;
        var spare = owner is not null && c.spare is { } kept && c.spareScale == scale ? kept : null;
        c.spare = null;
        Quaternion extra = Quaternion.Identity;
        RigidBodyShape? prim = null;
        if (spare is null)
        {
            prim = c.CreatePrimitive(scale, out extra, out var error);
            if (prim is null)
            {
                Log.Error($"{c.DebugPath}: {error}; the collider takes no part in the simulation until this is fixed");
                return;
            }
        }
        else extra = c.PrimitiveRotation;
        var ct = c.Transform;
        Vector3 worldCentre = ct.TransformPoint(c.Center);
        Quaternion worldRot = Quaternion.Normalize(ct.Rotation * extra);
        if (owner is not null)
        {
            var bt = owner.Transform;
            var inv = Quaternion.Conjugate(bt.Rotation);
            var localPos = Vector3.Transform(worldCentre - bt.Position, inv) - owner.com;
            var localRot = Quaternion.Normalize(inv * worldRot);
            ColliderShape shape;
            if (spare is not null)
            {
                shape = spare;
                shape.Translation = localPos;
                shape.Transformation = JMatrix.CreateFromQuaternion(localRot);
                shape.Layer = c.GameObject.Layer;
                shape.IsTrigger = c.IsTrigger;
            }
            else shape = new ColliderShape(prim!, localPos, JMatrix.CreateFromQuaternion(localRot), c);
            owner.body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.colliders.Add(c);
            c.attached = owner;
            c.shape = shape;
            shapes[shape.ShapeId] = shape;
            RefreshMass(owner);
        }
        else
        {
            var sb = World.CreateRigidBody();
            sb.Position = worldCentre;
            sb.Orientation = worldRot;
            sb.MotionType = MotionType.Static;
            var shape = new ColliderShape(prim!, JVector.Zero, JMatrix.Identity, c);
            sb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            sb.Friction = c.MaterialFriction;
            sb.Restitution = c.MaterialBounciness;
            Subscribe(sb);
            c.staticBody = sb;
            c.shape = shape;
            shapes[shape.ShapeId] = shape;
            staticColliders.Add(c);
        }
        ct.HasChanged = false;
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.world != this) return;
        DetachCollider(c, removeShape: true);
        DeliverEndsNow();
    }

    // A collider leaving the simulation ends its contacts at once, while its object is still there to be asked
    // about (a destroyed object would be gone by the next step); inside contact callbacks the ends join the
    // running dispatch instead.
    private void DeliverEndsNow()
    {
        if (!dispatching && pending.Count > 0) Dispatch();
    }

    private void DetachCollider(Collider c, bool removeShape)
    {
        if (ReferenceEquals(pressedCollider, c) && !c.IsActiveAndEnabled) pressedCollider = null;
        if (c.shape is { } shape)
        {
            EndPairsOf(c);
            shapes.Remove(shape.ShapeId);
            if (c.attached is { } owner)
            {
                owner.colliders.Remove(c);
                if (removeShape && owner.body is not null)
                {
                    owner.body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                    RefreshMass(owner);
                    // Taken off a body that stays, the volume can join a body again as it is.
                    c.spare = shape;
                    c.spareScale = c.Transform.LossyScale;
                }
            }
            else if (c.staticBody is not null)
            {
                World.Remove(c.staticBody);
                staticColliders.Remove(c);
            }
        }
        c.shape = null;
        c.attached = null;
        c.staticBody = null;
        c.world = null;
    }

    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
            foreach (var comp in t.GameObject.components)
                if (comp is Rigidbody rb && rb.body is not null && !rb.IsDestroyed) return rb;
        return null;
    }

    /// <summary>Mass, inertia, centre of mass and material after the body's colliders or mass changed.</summary>
    internal void RefreshMass(Rigidbody rb)
    {
        var b = rb.body;
        if (b is null) return;
        float mass = rb.ValidatedMass();
        // Centre of mass of the solid colliders (triggers only when there is nothing else).
        JVector sum = JVector.Zero;
        float total = 0;
        bool anySolid = rb.colliders.Exists(c => !c.IsTrigger);
        foreach (var c in rb.colliders)
        {
            if (c.shape is null || (anySolid && c.IsTrigger)) continue;
            c.shape.CalculateMassInertia(out _, out JVector com, out float m);
            sum += com * m;
            total += m;
        }
        if (total > 0)
        {
            JVector shift = sum * (1f / total);
            if (shift.LengthSquared() > 1e-12f)
            {
                foreach (var c in rb.colliders)
                    if (c.shape is not null) c.shape.Translation -= shift;
                rb.com += (Vector3)shift;
                b.Position += JVector.Transform(shift, b.Orientation);
            }
        }
        if (b.Shapes.Count > 0) b.SetMassInertia(mass);
        else
        {
            // A body without colliders (a grab cursor) still needs an inertia: that of a 0.2 m ball.
            float i = 0.4f * mass * 0.01f;
            var inertia = new JSymmetricMatrix(i, 0, 0, i, 0, i);
            b.SetMassInertia(inertia, mass, false);
        }
        float friction = 0, bounce = 0;
        bool any = false;
        foreach (var c in rb.colliders)
        {
            friction = any ? MathF.Max(friction, c.MaterialFriction) : c.MaterialFriction;
            bounce = any ? MathF.Max(bounce, c.MaterialBounciness) : c.MaterialBounciness;
            any = true;
        }
        b.Friction = any ? friction : 0.6f;
        b.Restitution = bounce;
    }

    internal void RefreshMotionType(Rigidbody rb)
    {
        var b = rb.body;
        if (b is null) return;
        if (rb.IsKinematic)
        {
            b.MotionType = MotionType.Kinematic;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
        else
        {
            b.MotionType = MotionType.Dynamic;
            RefreshMass(rb);
            b.SetActivationState(true);
        }
    }

    internal void TeleportFromTransform(Rigidbody rb)
    {
        var b = rb.body;
        if (b is null) return;
        var t = rb.Transform;
        var rot = t.Rotation;
        b.Orientation = rot;
        b.Position = t.Position + Vector3.Transform(rb.com, rot);
        t.HasChanged = false;
        rb.hasMoveTarget = rb.hasRotateTarget = false;
    }

    internal void ResetContacts(Rigidbody rb)
    {
        if (rb.body is null) return;
        rb.body.ClearContactCache();
        rb.body.SetActivationState(true);
    }

    private void OnLayerChanged(GameObject go)
    {
        foreach (var comp in go.components)
            if (comp is Collider { shape: { } shape } c && c.world == this)
            {
                shape.Layer = go.Layer;
                if (c.attached?.body is { } b)
                {
                    b.ClearContactCache();
                    b.SetActivationState(true);
                }
                else c.staticBody?.ClearContactCache();
            }
    }

    private void Subscribe(RigidBody b)
    {
        b.BeginCollide += arb => OnContact(b, arb, enter: true);
        b.EndCollide += arb => OnContact(b, arb, enter: false);
    }

    private readonly List<Rigidbody> forceQueue = new();

    internal void QueueForce(Rigidbody rb, JVector force, JVector torque)
    {
        rb.pendingForce += force;
        rb.pendingTorque += torque;
        if (!rb.forceQueued)
        {
            rb.forceQueued = true;
            forceQueue.Add(rb);
        }
    }

    // Forces of one step act in equal parts in each substep, like a force held over the step.
    private void ApplyQueuedForces(TimeStep ts)
    {
        float h = ts.SubstepDt;
        foreach (var rb in forceQueue)
        {
            var b = rb.body;
            if (b is null || b.MotionType != MotionType.Dynamic) continue;
            b.Velocity += rb.pendingForce * (h / b.Mass);
            if (rb.pendingTorque.LengthSquared() > 0)
                b.AngularVelocity += JVector.Transform(rb.pendingTorque * h, b.Data.InverseInertiaWorld);
        }
    }

    private void ClearQueuedForces()
    {
        foreach (var rb in forceQueue)
        {
            rb.pendingForce = rb.pendingTorque = JVector.Zero;
            rb.forceQueued = false;
        }
        forceQueue.Clear();
    }

    // ---- the step ----------------------------------------------------------------------------------------

    public void Step(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        CreatePendingJoints();
        SyncIn(dt);
        foreach (var g in grabJoints) g.BeforeStep(this, dt);
        ClearSensorPoints();
        restoredThisStep = false;
        bool multi = World.RigidBodies.ActiveCount >= MultiThreadThreshold;
        try
        {
            World.Step(dt, multi);
        }
        catch (ArithmeticException e)
        {
            // A non-finite pose reached a support map; put every body back rather than lose the world.
            Log.Error($"physics step failed ({e.Message}); every body was put back to its last good pose");
            foreach (var rb in bodies) Restore(rb);
            pending.Clear();
            pendingPoints.Clear();
        }
        ClearQueuedForces();
        Guard();
        SyncOut();
        Dispatch();
    }

    private void SyncIn(float dt)
    {
        float invDt = 1f / dt;
        foreach (var rb in bodies)
        {
            var b = rb.body!;
            var t = rb.Transform;
            if (t.HasChanged) TeleportFromTransform(rb);
            if (rb.dampingDt != dt)
            {
                float lin = rb.Drag * dt, ang = rb.AngularDrag * dt;
                b.Damping = (lin / (1 + lin), ang / (1 + ang));
                rb.dampingDt = dt;
            }
            if (b.MotionType != MotionType.Kinematic) continue;
            // Kinematic bodies move only when told to, by exactly the requested amount over this step.
            JQuaternion rot = b.Orientation;
            if (rb.hasRotateTarget)
            {
                var q = (Quaternion)rb.rotateTarget;
                var delta = Quaternion.Normalize(q * Quaternion.Conjugate(rot));
                if (delta.W < 0) delta = -delta;
                float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                var axis = new Vector3(delta.X, delta.Y, delta.Z);
                b.AngularVelocity = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) * (angle * invDt) : Vector3.Zero;
                rot = q;
                rb.hasRotateTarget = false;
            }
            else b.AngularVelocity = JVector.Zero;
            if (rb.hasMoveTarget)
            {
                JVector target = rb.moveTarget + Vector3.Transform(rb.com, (Quaternion)rot);
                b.Velocity = (target - b.Position) * invDt;
                rb.hasMoveTarget = false;
                rb.movedLastStep = true;
            }
            else
            {
                b.Velocity = JVector.Zero;
                rb.movedLastStep = b.AngularVelocity.LengthSquared() > 0;
            }
            if (rb.movedLastStep) b.SetActivationState(true);
        }
        foreach (var c in staticColliders)
        {
            var ct = c.Transform;
            if (!ct.HasChanged) continue;
            var sb = c.staticBody!;
            c.CreatePrimitive(ct.LossyScale, out var extra, out _);
            sb.Position = ct.TransformPoint(c.Center);
            sb.Orientation = Quaternion.Normalize(ct.Rotation * extra);
            ct.HasChanged = false;
        }
    }

    private void Guard()
    {
        foreach (var rb in bodies)
        {
            var b = rb.body!;
            if (b.MotionType != MotionType.Dynamic) continue;
            JVector p = b.Position, v = b.Velocity, w = b.AngularVelocity;
            JQuaternion q = b.Orientation;
            if (!Finite(p) || !Finite(v) || !Finite(w) || !float.IsFinite(q.X + q.Y + q.Z + q.W))
            {
                Log.Error($"{rb.GameObject.Path}: the simulation produced a non-finite state; the body was put back to its last good pose");
                Restore(rb);
                continue;
            }
            float max = rb.MaxLinearVelocity;
            float v2 = v.LengthSquared();
            if (v2 > max * max) b.Velocity = v * (max / MathF.Sqrt(v2));
            float maxW = rb.MaxAngularVelocity;
            float w2 = w.LengthSquared();
            if (w2 > maxW * maxW) b.AngularVelocity = w * (maxW / MathF.Sqrt(w2));
            rb.lastGoodPosition = p;
            rb.lastGoodOrientation = q;
        }
        if (restoredThisStep)
            foreach (var j in joints) j.ResetWarmStart();
    }

    private void Restore(Rigidbody rb)
    {
        var b = rb.body!;
        if (b.MotionType == MotionType.Static) return;
        b.Position = rb.lastGoodPosition;
        b.Orientation = rb.lastGoodOrientation;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        restoredThisStep = true;
    }

    private static bool Finite(in JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void SyncOut()
    {
        // Parents first, so a child's pose is written under its parent's final pose. A body is written when it
        // moved, or when a body above it did (a sleeping child must not be dragged along by its parent's move).
        foreach (var rb in bodies)
        {
            var b = rb.body!;
            bool write = b.IsActive || rb.movedLastStep || (rb.parentBody is { written: true, body: not null });
            rb.written = write;
            if (!write) continue;
            var rot = (Quaternion)b.Orientation;
            var pos = (Vector3)b.Position - Vector3.Transform(rb.com, rot);
            rb.writtenPosition = pos;
            rb.writtenRotation = rot;
            var t = rb.Transform;
            var parent = t.Parent;
            if (parent is null)
            {
                t.SetLocalRaw(pos, rot, t.LocalScale);
                continue;
            }
            Vector3 pPos;
            Quaternion pRot;
            if (rb.parentBody is { written: true, body: not null } pb && ReferenceEquals(pb.Transform, parent))
            {
                pPos = pb.writtenPosition;
                pRot = pb.writtenRotation;
            }
            else
            {
                pPos = parent.Position;
                pRot = parent.Rotation;
            }
            var inv = Quaternion.Conjugate(pRot);
            var scale = parent.LossyScale;
            var local = Vector3.Transform(pos - pPos, inv);
            local = new Vector3(SafeDiv(local.X, scale.X), SafeDiv(local.Y, scale.Y), SafeDiv(local.Z, scale.Z));
            t.SetLocalRaw(local, Quaternion.Normalize(inv * rot), t.LocalScale);
        }
        foreach (var rb in bodies) rb.Transform.HasChanged = false;
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    // ---- contacts ------------------------------------------------------------------------------------

    private struct PendingContact
    {
        public ulong Key;
        public Collider A, B;           // A has the lower id
        public bool Enter, Trigger;
        public JVector VelocityA, VelocityB;
        public int FirstPoint, PointCount;
        public bool ABody1;             // A is on Jitter's Body1 (the contact normal points from Body1 to Body2)
        public GameObject? BodyObjectA, BodyObjectB;
    }

    private struct PairState
    {
        public Collider A, B;
        public bool Trigger;
    }

    private static ulong PairKey(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    private void OnContact(RigidBody self, Arbiter arb, bool enter)
    {
        // Jitter raises the event on both bodies; take it once.
        if (!ReferenceEquals(arb.Body1, self)) return;
        ref var data = ref arb.Handle.Data;
        if (!shapes.TryGetValue(data.Key.Key1, out var s1) || !shapes.TryGetValue(data.Key.Key2, out var s2)) return;
        if (!ReferenceEquals(s1.RigidBody, arb.Body1)) (s1, s2) = (s2, s1);
        var c1 = s1.Collider;
        var c2 = s2.Collider;
        bool aIs1 = c1.id < c2.id;
        var p = new PendingContact
        {
            Key = PairKey(c1.id, c2.id),
            A = aIs1 ? c1 : c2,
            B = aIs1 ? c2 : c1,
            Enter = enter,
            Trigger = s1.IsTrigger || s2.IsTrigger,
            VelocityA = aIs1 ? arb.Body1.Velocity : arb.Body2.Velocity,
            VelocityB = aIs1 ? arb.Body2.Velocity : arb.Body1.Velocity,
            FirstPoint = pendingPoints.Count,
            ABody1 = aIs1,
        };
        p.BodyObjectA = BodyObject(p.A);
        p.BodyObjectB = BodyObject(p.B);
        if (enter && !p.Trigger)
        {
            var pos1 = arb.Body1.Position;
            var pos2 = arb.Body2.Position;
            for (int i = 0; i < 4; i++)
            {
                if ((data.UsageMask & (1u << i)) == 0) continue;
                ref var c = ref ContactAt(ref data, i);
                var w1 = pos1 + c.RelativePosition1;
                var w2 = pos2 + c.RelativePosition2;
                pendingPoints.Add(((w1 + w2) * 0.5f, c.Normal));
            }
        }
        p.PointCount = pendingPoints.Count - p.FirstPoint;
        pending.Add(p);
        if (p.Trigger)
        {
            if (enter) sensorArbiters.Add((p.Key, arb));
            else RemoveSensor(p.Key);
        }
    }

    private static ref ContactData.Contact ContactAt(ref ContactData d, int i)
    {
        switch (i)
        {
            case 0: return ref d.Contact0;
            case 1: return ref d.Contact1;
            case 2: return ref d.Contact2;
            default: return ref d.Contact3;
        }
    }

    private void RemoveSensor(ulong key)
    {
        for (int i = sensorArbiters.Count - 1; i >= 0; i--)
            if (sensorArbiters[i].key == key) sensorArbiters.RemoveAt(i);
    }

    // Sensor contacts never separate by themselves: drop their points before each step; the narrow phase
    // puts them back while the volumes still overlap, and the arbiter ends when it does not.
    private void ClearSensorPoints()
    {
        for (int i = sensorArbiters.Count - 1; i >= 0; i--)
        {
            var arb = sensorArbiters[i].arbiter;
            if (arb.Body1 is null || arb.Body2 is null || !arb.Body1.IsValid || !arb.Body2.IsValid)
            {
                sensorArbiters.RemoveAt(i); // a body of the pair has left the world
                continue;
            }
            if (arb.Body1.IsActive || arb.Body2.IsActive) arb.Handle.Data.UsageMask = 0;
        }
    }

    private readonly List<ulong> endedPairs = new();

    /// <summary>Ends every touching pair of a collider that leaves the simulation (Jitter reports no end for removals).</summary>
    private void EndPairsOf(Collider c)
    {
        if (activePairs.Count == 0) return;
        var ended = endedPairs;
        ended.Clear();
        foreach (var (key, pair) in activePairs)
            if (ReferenceEquals(pair.A, c) || ReferenceEquals(pair.B, c)) ended.Add(key);
        foreach (var key in ended)
        {
            var pair = activePairs[key];
            pending.Add(new PendingContact
            {
                Key = key, A = pair.A, B = pair.B, Enter = false, Trigger = pair.Trigger, FirstPoint = pendingPoints.Count, ABody1 = true,
                BodyObjectA = BodyObject(pair.A), BodyObjectB = BodyObject(pair.B),
            });
            RemoveSensor(key);
        }
    }

    private static readonly Comparison<PendingContact> contactOrder = (x, y) =>
    {
        if (x.Enter != y.Enter) return x.Enter ? -1 : 1;
        return x.Key.CompareTo(y.Key);
    };

    private bool dispatching;

    private void Dispatch()
    {
        if (pending.Count == 0) return;
        dispatching = true;
        try
        {
            DispatchPending();
        }
        finally
        {
            dispatching = false;
            pending.Clear();
            pendingPoints.Clear();
        }
    }

    private void DispatchPending()
    {
        pending.Sort(contactOrder);
        // Callbacks may switch colliders off, which queues more ends: walk by index and let the list grow.
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            if (p.Enter)
            {
                if (activePairs.ContainsKey(p.Key)) continue;
                if (p.A.shape is null || p.B.shape is null)
                {
                    // Left the simulation within this step (switched off by an earlier callback): the pair never
                    // began, so its sensor arbiter must not outlive the body that was removed.
                    if (p.Trigger) RemoveSensor(p.Key);
                    continue;
                }
                activePairs[p.Key] = new PairState { A = p.A, B = p.B, Trigger = p.Trigger };
            }
            else if (!activePairs.Remove(p.Key)) continue;
            Deliver(in p);
        }
    }

    private void Deliver(in PendingContact p)
    {
        if (p.Trigger)
        {
            DeliverTrigger(p.A, p.BodyObjectA, p.B, p.Enter);
            DeliverTrigger(p.B, p.BodyObjectB, p.A, p.Enter);
        }
        else
        {
            DeliverCollision(in p, receiverIsA: true);
            DeliverCollision(in p, receiverIsA: false);
        }
    }

    private void DeliverTrigger(Collider self, GameObject? selfBody, Collider other, bool enter)
    {
        CollectListeners<ITriggerListener>(self, selfBody);
        foreach (var comp in listenerBuffer)
        {
            if (comp.IsDestroyed) continue;
            var l = (ITriggerListener)comp;
            try
            {
                if (enter) l.OnTriggerEnter(other);
                else l.OnTriggerExit(other);
            }
            catch (Exception e) { Runtime.ReportCallbackException(comp, enter ? "OnTriggerEnter" : "OnTriggerExit", e); }
        }
    }

    private void DeliverCollision(in PendingContact p, bool receiverIsA)
    {
        var self = receiverIsA ? p.A : p.B;
        var other = receiverIsA ? p.B : p.A;
        CollectListeners<ICollisionListener>(self, receiverIsA ? p.BodyObjectA : p.BodyObjectB);
        if (listenerBuffer.Count == 0) return;
        collision.Collider = other;
        collision.ThisCollider = self;
        JVector vSelf = receiverIsA ? p.VelocityA : p.VelocityB, vOther = receiverIsA ? p.VelocityB : p.VelocityA;
        collision.RelativeVelocity = vOther - vSelf;
        collision.contacts.Clear();
        // Jitter's normal points from Body1 to Body2; the receiver wants it pointing at itself.
        bool selfIsBody2 = receiverIsA != p.ABody1;
        for (int i = 0; i < p.PointCount; i++)
        {
            var (pt, n) = pendingPoints[p.FirstPoint + i];
            collision.contacts.Add(new ContactPoint(pt, selfIsBody2 ? n : -n, self, other));
        }
        foreach (var comp in listenerBuffer)
        {
            if (comp.IsDestroyed) continue;
            var l = (ICollisionListener)comp;
            try
            {
                if (p.Enter) l.OnCollisionEnter(collision);
                else l.OnCollisionExit(collision);
            }
            catch (Exception e) { Runtime.ReportCallbackException(comp, p.Enter ? "OnCollisionEnter" : "OnCollisionExit", e); }
        }
    }

    /// <summary>Listeners on the collider's object, then on its body's object when that is another object.</summary>
    private void CollectListeners<T>(Collider c, GameObject? bodyObject) where T : class
    {
        listenerBuffer.Clear();
        var go = ((Component)c).owner;
        if (go is null || go.IsDestroyed) return;
        Add(go);
        if (bodyObject is not null && !ReferenceEquals(bodyObject, go) && !bodyObject.IsDestroyed) Add(bodyObject);

        void Add(GameObject o)
        {
            if (!o.ActiveInHierarchy) return;
            foreach (var comp in o.components)
                if (comp is T && !comp.IsDestroyed) listenerBuffer.Add(comp);
        }
    }

    private static GameObject? BodyObject(Collider c) => c.attached is { } rb ? ((Component)rb).owner : null;

    // ---- joints --------------------------------------------------------------------------------------

    internal void AddJoint(JointBase j)
    {
        if (!joints.Contains(j))
        {
            joints.Add(j);
            if (j is ConfigurableJoint g) grabJoints.Add(g);
        }
        j.TryCreate(this);
        jointsPending = true;
    }

    internal void RemoveJoint(JointBase j)
    {
        j.DestroyConstraints(this);
        joints.Remove(j);
        if (j is ConfigurableJoint g) grabJoints.Remove(g);
    }

    /// <summary>Some joint may be waiting for its bodies (set whenever bodies or joints change).</summary>
    internal bool jointsPending;
    private readonly List<ConfigurableJoint> grabJoints = new();

    /// <summary>Whether a grab joint pulls this body right now.</summary>
    public bool IsHeld(Rigidbody rb)
    {
        foreach (var g in grabJoints)
            if (g.IsCreated && ReferenceEquals(g.ConnectedBody, rb)) return true;
        return false;
    }

    private void CreatePendingJoints()
    {
        if (!jointsPending) return;
        bool waiting = false;
        foreach (var j in joints)
        {
            if (!j.IsCreated) j.TryCreate(this);
            waiting |= !j.IsCreated;
        }
        jointsPending = waiting;
    }

    // ---- pointer presses -----------------------------------------------------------------------------

    private void DeliverPointerPresses()
    {
        if (runtime is null) return;
        if (Input.GetMouseButtonDown(0) && !Input.PointerOverUI)
        {
            var cam = Camera.Main;
            if (cam is not null)
            {
                var ray = cam.ScreenPointToRay(Input.MousePosition);
                if (Queries.Raycast(ray.Origin, ray.Direction, cam.farClip, Physics.DefaultRaycastLayers, Physics.QueriesHitTriggers, out var hit))
                {
                    pressedCollider = hit.Collider;
                    CallPress(pressedCollider, down: true);
                }
            }
        }
        else if (Input.GetMouseButtonUp(0) && pressedCollider is not null)
        {
            var c = pressedCollider;
            pressedCollider = null;
            if (!c.IsDestroyed) CallPress(c, down: false);
        }
    }

    private void CallPress(Collider c, bool down)
    {
        listenerBuffer.Clear();
        var go = c.GameObject;
        if (!go.ActiveInHierarchy) return;
        foreach (var comp in go.components)
            if (comp is IPointerPressListener && !comp.IsDestroyed) listenerBuffer.Add(comp);
        foreach (var comp in listenerBuffer.ToArray())
        {
            try
            {
                if (down) ((IPointerPressListener)comp).OnMouseDown();
                else ((IPointerPressListener)comp).OnMouseUp();
            }
            catch (Exception e) { Runtime.ReportCallbackException(comp, down ? "OnMouseDown" : "OnMouseUp", e); }
        }
    }

    // ---- filters ---------------------------------------------------------------------------------------

    private sealed class LayerFilter : IBroadPhaseFilter
    {
        public readonly uint[] matrix = new uint[32];

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            if ((matrix[a.Layer] & (1u << b.Layer)) == 0) return false;
            if (a.RigidBody?.Tag is Rigidbody ra && b.RigidBody?.Tag is Rigidbody rb && ra.Ignores(rb)) return false;
            return true;
        }
    }

    /// <summary>Pairs with a trigger become sensor contacts: reported like any contact, never solved.</summary>
    private sealed class TriggerFilter : INarrowPhaseFilter
    {
        private readonly World world;
        private readonly INarrowPhaseFilter? inner;

        public TriggerFilter(World world, INarrowPhaseFilter? inner)
        {
            this.world = world;
            this.inner = inner;
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if ((shapeA is ColliderShape { IsTrigger: true }) || (shapeB is ColliderShape { IsTrigger: true }))
            {
                if (penetration >= 0)
                    world.RegisterContact(shapeA.ShapeId, shapeB.ShapeId, shapeA.RigidBody, shapeB.RigidBody, pointA, pointB, normal, ContactData.SolveMode.Full);
                return false;
            }
            return inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        }
    }
}
