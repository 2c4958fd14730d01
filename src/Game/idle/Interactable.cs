using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.Data;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Idle;

/// <summary>
/// What every idle trap shares: which layers it reacts to, one hit's damage and push, the dummy it acts on
/// (the last one announced), switching on and off with the traps, and the damage it expects to deal during
/// one dummy's life (the sum over the placed traps sizes each new dummy). Subclasses say only how they find
/// contact and how they deliver the hit.
/// Listens: DummyCreated, ActivateTraps, DeactivateTraps.
/// </summary>
public abstract class Interactable : Component, ITriggerListener, ICollisionListener, IContentRules
{
    public LayerMask interactionLayers;
    public BaseIdleTrap.TrapType trapType;
    [Field] protected float damage;
    [Field] protected float knockbackForce;
    [NonSerialized] protected bool isActivated;
    [NonSerialized] protected Dummy? dummy;
    [Field] protected float estimatedAtkSpd = 1f;
    public ComponentEvent OnActivate = new();
    public ComponentEvent OnDeactivate = new();

    // An estimate with a divisor of 0 says so once, not at every spawn.
    private bool divisorReported;

    public float Damage => damage;
    public bool IsActivated => isActivated;
    public Dummy? CurrentDummy => dummy;

    protected override void Awake()
    {
        GlobalEventManager.DummyCreated.AddListener(this, AddDummy);
        GlobalEventManager.ActivateTraps.AddListener(this, Activate);
        GlobalEventManager.DeactivateTraps.AddListener(this, Deactivate);
    }

    public void AddDummy(Dummy d) => dummy = d;

    /// <summary>Only for the projectiles a launcher makes after the dummy announced itself.</summary>
    internal void SetDummy(Dummy? d) => dummy = d;

    public void OnTriggerEnter(Collider other) => TriggerEntered(other);

    public void OnTriggerExit(Collider other) => TriggerExited(other);

    public void OnCollisionEnter(Collision collision) => CollisionBegan(collision);

    protected virtual void TriggerEntered(Collider other) => HandleInteraction(other);

    protected virtual void CollisionBegan(Collision collision) => HandleInteraction(collision.Collider);

    protected virtual void TriggerExited(Collider other) { }

    /// <summary>Hands a contact to the ragdoll or wall handler when the trap is on and the layer is one it reacts to.</summary>
    protected virtual void HandleInteraction(Collider other)
    {
        if (!isActivated || !Alive(other)) return;
        int layer = other.GameObject.Layer;
        if (!IsLayerInMask(layer, interactionLayers)) return;
        if (layer == GameLayers.Ragdoll) HandleRagdollInteraction(other);
        else if (layer == GameLayers.IdleWall) HandleWallInteraction(other);
    }

    protected virtual void HandleRagdollInteraction(Collider other) { }

    protected virtual void HandleWallInteraction(Collider other) { }

    [Wirable]
    public virtual void Activate()
    {
        isActivated = true;
        OnActivate.Invoke();
    }

    [Wirable]
    public virtual void Deactivate()
    {
        isActivated = false;
        OnDeactivate.Invoke();
    }

    /// <summary>The damage the trap is expected to deal in <paramref name="avgLevelDuration"/> seconds.</summary>
    public virtual float GetEstimatedLifetimeDamage(float avgLevelDuration) =>
        damage * PerDivisor(avgLevelDuration, estimatedAtkSpd, nameof(estimatedAtkSpd));

    /// <summary>
    /// <paramref name="value"/> ÷ <paramref name="divisor"/>; a divisor of 0 or less (refused in content, possible
    /// only from code) gives 0 rather than an infinite or negative dummy health, and is reported once.
    /// </summary>
    protected float PerDivisor(float value, float divisor, string field)
    {
        if (divisor > 0f) return value / divisor;
        if (!divisorReported)
        {
            divisorReported = true;
            Log.Error($"{DebugPath}: {field} is {divisor}; its damage estimate counts as 0");
        }
        return 0f;
    }

    /// <summary>Hurts the stored dummy, if it still lives in the scene.</summary>
    protected void Hit(float amount)
    {
        if (Alive(dummy)) dummy!.TakeDamage(amount);
    }

    /// <summary>Pushes the dummy's main body (or the collider's body) away from the trap.</summary>
    protected void Knockback(Collider? other, bool isDummy)
    {
        if (knockbackForce <= 0f) return;
        Rigidbody? body = isDummy ? (Alive(dummy) ? dummy!.mainBody : null) : other?.AttachedRigidbody;
        if (!Alive(body)) return;
        var d = body!.Position - Transform.Position;
        float len = d.Length();
        if (len < 1e-6f) return;
        body.AddForce(d / len * knockbackForce, ForceMode.Impulse);
    }

    protected static bool IsLayerInMask(int layer, int mask) => (mask & (1 << (layer & 31))) != 0;

    public virtual void Check(ContentRuleReport rules) => RequirePositive(rules, estimatedAtkSpd, nameof(estimatedAtkSpd));

    protected static void RequirePositive(ContentRuleReport rules, float value, string field)
    {
        if (!(value > 0f)) rules.Add(field, $"must be greater than 0 (it divides the damage estimate), found {value}");
    }
}
