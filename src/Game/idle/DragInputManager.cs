using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Idle;

/// <summary>
/// The idle scene's drag and drop: a press on a trap item (or on an icon that hands one out) picks it up, the
/// item follows the pointer on a plane in front of the camera, and a release drops it into the nearest slot
/// behind it, or sends it back. One item at a time.
/// Listens: DraggableItemSpawned · Raises: OnTutorialStepCompleted.
/// </summary>
public class DragInputManager : Component, IUpdatable
{
    public const float PressRayLength = 100f;
    public const int DropTutorialStep = 4;
    private static readonly Vector3 DropDirection = Vector3.UnitZ;

    /// <summary>In content: the layers the press ray ignores. Turned into the layers it sees when created.</summary>
    [Field] private LayerMask draggableLayerMask;
    [Field] private Vector3 dragOffset = Vector3.Zero;
    [NonSerialized] private bool isDragging;
    [NonSerialized] private float offsetZ;
    [NonSerialized] private DraggableItem? objectBeingDragged;
    [NonSerialized] private Camera? mainCamera;
    [Field] private float sphereCastRadius = 1f;
    [Field] private float sphereCastDistance = 30f;
    [NonSerialized] private int slotLayerMask;
    // The frame in which an icon handed over an item: that frame's press is the one that made it.
    [NonSerialized] private int handedOverFrame = -1;

    public bool IsDragging => isDragging;
    public DraggableItem? Dragged => objectBeingDragged;

    protected override void Awake()
    {
        draggableLayerMask = ~draggableLayerMask.value;
        mainCamera = Camera.Main;
        slotLayerMask = LayerMask.GetMask("Slot");
        NewCoreEventManager.DraggableItemSpawned.AddListener(this, OnDraggableItemSpawned);
    }

    public void Update()
    {
        // An item destroyed under the pointer (its slot refreshed at a cycle end) ends the drag without a drop.
        if (isDragging && !Slot.Present(objectBeingDragged)) Forget();
        if (Input.GetMouseButtonDown(0) && handedOverFrame != Time.FrameCount) StartDragging();
        if (isDragging) MoveItem();
        if (Input.GetMouseButtonUp(0) && isDragging) EndDragging();
    }

    private Camera? Cam => mainCamera ? mainCamera : (mainCamera = Camera.Main);

    private void StartDragging()
    {
        // The previous drag never saw its release (it can be lost with the window's focus): the item goes back
        // rather than hang in mid-air.
        ReturnDragged();
        if (Cam is not { } cam) return;
        var ray = cam.ScreenPointToRay(Input.MousePosition);
        if (!Physics.Raycast(ray, out var hit, PressRayLength, draggableLayerMask)) return;
        var go = hit.Collider.GameObject;
        if (go.GetComponent<DraggableItem>() is { } item) objectBeingDragged = item;
        else if (go.GetComponent<DraggableItemSpawner>() is { } icon) objectBeingDragged = icon.SpawnDraggableItem();
        StartItemDrag();
    }

    public void OnDraggableItemSpawned(DraggableItem item)
    {
        if (!ReferenceEquals(item, objectBeingDragged)) ReturnDragged();
        handedOverFrame = Time.FrameCount;
        objectBeingDragged = item;
        StartItemDrag();
    }

    private void StartItemDrag()
    {
        if (!Slot.Present(objectBeingDragged))
        {
            Forget();
            return;
        }
        objectBeingDragged!.RememberStartPosition();
        offsetZ = DraggableItemSpawner.SpawnDistance;
        isDragging = true;
    }

    private void MoveItem()
    {
        if (Cam is not { } cam) return;
        var p = Input.MousePosition;
        objectBeingDragged!.Transform.Position = cam.ScreenToWorldPoint(new Vector3(p, offsetZ)) + dragOffset;
    }

    private void EndDragging()
    {
        isDragging = false;
        var item = objectBeingDragged!;
        var slot = FindSlot(item.Transform.Position);
        if (slot is not null && slot.slotType != Slot.SlotType.Locked && !slot.AlreadyInSlot(item))
        {
            item.AttachToSlot(slot);
            if (slot is not TrashSlot && NewSaveManager.TutorialStepCompleted <= DropTutorialStep - 1)
                NewCoreEventManager.OnTutorialStepCompleted.Invoke(DropTutorialStep);
        }
        else item.ReturnToStartPosition();
        objectBeingDragged = null;
    }

    /// <summary>The slot nearest to <paramref name="at"/> among those the drop search meets; the first reported wins a tie.</summary>
    public Slot? FindSlot(Vector3 at)
    {
        Slot? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var hit in Physics.SphereCastAll(at, sphereCastRadius, DropDirection, sphereCastDistance, slotLayerMask))
        {
            if (hit.Collider.GameObject.GetComponent<Slot>() is not { } slot) continue;
            float d = Vector3.Distance(slot.Transform.Position, at);
            if (d < bestDistance)
            {
                best = slot;
                bestDistance = d;
            }
        }
        return best;
    }

    private void ReturnDragged()
    {
        if (isDragging && Slot.Present(objectBeingDragged)) objectBeingDragged!.ReturnToStartPosition();
        Forget();
    }

    private void Forget()
    {
        isDragging = false;
        objectBeingDragged = null;
    }
}
