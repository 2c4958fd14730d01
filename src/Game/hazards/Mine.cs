using System.Numerics;
using TrapDummy.Engine;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// A mine for body parts: every part that touches it is thrown out along the mine's forward direction (its
/// own body pushed), takes <see cref="damageToDeal"/> and leaves an explosion, until the mine disappears 0.1 s
/// after the first touch; parts arriving in that moment set it off again.
/// </summary>
public sealed class Mine : Component, ICollisionListener
{
    /// <summary>How long the mine stays after its first touch, seconds.</summary>
    public const float RemovalDelay = 0.1f;

    public float damageToDeal = 4f;
    public GameObject? explosionPrefab;
    public float forceToApply = 500f;
    /// <summary>Not read: the touched part's own body is pushed.</summary>
    public Rigidbody? bodyToMove;

    /// <summary>Explosions so far.</summary>
    public int Explosions { get; private set; }

    public void OnCollisionEnter(Collision collision)
    {
        if (Hazard.PartOf(collision) is not { } part) return;
        Explosions++;
        Hazard.PushPart(part, Transform.Forward * forceToApply);
        if (explosionPrefab) Instantiate(explosionPrefab, Transform.Position, Quaternion.Identity);
        Destroy(GameObject, RemovalDelay);
        Hazard.Hurt(part, damageToDeal);
    }
}
