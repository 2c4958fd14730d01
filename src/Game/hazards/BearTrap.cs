using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// A bear trap (a trigger on a kinematic body, so a loose trap neither falls nor drifts): the first dummy part
/// to step in costs <see cref="damageToDeal"/>, the jaws snap shut round that part and ride with it, and from then
/// on the dummy loses <see cref="periodicalDamage"/> every <see cref="damageInterval"/> seconds.
/// Listens: DummyCreated.
/// </summary>
public sealed class BearTrap : Component, ITriggerListener, IUpdatable
{
    public float damageToDeal = 15f;
    public float periodicalDamage = 2f;
    public float damageInterval = 0.3f;
    /// <summary>Shown while the trap waits (open jaws); hidden when it snaps.</summary>
    public GameObject? openLook;
    /// <summary>Shown once the trap has snapped (closed jaws).</summary>
    public GameObject? closedLook;
    [NonSerialized] private Dummy? _dummy;
    [NonSerialized] private float _damageTimer;
    [NonSerialized] private bool _sticked;
    [NonSerialized] private System.Numerics.Vector3 stuckAt;
    [NonSerialized] private System.Numerics.Quaternion stuckTurn;

    public bool Stuck => _sticked;

    protected override void Awake()
    {
        Hazard.BindDummy(this, dummy => _dummy = dummy);
        Hold();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (_sticked || !Hazard.IsDummy(other) || !_dummy) return;
        Hazard.Hurt(_dummy, damageToDeal);
        _sticked = true;
        // the jaws close round the limb: the trap moves onto the part's middle, then rides with it
        var body = other.AttachedRigidbody;
        Transform.Position = body ? body.WorldCenterOfMass : other.Transform.Position;
        Transform.SetParent(other.Transform, worldPositionStays: true);
        stuckAt = Transform.LocalPosition;
        stuckTurn = Transform.LocalRotation;
        Hold();
        if (openLook) openLook.SetActive(false);
        if (closedLook) closedLook.SetActive(true);
    }

    public void Update()
    {
        if (!_sticked) return;
        // The physics leaves a kinematic body where it was; the jaws ride on the part they bit.
        Transform.LocalPosition = stuckAt;
        Transform.LocalRotation = stuckTurn;
        _damageTimer += Time.DeltaTime;
        if (_damageTimer < damageInterval) return;
        _damageTimer = 0f;
        Hazard.Hurt(_dummy, periodicalDamage);
    }

    private void Hold()
    {
        if (GetComponent<Rigidbody>() is not { } rb) return;
        rb.IsKinematic = true;
        rb.UseGravity = false;
        rb.Velocity = System.Numerics.Vector3.Zero;
    }
}
