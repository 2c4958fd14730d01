using TrapDummy.Engine;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Idle;

/// <summary>
/// A bed of spikes (a trigger): a body part hurts going in and again coming out, switched on or not, and the
/// dummy's main body is slowed to a crawl while it is in them.
/// </summary>
public class SpikesTrap : Interactable
{
    [Field] private float dragSpeed = 50f;

    public SpikesTrap() => estimatedAtkSpd = 2f;

    protected override void TriggerEntered(Collider other)
    {
        if (!IsRagdoll(other)) return;
        Hit(damage);
        if (IsMainBody(other)) dummy!.mainBody!.Drag = dragSpeed;
    }

    protected override void CollisionBegan(Collision collision) { }

    protected override void TriggerExited(Collider other)
    {
        if (!IsRagdoll(other)) return;
        Hit(damage);
        if (IsMainBody(other)) dummy!.mainBody!.Drag = 0f;
    }

    private static bool IsRagdoll(Collider other) => Alive(other) && GameLayers.IsRagdoll(other.GameObject);

    private bool IsMainBody(Collider other) =>
        Alive(dummy) && Alive(dummy!.mainBody) && other.AttachedRigidbody == dummy.mainBody;
}
