using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Game.DummyControl;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// A boxing glove on a kinematic body: aims at the dummy in the level's XY plane, punches out and back
/// along its right direction when a dummy part is in reach and not hidden behind a blocker, damages the
/// dummy on every ragdoll contact and knocks it back at most every 0.3 s of non-punching time.
/// Listens: DummyCreated.
/// </summary>
public sealed class BoxingGlove : Component, IUpdatable, IFixedUpdatable, ICollisionListener
{
    /// <summary>Shortest time between two knockbacks, seconds.</summary>
    public const float forceApplyDelay = 0.3f;
    public const float PunchDuration = 0.2f;

    [NonSerialized] public Rigidbody? bodyObject;
    public float punchRadius = 1f;
    public float damageToDeal = 1f;
    public float forceToApply = 500f;
    [NonSerialized] public Rigidbody? currentRb;
    [NonSerialized] private Dummy? _dummy;
    [NonSerialized] public float forceApplyTimer;

    [NonSerialized] private readonly Collider[] inReach = new Collider[16];
    [NonSerialized] private BodyMover? mover;

    /// <summary>Punches started so far.</summary>
    public int Punches { get; private set; }

    protected override void Awake() => Hazard.BindDummy(this, UpdateDummyObject);

    protected override void Start()
    {
        currentRb = GetComponent<Rigidbody>();
        if (currentRb) mover = new BodyMover(currentRb);
    }

    public void UpdateDummyObject(Dummy dummy)
    {
        _dummy = dummy;
        bodyObject = dummy ? dummy.mainBody : null;
    }

    private bool Punching => currentRb && Tweens.IsTweening(currentRb);

    public void Update()
    {
        if (!bodyObject || Punching) return;
        forceApplyTimer += Time.DeltaTime;
        RotateTowardBodyObject();
    }

    public void FixedUpdate()
    {
        if (!bodyObject || Punching) return;
        var at = Transform.Position;
        int n = Hazard.DummyCollidersNear(at, punchRadius, inReach);
        if (n == 0) return;
        var found = inReach[0].Transform.Position;
        Array.Clear(inReach, 0, n);
        if (!Hazard.InSight(at, found)) return;
        RotateTowardBodyObject();
        LaunchForward();
    }

    /// <summary>Turns about the world Z axis so that the right direction points at the dummy's main body.</summary>
    public void RotateTowardBodyObject()
    {
        if (bodyObject) Hazard.AimAboutZ(Transform, bodyObject.Position);
    }

    /// <summary>Out along the right direction by the reach and back, 0.2 s each way, moved in physics steps.</summary>
    [Wirable]
    public void LaunchForward()
    {
        if (mover is null) return;
        Punches++;
        Tweens.MoveTo(mover, Transform.Right * punchRadius, PunchDuration)
            .SetRelative()
            .SetLoops(2, LoopType.Yoyo)
            .SetUpdate(TweenUpdate.PhysicsStep)
            .SetTarget(currentRb);
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (!Hazard.IsDummy(collision) || !_dummy) return;
        if (forceApplyTimer >= forceApplyDelay)
        {
            forceApplyTimer = 0;
            Hazard.Push(bodyObject, Transform.Right * forceToApply);
        }
        Hazard.Hurt(_dummy, damageToDeal);
    }

    /// <summary>Lets the tween library move a rigid body through the physics.</summary>
    private sealed class BodyMover(Rigidbody body) : ITweenBody
    {
        public Vector3 Position => body.Position;

        public void MovePosition(Vector3 position)
        {
            if (body) body.MovePosition(position);
        }
    }
}
