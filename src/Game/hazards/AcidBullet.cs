using TrapDummy.Engine;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// A blob of acid: bursts on a wall (tag "Wall") or on a body part, which it damages on the part's own hit
/// points without a push. It lives only in the middle of the room (|x| ≤ 5).
/// </summary>
public sealed class AcidBullet : Component, IUpdatable, IFixedUpdatable, ITriggerListener, IBoxedProjectile, IReusableProjectile
{
    public float damageToDeal = 10f;
    public GameObject? explosionPrefab;

    [NonSerialized] private PartProjectileFlight flight;

    public RemovalBox Box => RemovalBox.Narrow;

    public bool Removing => flight.Removing;

    public void OnTriggerEnter(Collider other)
    {
        if (!other || !Enabled) return;
        if (PartProjectileFlight.IsWall(other))
        {
            flight.Explode(explosionPrefab, Transform.Position);
            return;
        }
        var part = Hazard.PartOf(other);
        if (part is null) return;
        flight.Explode(explosionPrefab, Transform.Position);
        Hazard.Hurt(part, damageToDeal);
    }

    public void FixedUpdate() => flight.Tick(GameObject, Box);

    public void Update() => flight.Tick(GameObject, Box);

    public void ResetForReuse() => flight.Reset();
}
