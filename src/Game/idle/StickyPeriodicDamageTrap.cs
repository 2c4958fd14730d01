using TrapDummy.Engine;
using TrapDummy.Engine.Data;

namespace TrapDummy.Game.Idle;

/// <summary>
/// A trap that bites once on the first ragdoll contact, clamps onto that body part and rides along with it,
/// biting again every <see cref="stickyDamageInterval"/> seconds while the traps are on, until
/// <see cref="stickDuration"/> seconds of that have passed. Its own collider is off while it holds on.
/// </summary>
public abstract class StickyPeriodicDamageTrap : Interactable, IUpdatable
{
    public float stickyDamageInterval = 0.25f;
    public float stickyDamage = 0.5f;
    public float stickDuration = 999f;
    public ComponentEvent onTrapStuck = new();

    // Both timers carry over to the next sticking of the same trap: a trap is rebuilt fresh every cycle anyway.
    private float timer;
    private float stickTimer;
    private bool isStuck;
    private Collider? targetCollider;
    private Collider? ownCollider;

    public bool IsStuck => isStuck;
    public Collider? Target => targetCollider;

    protected override void Start() => SceneStarted();

    protected virtual void SceneStarted() => ownCollider = GetComponent<Collider>();

    public void Update() => FrameUpdate();

    protected virtual void FrameUpdate()
    {
        if (!isStuck || !isActivated) return;
        float dt = Time.DeltaTime;
        stickTimer += dt;
        if (stickTimer >= stickDuration)
        {
            DetachFromTarget();
            return;
        }
        timer += dt;
        if (timer < stickyDamageInterval) return;
        timer = 0f;
        Hit(stickyDamage);
    }

    protected override void HandleRagdollInteraction(Collider other)
    {
        if (isStuck) return;
        AttachToTarget(other);
        Hit(damage);
        onTrapStuck.Invoke();
    }

    private void AttachToTarget(Collider other)
    {
        targetCollider = other;
        isStuck = true;
        if (ownCollider) ownCollider!.Enabled = false;
        Transform.SetParent(other.Transform, worldPositionStays: false);
        Transform.LocalPosition = System.Numerics.Vector3.Zero;
    }

    private void DetachFromTarget()
    {
        isStuck = false;
        if (ownCollider) ownCollider!.Enabled = true;
        Transform.SetParent(null, worldPositionStays: true);
        targetCollider = null;
    }

    public override float GetEstimatedLifetimeDamage(float avgLevelDuration) =>
        damage + PerDivisor(stickyDamage, stickyDamageInterval, nameof(stickyDamageInterval)) * avgLevelDuration;

    public override void Check(ContentRuleReport rules)
    {
        base.Check(rules);
        RequirePositive(rules, stickyDamageInterval, nameof(stickyDamageInterval));
    }
}
