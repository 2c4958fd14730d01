using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Hazards;

/// <summary>What the showcase traps share: a ray straight along the trap's right direction that only dummies (the player's and the bots) stop.</summary>
public static class ShowcaseSight
{
    public const float RayLength = 100f;
    public const int DummiesMask = GameLayers.RagdollMask | GameLayers.BotRagdollMask;

    /// <summary>True when a dummy of either kind lies straight ahead within 100 m; walls and props do not stop the ray.</summary>
    public static bool DummyAhead(Transform t) => Physics.Raycast(t.Position, t.Right, RayLength, DummiesMask);

    /// <summary>True for an object on the player's or the bots' dummy layer.</summary>
    public static bool IsAnyDummy(GameObject? o) => o && (o.Layer == GameLayers.Ragdoll || o.Layer == GameLayers.BotRagdoll);
}

/// <summary>
/// A flamethrower for scenes with several dummies: it fires a burst whenever any dummy stands straight ahead
/// (no aiming; the scene sets the direction), and its flame object's damage component burns whichever part it
/// touches, so each dummy loses its own health. Its frame update does nothing.
/// Listens: DummyCreated (keeps the announced dummy's body; nothing depends on it).
/// </summary>
public sealed class Creatives_AutoFlameThrower_For_MultipleDummies : FlameNozzle, IFixedUpdatable
{
    public Rigidbody? bodyObject;
    public GameObject? radiusGO;
    public float punchRadius = 1f;

    protected override void Awake() => Hazard.BindDummy(this, UpdateDummyObject);

    public void UpdateDummyObject(Dummy dummy) => bodyObject = Hazard.MainBody(dummy);

    public void FixedUpdate()
    {
        if (!isPlaying && ShowcaseSight.DummyAhead(Transform)) PlayFlamethrower();
    }
}

/// <summary>
/// A boxing glove for scenes with several dummies: it punches whenever any dummy stands straight ahead (even
/// out of reach; the scene sets the direction), and every contact with a dummy's collider pushes and hurts the
/// dummy that collider belongs to, with no pause between knockbacks.
/// Listens: DummyCreated (keeps the announced dummy's body; nothing depends on it).
/// </summary>
public sealed class Creatives_BoxingGlove_For_MultipleDummies : Component, IFixedUpdatable, ICollisionListener
{
    public Rigidbody? bodyObject;
    public GameObject? radiusGO;
    public float punchRadius = 1f;
    public float damageToDeal = 1f;
    public float forceToApply = 500f;
    [NonSerialized] public Rigidbody? currentRb;
    [NonSerialized] public bool animating;

    [NonSerialized] private BodyMover? mover;

    public int Punches { get; private set; }

    protected override void Awake() => Hazard.BindDummy(this, UpdateDummyObject);

    protected override void Start()
    {
        currentRb = GetComponent<Rigidbody>();
        if (currentRb) mover = new BodyMover(currentRb);
        else Log.Error($"{DebugPath}: no rigid body, so the glove cannot punch");
    }

    public void UpdateDummyObject(Dummy dummy) => bodyObject = Hazard.MainBody(dummy);

    public void FixedUpdate()
    {
        if (!currentRb || Tweens.IsTweening(currentRb)) return;
        if (ShowcaseSight.DummyAhead(Transform)) LaunchForward();
    }

    [Wirable]
    public void LaunchForward()
    {
        if (mover is null) return;
        Punches++;
        Tweens.MoveTo(mover, Transform.Right * punchRadius, BoxingGlove.PunchDuration)
            .SetRelative()
            .SetLoops(2, LoopType.Yoyo)
            .SetUpdate(TweenUpdate.PhysicsStep)
            .SetTarget(currentRb);
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (!collision.Collider || !ShowcaseSight.IsAnyDummy(collision.GameObject)) return;
        // the dummy the touched collider belongs to; a loose collider on a dummy layer deals nothing
        var dummy = collision.GameObject.GetComponentInParent<Dummy>();
        if (!dummy) return;
        Hazard.PushDummy(dummy, Transform.Right * forceToApply);
        Hazard.Hurt(dummy, damageToDeal);
    }

    private sealed class BodyMover(Rigidbody body) : ITweenBody
    {
        public Vector3 Position => body.Position;

        public void MovePosition(Vector3 position)
        {
            if (body) body.MovePosition(position);
        }
    }
}

/// <summary>Holds its own rigid body still (moved by the scene only) from the scene's start until <see cref="KinematickOff"/> hands it to the physics.</summary>
public sealed class GhostDummyForLateral : Component
{
    protected override void Start()
    {
        if (GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = true;
        else Log.Error($"{DebugPath}: no rigid body to hold");
    }

    [Wirable]
    public void KinematickOff()
    {
        if (GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = false;
    }
}
