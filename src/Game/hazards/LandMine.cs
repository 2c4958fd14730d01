using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// A mine that goes off once, at the first touch of the dummy: it throws the dummy's main body out along the
/// mine's forward direction (authored to point out of the surface the mine sits on), hurts the dummy, leaves an
/// explosion behind and is gone. Without a bound dummy it stays armed.
/// Listens: DummyCreated.
/// </summary>
public sealed class LandMine : Component, ICollisionListener
{
    public float damageToDeal = 1f;
    public float forceToApply = 500f;
    public GameObject? explosionPrefab;
    [NonSerialized] public bool exploded;
    [NonSerialized] private Dummy? _dummy;

    protected override void Awake() => Hazard.BindDummy(this, dummy => _dummy = dummy);

    public void OnCollisionEnter(Collision collision)
    {
        if (exploded || !Hazard.IsDummy(collision) || !_dummy) return;
        exploded = true;
        Hazard.PushDummy(_dummy, Transform.Forward * forceToApply);
        Hazard.Hurt(_dummy, damageToDeal);
        if (explosionPrefab) Instantiate(explosionPrefab, Transform.Position, Quaternion.Identity);
        Destroy(GameObject);
    }
}
