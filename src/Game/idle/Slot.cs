using TrapDummy.Engine;
using TrapDummy.Engine.Data;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Idle;

/// <summary>
/// A place around the idle dummy that holds at most one trap item. What it holds is written to the idle-mode
/// store at every change; whenever the traps switch off (a cycle ends, the scene starts) it throws its item
/// away and asks for a fresh one of the stored kind, so placed traps always come back new.
/// Listens: DeactivateTraps · Raises: TrapSlotSpawnRequest.
/// </summary>
public class Slot : Component, IContentRules
{
    public enum SlotType
    {
        Locked = 0,
        Regular = 1,
        Trash = 2,
    }

    public SlotType slotType = SlotType.Regular;
    public int slotID;

    [NonSerialized] private DraggableItem? draggableItem;
    // A second slot with the same ID in the scene would share (and overwrite) the first one's record: it stays
    // out of the store altogether.
    [NonSerialized] private bool sharesAnID;

    /// <summary>The item standing here, or none (an item due to be destroyed this frame counts as none).</summary>
    public DraggableItem? Item => Present(draggableItem) ? draggableItem : null;

    protected override void Awake() => GlobalEventManager.DeactivateTraps.AddListener(this, Refresh);

    protected override void Start()
    {
        var twin = KeepsRecord ? FindTwin() : null;
        sharesAnID = twin is not null;
        if (sharesAnID) Log.Error($"{DebugPath}: slotID {slotID} is also used by {twin!.DebugPath}; this slot neither loads nor saves a record");
        else LoadAndInit();
        UISlotManager.Instance?.AddSlot(this);
    }

    /// <summary>An earlier slot of the scene with the same ID, if any.</summary>
    private Slot? FindTwin()
    {
        foreach (var other in FindObjectsOfType<Slot>())
        {
            if (ReferenceEquals(other, this)) return null;
            if (other.KeepsRecord && other.slotID == slotID && other.GameObject.Scene == GameObject.Scene) return other;
        }
        return null;
    }

    /// <summary>Whether this slot has a record in the store (a trash slot has none).</summary>
    protected virtual bool KeepsRecord => true;

    protected virtual void LoadAndInit()
    {
        if (sharesAnID) return;
        var record = NewSaveManager.GetSlotData(this);
        slotType = record.slotType;
        NewCoreEventManager.TrapSlotSpawnRequest.Invoke(this, record.trapType);
    }

    [Wirable]
    public void Refresh() => RefreshSlot();

    protected virtual void RefreshSlot()
    {
        Clear();
        LoadAndInit();
    }

    public void SetSlotType(SlotType type)
    {
        slotType = type;
        Save();
    }

    /// <summary>Puts <paramref name="item"/> here; an item already standing here is destroyed.</summary>
    public virtual void Attach(DraggableItem item)
    {
        Log.Line($"{Printed(Item)} old draggable item;{Printed(item)} new draggable item");
        Clear();
        Log.Line($"{Printed(Item)} old draggable item;{Printed(item)} new draggable item");
        draggableItem = item;
        item.Transform.Position = Transform.Position;
        Save();
    }

    public void Detach(DraggableItem item)
    {
        if (AlreadyInSlot(item)) draggableItem = null;
        Log.Line("detaching");
        Save();
    }

    public bool IsOccupied() => Item is not null;

    public bool AlreadyInSlot(DraggableItem item) => Item is { } mine && ReferenceEquals(mine, item);

    public void Clear()
    {
        if (Item is not { } item) return;
        Destroy(item.GameObject);
        Log.Line("Destroying " + Printed(item));
    }

    public Interactable? GetInteractable() => Item?.GetComponent<Interactable>();

    public BaseIdleTrap.TrapType GetTrapType() => GetInteractable()?.trapType ?? BaseIdleTrap.TrapType.None;

    private void Save()
    {
        if (KeepsRecord && !sharesAnID) NewSaveManager.RefreshSlot(this);
    }

    protected static string Printed(DraggableItem? item) => item is null ? "" : $"{item.Name} ({nameof(DraggableItem)})";

    /// <summary>Alive and not due to be destroyed at the end of this frame (the object included).</summary>
    internal static bool Present(Component? c) => c is not null && !c.IsDestroyedOrDue && c.IsAlive && !c.GameObject.IsDestroyedOrDue;

    public virtual void Check(ContentRuleReport rules)
    {
        if (KeepsRecord) rules.Unique("slotID", slotID, nameof(slotID));
    }
}
