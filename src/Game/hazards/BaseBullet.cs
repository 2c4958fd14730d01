using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// A projectile of the whole-dummy line: flies under physics, and through its trigger meets walls (layer
/// "Walls") and the dummy (layer "ragdoll"). The plain bullet ends on either, hurting the bound dummy on a
/// hit; it also ends after 7 s of flight or when it leaves its removal box. Subclasses change what a wall,
/// a dummy or the passing time does to them.
/// Listens: DummyCreated.
/// </summary>
public class BaseBullet : Component, IUpdatable, IFixedUpdatable, ITriggerListener, IBoxedProjectile, IReusableProjectile
{
    /// <summary>Seconds of flight after which a bullet removes itself.</summary>
    public const float MaxFlightTime = 7f;

    /// <summary>The body the timed launchers push.</summary>
    public Rigidbody? rb;
    public float damageToDeal = 4f;
    [NonSerialized] public Dummy? Dummy;
    [NonSerialized] public Collider? Collider;
    [NonSerialized] public float ExistTimer;

    // The body's flight settings as the template has them, put back when a pooled copy flies again.
    [NonSerialized] private bool templateKinematic, templateGravity;

    public RemovalBox Box => RemovalBox.Wide;

    protected override void Awake()
    {
        Hazard.BindDummy(this, AddDummy);
        Collider = GetComponent<Collider>();
        if (rb)
        {
            templateKinematic = rb!.IsKinematic;
            templateGravity = rb.UseGravity;
        }
    }

    protected override void Start() => Collider ??= GetComponent<Collider>();

    public void AddDummy(Dummy dummy) => Dummy = dummy;

    public void OnTriggerEnter(Collider other)
    {
        if (!other || !Enabled) return;
        if (other.GameObject.Layer == GameLayers.Walls) HandleWallCollision(other);
        else if (Hazard.IsDummy(other)) HandleDummyCollision(other);
    }

    protected virtual void HandleWallCollision(Collider wall)
    {
        SwitchColliderOff();
        KillBullet();
    }

    /// <summary>Without a bound dummy a bullet deals nothing and flies on.</summary>
    protected virtual void HandleDummyCollision(Collider part)
    {
        if (!Dummy) return;
        Hazard.Hurt(Dummy, damageToDeal);
        SwitchColliderOff();
        KillBullet();
    }

    protected virtual void CalculateExistance()
    {
        ExistTimer += Time.DeltaTime;
        if (ExistTimer >= MaxFlightTime) KillBullet();
    }

    public void Update() => CalculateExistance();

    public void FixedUpdate()
    {
        if (!Box.Contains(Transform.Position)) KillBullet();
    }

    /// <summary>Ends this projectile (a pooled copy waits for the next shot).</summary>
    public void KillBullet() => ProjectilePool.Release(GameObject);

    protected void SwitchColliderOff()
    {
        if (Collider) Collider!.Enabled = false;
    }

    public virtual void ResetForReuse()
    {
        ExistTimer = 0f;
        if (rb)
        {
            rb!.Enabled = true;
            rb.IsKinematic = templateKinematic;
            rb.UseGravity = templateGravity;
        }
        if (Collider) Collider!.Enabled = true;
    }
}
