using TrapDummy.Engine;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// A bed of spikes (a trigger): any body part entering it slows one chosen body down with a strong drag;
/// a part leaving it is hurt, and the drag drops to none.
/// </summary>
public sealed class Spikes : Component, ITriggerListener
{
    /// <summary>Linear drag while a part is in the spikes.</summary>
    public const float dragSpeed = 50f;

    public float damageToDeal = 1f;
    /// <summary>The body slowed down.</summary>
    public Rigidbody? bodyObject;

    public void OnTriggerEnter(Collider other)
    {
        if (Hazard.PartOf(other) is null) return;
        if (bodyObject) bodyObject.Drag = dragSpeed;
    }

    public void OnTriggerExit(Collider other)
    {
        if (Hazard.PartOf(other) is not { } part) return;
        Hazard.Hurt(part, damageToDeal);
        if (bodyObject) bodyObject.Drag = 0f;
    }
}
