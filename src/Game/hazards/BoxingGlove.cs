using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;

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

    protected override void Awake() => GlobalEventManager.DummyCreated.AddListener(this, UpdateDummyObject);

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
        int n = Physics.OverlapSphereNonAlloc(at, punchRadius, inReach, GameLayers.RagdollMask);
        if (n == 0) return;
        var found = inReach[0];
        Array.Clear(inReach, 0, n);
        var d = found.Transform.Position - at;
        float dist = d.Length();
        if (dist > 1e-5f && Physics.Raycast(at, d / dist, dist, GameLayers.WallsMask)) return;
        RotateTowardBodyObject();
        LaunchForward();
    }

    /// <summary>Turns about the world Z axis so that the right direction points at the dummy's main body.</summary>
    public void RotateTowardBodyObject()
    {
        if (!bodyObject) return;
        var b = bodyObject.Position;
        var g = Transform.Position;
        float angle = MathF.Atan2(b.Y - g.Y, b.X - g.X) * 57.29578f;
        Transform.EulerAngles = new Vector3(0, 0, angle);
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
        if (!GameLayers.IsRagdoll(collision.GameObject)) return;
        if (!_dummy) return;
        if (forceApplyTimer >= forceApplyDelay)
        {
            forceApplyTimer = 0;
            if (bodyObject) bodyObject.AddForce(Transform.Right * forceToApply, ForceMode.Impulse);
        }
        _dummy.TakeDamage(damageToDeal);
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
