using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// Throws the dummy up along its own up direction when the dummy lands on it, unless the player is holding it
/// (a bounce less than the cooldown ago still repeats, so a grab just after a bounce cannot pin the dummy to
/// the bed). The bounce stops the main body's fall and throws it up with <see cref="forceToApply"/>, so a dummy
/// dropped from high bounces too. A landing flat on the bed touches it with many parts, in one physics step and
/// in the next few; so that this is one bounce and not a launch, the bed bounces at most once per step, and each
/// bounce only tops the dummy's speed up along the bed's up direction rather than adding to it.
/// Listens: DummyInputStarted, DummyInputEnded, DummyCreated.
/// </summary>
public sealed class Trampoline : Component, IUpdatable, IFixedUpdatable, ICollisionListener
{
    /// <summary>Length of the cooldown after a bounce, seconds.</summary>
    public const float _cooldown = 0.1f;

    public float forceToApply = 300f;
    [NonSerialized] private float _cooldownTimer;
    [NonSerialized] private bool _shouldBounce = true;
    [NonSerialized] private Dummy? _dummy;
    [NonSerialized] private bool bouncedThisStep;

    /// <summary>Bounces given so far.</summary>
    public int Bounces { get; private set; }
    public float CooldownLeft => _cooldownTimer;
    public bool ShouldBounce => _shouldBounce;

    protected override void Awake()
    {
        GlobalEventManager.DummyInputStarted.AddListener(this, OnInputStarted);
        GlobalEventManager.DummyInputEnded.AddListener(this, OnInputEnded);
        Hazard.BindDummy(this, AddDummy);
    }

    public void AddDummy(Dummy dummy) => _dummy = dummy;

    public void OnInputStarted() => _shouldBounce = false;

    public void OnInputEnded() => _shouldBounce = true;

    public void FixedUpdate() => bouncedThisStep = false;

    public void OnCollisionEnter(Collision collision)
    {
        if (!(_shouldBounce || _cooldownTimer != 0f) || !Hazard.IsDummy(collision)) return;
        if (bouncedThisStep || Hazard.MainBody(_dummy) is not { } body) return;
        bouncedThisStep = true;
        Bounces++;
        var up = Transform.Up;
        LastImpulse = BounceImpulse(body, up);
        Hazard.Push(body, up * LastImpulse);
        _cooldownTimer = _cooldown;
    }

    /// <summary>Size of the impulse of the last bounce.</summary>
    public float LastImpulse { get; private set; }

    /// <summary>
    /// The full bounce, plus what stops the main body's own fall (so a dummy dropped from high bounces as well as
    /// one let go just above the bed), less the momentum the whole dummy already has along <paramref name="up"/>
    /// (so the parts that land after the first only top the bounce up).
    /// </summary>
    private float BounceImpulse(Rigidbody main, Vector3 up)
    {
        float along = 0f;
        foreach (var rb in _dummy!.GetComponentsInChildren<Rigidbody>())
            if (!rb.IsKinematic) along += Vector3.Dot(rb.Velocity, up) * rb.Mass;
        float fall = MathF.Max(0f, -Vector3.Dot(main.Velocity, up)) * main.Mass;
        float j = MathF.Max(0f, forceToApply) + fall - MathF.Max(0f, along);
        return float.IsFinite(j) ? Math.Clamp(j, 0f, 2f * MathF.Max(0f, forceToApply) + fall) : 0f;
    }

    public void Update()
    {
        if (_cooldownTimer > 0f) _cooldownTimer = Math.Clamp(_cooldownTimer - Time.DeltaTime, 0f, _cooldown);
    }
}
