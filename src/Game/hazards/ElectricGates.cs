using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// Electric gates: a live line between two posts, tested every <see cref="hitFrequency"/> seconds; a dummy
/// crossing it at a test loses <see cref="damage"/>. A body that passes between two tests is not hurt.
/// Listens: DummyCreated.
/// </summary>
public sealed class ElectricGates : Component, IUpdatable
{
    public Transform? startPosition;
    public Transform? endPosition;
    public float hitFrequency = 0.2f;
    public float damage = 2f;
    [NonSerialized] private Dummy? _dummy;
    [NonSerialized] private float _hitTimer;

    /// <summary>Tests that found the dummy on the line.</summary>
    public int Shocks { get; private set; }

    protected override void Awake() => Hazard.BindDummy(this, OnDummyCreated);

    public void OnDummyCreated(Dummy dummy) => _dummy = dummy;

    public void Update()
    {
        _hitTimer += Time.DeltaTime;
        if (_hitTimer < hitFrequency) return;
        _hitTimer = 0f;
        if (!startPosition || !endPosition) return;
        if (!Physics.Linecast(startPosition.Position, endPosition.Position, GameLayers.RagdollMask)) return;
        Shocks++;
        Hazard.Hurt(_dummy, damage);
    }
}
