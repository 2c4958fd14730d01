using TrapDummy.Engine;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// A prop the player can tap to trigger whatever the scene wires to <see cref="onClick"/> (a blade, a launcher,
/// a glove); if <see cref="canDestroy"/> is set it also hurts a body part that leaves it faster than 5 m/s.
/// </summary>
public sealed class InteractibleObstacle : Component, ICollisionListener, IPointerPressListener
{
    /// <summary>A part must leave faster than this (m/s) to be hurt.</summary>
    public const float velocityLimit = 5f;

    public float damageToDeal = 1f;
    public ComponentEvent onClick = new();
    public bool canDestroy;

    /// <summary>Taps so far.</summary>
    public int Taps { get; private set; }

    public void OnMouseDown()
    {
        Taps++;
        onClick.Invoke();
    }

    public void OnCollisionExit(Collision collision)
    {
        if (!canDestroy || collision.Rigidbody is not { } rb || !rb) return;
        if (rb.Velocity.Length() <= velocityLimit) return;
        if (Hazard.PartOf(collision) is { } part) Hazard.Hurt(part, damageToDeal);
    }
}
