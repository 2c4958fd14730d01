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
/// the order of collider creation. The class is split by phase: this file holds the world's state, registration
/// of bodies and colliders, the layer matrix and the pair filters; PhysicsWorld.Step.cs the force queue, the step
/// and the syncing of poses; PhysicsWorld.Contacts.cs contacts and triggers; PhysicsWorld.Joints.cs joints and
/// pointer presses.
/// </summary>
public sealed partial class PhysicsWorld : IRuntimeService, IPhysicsStepper, IDisposable
{
    private Runtime? runtime;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> staticColliders = new();
    private readonly Dictionary<ulong, ColliderShape> shapes = new();
    private readonly Dictionary<ulong, PairState> activePairs = new();
    private readonly List<PendingContact> pending = new();
    private readonly List<(JVector point, JVector normal)> pendingPoints = new();
    private readonly List<(ulong key, Arbiter arbiter)> sensorArbiters = new();
    private readonly List<ulong> endedPairs = new();
    private readonly List<Component> listenerBuffer = new();
    private readonly Collision collision = new();
    internal readonly List<JointBase> joints = new();
    private readonly LayerFilter layerFilter = new();
    private int nextColliderId = 1;
    private Collider? pressedCollider;
    private bool restoredThisStep;
    private readonly List<Rigidbody> forceQueue = new();
    private bool dispatching;
    /// <summary>Some joint may be waiting for its bodies (set whenever bodies or joints change).</summary>
    internal bool jointsPending;
    private readonly List<ConfigurableJoint> grabJoints = new();

    private static Task<World>? spare;

    /// <summary>Makes the Jitter world of the next <see cref="PhysicsWorld"/> on a worker thread now: making one
    /// takes a good part of a level's first opening, and a run makes its world when its first level opens.</summary>
    public static void PrepareWorld()
    {
        if (spare is not null) return;
        spare = Task.Run(() => new World());
        // Then the first steps are run through once in a private world (see Rehearse), so the level's first
        // steps find their code compiled; started after the spare so the spare is not kept waiting.
        Task.Run(() => Rehearse());
    }

    private static World NewWorld()
    {
        var ready = Interlocked.Exchange(ref spare, null);
        return ready is null ? new World() : ready.GetAwaiter().GetResult();
    }

    public PhysicsWorld() : this(NewWorld()) { }

    private PhysicsWorld(World world)
    {
        var settings = PhysicsSettings.Current;
        World = world;
        World.SolveMode = SolveMode.Deterministic;
        World.SubstepCount = settings.Substeps;
        World.SolverIterations = (settings.SolverIterations, settings.RelaxationIterations);
        World.Gravity = settings.Gravity;
        World.CcdVelocityThreshold = settings.ContinuousCollisionSpeed;
        Array.Copy(settings.collisionMatrix, layerFilter.matrix, 32);
        layerFilter.world = World;
        World.BroadPhaseFilter = layerFilter;
        World.NarrowPhaseFilter = new TriggerFilter(World, World.NarrowPhaseFilter);
        Queries = new PhysicsQueries(this);
        World.PreSubStep += ApplyQueuedForces;
    }

    /// <summary>The Jitter world (for tools and benchmarks; game code uses the components).</summary>
    public World World { get; }

    internal PhysicsQueries Queries { get; }

    /// <summary>
    /// Pairs with a trigger are tested for overlap only, not for an exact depth (see LayerFilter.TestTrigger); off,
    /// Jitter's own test runs for them. Both give the same sensor contacts and so the same simulation.
    /// </summary>
    internal bool QuickTriggerTests
    {
        get => layerFilter.quickTriggers;
        set => layerFilter.quickTriggers = value;
    }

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
    public bool GetLayerCollision(int a, int b) => CollisionMatrix.Touch(layerFilter.matrix, a, b);

    public void SetLayerCollision(int a, int b, bool touch)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(a), $"layers {a} and {b} must lie in 0–31");
        CollisionMatrix.Set(layerFilter.matrix, a, b, touch);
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
        rb.sync.com = Vector3.Zero;
        rb.sync.depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) rb.sync.depth++;
        rb.sync.parentBody = t.Parent?.GameObject.GetComponentInParent<Rigidbody>(includeInactive: true);
        if (t.ChildCount > 0)
            foreach (var below in rb.GameObject.GetComponentsInChildren<Rigidbody>(includeInactive: true))
                if (!ReferenceEquals(below, rb) && below.body is not null)
                    below.sync.parentBody = below.Transform.Parent!.GameObject.GetComponentInParent<Rigidbody>(includeInactive: true);
        rb.sync.dampingDt = -1;
        int at = bodies.Count;
        while (at > 0 && bodies[at - 1].sync.depth > rb.sync.depth) at--;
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
        rb.sync.lastGoodPosition = b.Position;
        rb.sync.lastGoodOrientation = b.Orientation;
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
                if (ReferenceEquals(below.sync.parentBody, rb)) below.sync.parentBody = rb.sync.parentBody;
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
            var localPos = Vector3.Transform(worldCentre - bt.Position, inv) - owner.sync.com;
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
                rb.sync.com += (Vector3)shift;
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
        b.Position = t.Position + Vector3.Transform(rb.sync.com, rot);
        t.HasChanged = false;
        rb.sync.hasMoveTarget = rb.sync.hasRotateTarget = false;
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

    // ---- filters ---------------------------------------------------------------------------------------

    private sealed class LayerFilter : IBroadPhaseFilter
    {
        public readonly uint[] matrix = new uint[32];
        public World? world;
        /// <summary>Off: every pair goes through Jitter's own test (to compare the two).</summary>
        public bool quickTriggers = true;

        // Jitter asks this filter both in its pair test and in its swept tests of fast bodies; the swept ones keep
        // Jitter's own test. The world says which one is running only through a member it keeps to itself (read
        // once; were it missing, every pair would keep Jitter's test).
        private static readonly Func<World, bool>? sweeping = typeof(World)
            .GetProperty("IsDiscoveringCcdContacts", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)
            ?.GetMethod?.CreateDelegate<Func<World, bool>>();

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            if (!CollisionMatrix.Touch(matrix, a.Layer, b.Layer)) return false;
            if (a.RigidBody?.Tag is Rigidbody ra && b.RigidBody?.Tag is Rigidbody rb && ra.Ignores(rb)) return false;
            if ((a.IsTrigger || b.IsTrigger) && quickTriggers && TestTrigger(a, b)) return false;
            return true;
        }

        /// <summary>
        /// Tests a pair with a trigger here, in place of Jitter's pair test, and gives the same sensor contact.
        /// Jitter's test refines every deep overlap into an exact depth (an expanding-polytope search, tens of
        /// microseconds for a limb inside a trap's volume) which a sensor never uses: only whether the volumes
        /// overlap matters, and the portal test that decides it is the same in both. False: not handled here.
        /// </summary>
        private bool TestTrigger(ColliderShape a, ColliderShape b)
        {
            if (world is null || sweeping is null || sweeping(world)) return false;
            RigidBody ba = a.RigidBody, bb = b.RigidBody;
            if (ba is null || bb is null) return false;
            // The order and the skips of Jitter's own pair test.
            if (b.ShapeId < a.ShapeId) (a, b, ba, bb) = (b, a, bb, ba);
            if (!ba.IsActive && !bb.IsActive) return true;
            if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return true;
            if (NarrowPhase.MprEpa(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position,
                    out JVector pA, out JVector pB, out JVector normal, out float penetration, float.PositiveInfinity) && penetration >= 0)
                world.RegisterContact(a.ShapeId, b.ShapeId, ba, bb, pA, pB, normal, ContactData.SolveMode.Full);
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
