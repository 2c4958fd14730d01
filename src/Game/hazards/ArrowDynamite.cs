using TrapDummy.Engine;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// A dynamite arrow: explodes on a wall (tag "Wall") or on a body part, which it knocks along the arrow's up
/// direction before the blast and then damages on the part's own hit points.
/// </summary>
public sealed class ArrowDynamite : Component, IUpdatable, IFixedUpdatable, ITriggerListener, IBoxedProjectile, IReusableProjectile
{
    public float damageToDeal = 4f;
    public GameObject? explosionPrefab;
    public float forceToApply = 500f;

    [NonSerialized] private PartProjectileFlight flight;

    public RemovalBox Box => RemovalBox.Wide;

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
        Hazard.PushPart(part, Transform.Up * forceToApply);
        flight.Explode(explosionPrefab, Transform.Position);
        Hazard.Hurt(part, damageToDeal);
    }

    public void FixedUpdate() => flight.Tick(GameObject, Box);

    public void Update() => flight.Tick(GameObject, Box);

    public void ResetForReuse() => flight.Reset();
}
