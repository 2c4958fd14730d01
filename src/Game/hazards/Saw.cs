using TrapDummy.Engine;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// A plain saw blade: a body part touching it is pushed away from the saw's centre, harder the farther the part's
/// centre is from it (the push is not normalised), then hurt.
/// </summary>
public sealed class Saw : Component, ICollisionListener
{
    public float damageToDeal = 1f;
    public float forceToApply = 300f;
    /// <summary>Kept for scenes that name it; the saw does not move it.</summary>
    public Rigidbody? bodyToMove;

    public void OnCollisionEnter(Collision collision)
    {
        if (Hazard.PartOf(collision) is not { } part) return;
        Hazard.PushPart(part, (Hazard.TouchingPosition(collision) - Transform.Position) * forceToApply);
        Hazard.Hurt(part, damageToDeal);
    }
}
