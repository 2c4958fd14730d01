using System.Numerics;
using TrapDummy.Engine;

namespace TrapDummy.Game.Idle;

/// <summary>A trap item the player drags between slots; it stands in at most one slot at a time.</summary>
public class DraggableItem : Component
{
    [NonSerialized] private Slot? currentSlot;
    [NonSerialized] private Vector3 startPosition;
    [Field] private Vector3 rotationOffset = Vector3.Zero;
    public ComponentEvent<Slot> OnAttachedToSlot = new();

    public Slot? CurrentSlot => currentSlot ? currentSlot : null;

    public void AttachToSlot(Slot slot)
    {
        DetachFromSlot();
        currentSlot = slot;
        slot.Attach(this);
        // The trash slot has already let go of the item (and destroyed it).
        if (!currentSlot) return;
        OnAttachedToSlot.Invoke(currentSlot!);
        Transform.Rotation = currentSlot!.Transform.Rotation * EulerMath.FromEuler(rotationOffset);
    }

    public void DetachFromSlot()
    {
        if (!currentSlot) return;
        var slot = currentSlot!;
        currentSlot = null;
        slot.Detach(this);
    }

    public bool IsAttachedToSlot() => currentSlot;

    public void RememberStartPosition() => startPosition = Transform.Position;

    /// <summary>Back to where the drag began; an item that came fresh from a spawner has nowhere to go and is destroyed.</summary>
    public void ReturnToStartPosition()
    {
        Transform.Position = startPosition;
        if (!currentSlot) Destroy(GameObject);
    }
}
