using TrapDummy.Engine;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.DummyControl;

/// <summary>
/// The training dummy: one pool of health that every hazard lowers through <see cref="TakeDamage"/>. Health
/// lost becomes a count of body parts to break off (the skins do the breaking), and the dummy's birth, part
/// losses, death and revival are announced on the global bus.
/// A dummy on the "BotRagdoll" layer is a showcase bot: it is hurt and loses parts like any dummy, but it does
/// not announce itself (the level's input and traps keep the player's dummy), its damage is not the level's, and
/// its death neither wins the level, nor pays, nor counts as an idle kill (<see cref="BotKilled"/> instead).
/// Part losses and revivals are announced with <see cref="Announcing"/> set to the dummy they concern, so skins
/// on another dummy ignore them.
/// Listens: DestroyDummyGameObject · Raises: DummyCreated, BodyPartKillRequest, DummyKilled, DummyReviveRequest.
/// </summary>
public class Dummy : Component
{
    /// <summary>Feedback intensity per point of damage (the idle mode's damage display uses it too).</summary>
    public static float FeedbackMultiplier = 10f;

    public float wallCollisionDamage = 5f;
    public float health = 100f;
    public int totalPartsCount = 13;
    /// <summary>The central body: pushes, camera following and the feedback position use it.</summary>
    public Rigidbody? mainBody;
    /// <summary>Played on every accepted hit; may be empty.</summary>
    public HitFeedback? DamageFeedback;
    [NonSerialized] public float maxHealth;
    [NonSerialized] public int healthPerPart;
    [NonSerialized] public bool live = true;

    static Dummy() => StaticState.Register(() => FeedbackMultiplier = 10f);

    /// <summary>The dummy whose part losses or revival the bus is announcing right now; none outside an announcement.</summary>
    public static Dummy? Announcing { get; private set; }

    /// <summary>True when an announcement going on concerns <paramref name="listener"/>: it sits on no dummy, or on the one announcing.</summary>
    public static bool Concerns(Component listener)
    {
        var about = Announcing;
        if (about is null) return true;
        var own = listener.GetComponentInParent<Dummy>(includeInactive: true);
        return own is null || ReferenceEquals(own, about);
    }

    /// <summary>A showcase bot (its object on the "BotRagdoll" layer).</summary>
    public bool IsBot => GameObject.Layer == GameLayers.BotRagdoll;

    /// <summary>A bot's death (a bot never raises DummyKilled).</summary>
    public event Action<Dummy>? BotKilled;

    /// <summary>After each hit that took health: the dummy and the health taken; <see cref="HitSource.Current"/> names who hit.</summary>
    public event Action<Dummy, float>? Damaged;

    private void Announce(Action send)
    {
        var outer = Announcing;
        Announcing = this;
        try { send(); }
        finally { Announcing = outer; }
    }

    protected override void Awake() => GlobalEventManager.DestroyDummyGameObject.AddListener(this, DestroyDummy);

    protected override void Start() => InitDummy();

    public void InitDummy()
    {
        maxHealth = health;
        healthPerPart = (int)MathF.Ceiling(health / totalPartsCount);
        if (!IsBot) GlobalEventManager.SendDummyCreated(this);
    }

    /// <summary>The number of parts still on for a health value.</summary>
    public int IntactParts(float h) => (int)MathF.Ceiling(h / healthPerPart);

    public void TakeDamage(float dmg)
    {
        if (TrapDummy.Game.Tools.DebugOptions.DummyIsInvincible) return; // no feedback, no damage, nothing recorded
        if (!live) return;
        if (DamageFeedback && EngineObject.Alive(mainBody)) DamageFeedback.Play(mainBody.Position, FeedbackMultiplier * dmg);
        float old = health;
        float applied = MathF.Min(health, dmg);
        health = MathF.Max(0f, health - applied);
        if (!IsBot) NewSaveManager.AddLevelDamage(applied);
        if (applied > 0) Damaged?.Invoke(this, applied);
        int lost = IntactParts(old) - IntactParts(health);
        if (lost > 0) Announce(() => GlobalEventManager.SendBodyPartKillRequest(lost));
        if (health > 0) return;
        Announce(() => GlobalEventManager.SendBodyPartKillRequest(totalPartsCount));
        live = false;
        if (!IsBot && DamageFeedback && EngineObject.Alive(mainBody)) DamageFeedback.PlayKnockout(mainBody.Position);
        if (!IsBot)
        {
            GlobalEventManager.SendDummyKilled();
            return;
        }
        Log.Line($"bot dummy {DebugPath} died");
        BotKilled?.Invoke(this);
    }

    [Wirable]
    public void TakeWallDamage() => TakeDamage(wallCollisionDamage);

    /// <summary>Adds health without a limit; the health per part stays as it was set at the start.</summary>
    public void AddHP(float hp) => health += hp;

    [Wirable]
    public void Revive()
    {
        if (!live) return;
        health = maxHealth;
        Announce(GlobalEventManager.SendDummyReviveRequest);
    }

    public void DestroyDummy(float delay) => Destroy(GameObject, delay);
}
