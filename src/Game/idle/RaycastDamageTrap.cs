using TrapDummy.Engine;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Idle;

/// <summary>
/// A trap that reaches out along its forward direction instead of waiting for contact: every physics step
/// while on, a thin sphere cast finds what is in front and runs the usual contact dispatch on it.
/// </summary>
public class RaycastDamageTrap : Interactable, IFixedUpdatable
{
    public const float CastRadius = 0.1f;

    [Field] protected float maxDistance = 1f;

    // Slots and the other trap items are furniture of the location, not obstacles between a nozzle and the dummy.
    private static int CastLayers => Physics.DefaultRaycastLayers & ~(GameLayers.SlotMask | GameLayers.TrapItemMask);

    protected override void TriggerEntered(Collider other) { }

    protected override void CollisionBegan(Collision collision) { }

    public void FixedUpdate()
    {
        if (!isActivated) return;
        if (Physics.SphereCast(Transform.Position, CastRadius, Transform.Forward, out var hit, maxDistance, CastLayers)
            && IsLayerInMask(hit.Collider.GameObject.Layer, interactionLayers))
            HandleInteraction(hit.Collider);
    }
}
