using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.UI;

namespace TrapDummy.Game.Idle;

/// <summary>
/// The slot button layer: one button face per slot, placed over the slot on screen; it sells locked slots at
/// 50 each and sums what the placed traps are expected to deal, which sizes every new dummy. One per idle scene,
/// reachable as <see cref="Instance"/>.
/// </summary>
public class UISlotManager : Component
{
    public const int SlotPrice = 50;

    public static UISlotManager? Instance { get; private set; }

    public UISlot? uiSlotPrefab;
    [Field] private Canvas? canvas = null;
    [NonSerialized] private readonly List<Slot> slots = new();
    // In the order the slots registered.
    [NonSerialized] private readonly List<(Slot slot, UISlot ui)> slotUIs = new();

    static UISlotManager() => StaticState.Register(() => Instance = null);

    public IReadOnlyList<Slot> Slots => slots;

    protected override void Awake()
    {
        if (Instance && !ReferenceEquals(Instance, this))
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
    }

    public void AddSlot(Slot slot)
    {
        slots.Add(slot);
        if (!uiSlotPrefab) return;
        var ui = Instantiate(uiSlotPrefab!, Transform);
        ui.GameObject.Name = "UISlot " + slot.Name;
        ui.SetSlotType(slot.slotType);
        slotUIs.Add((slot, ui));
        UpdateSlotUIPosition(slot);
        UpdateLockedSlotsPrice();
    }

    public UISlot? UIFor(Slot slot)
    {
        foreach (var (s, ui) in slotUIs)
            if (ReferenceEquals(s, slot)) return ui;
        return null;
    }

    private void UpdateSlotUIPosition(Slot slot)
    {
        if (UIFor(slot) is not { } ui) return;
        var rect = ui.GetComponent<RectTransform>();
        if (rect is null) return;
        rect.anchoredPosition = CanvasPointOf(slot.Transform.Position);
    }

    /// <summary>
    /// Where a world point sits inside the canvas, from its centre; (0, 0) when it cannot be worked out. The world
    /// point is seen through the canvas's camera, or the scene's main camera under a screen-space canvas.
    /// </summary>
    public Vector2 CanvasPointOf(Vector3 world)
    {
        if (!canvas) return Vector2.Zero;
        var cam = canvas!.worldCamera ? canvas.worldCamera : Camera.Main;
        if (!cam) return Vector2.Zero;
        var screen = RectTransformUtility.WorldToScreenPoint(cam, world);
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas.RectTransform, screen, canvas.worldCamera, out var local) ? local : Vector2.Zero;
    }

    public void UpdateLockedSlotsPrice()
    {
        foreach (var (slot, ui) in slotUIs)
        {
            if (!slot || slot.slotType != Slot.SlotType.Locked) continue;
            var button = ui;
            ui.SetPurchaseButton(SlotPrice, () => UnlockSlot(button));
        }
    }

    public void UnlockSlot(UISlot button)
    {
        // The slot is found before any money is taken: a button whose slot is gone must cost nothing.
        if (FindSlotByUISlot(button) is not { } slot || !slot) return;
        if (!button.Purchase()) return;
        slot.SetSlotType(Slot.SlotType.Regular);
        UpdateSlotUIPosition(slot);
        button.SetSlotType(slot.slotType);
        UpdateLockedSlotsPrice();
    }

    public Slot? FindSlotByUISlot(UISlot button)
    {
        foreach (var (slot, ui) in slotUIs)
            if (ReferenceEquals(ui, button)) return slot;
        return null;
    }

    public float GetTotalTrapDamage(float estimatedLevelDuration)
    {
        float total = 0f;
        foreach (var slot in slots)
            if (slot && slot.IsOccupied() && slot.GetInteractable() is { } trap)
                total += trap.GetEstimatedLifetimeDamage(estimatedLevelDuration);
        return total;
    }
}
