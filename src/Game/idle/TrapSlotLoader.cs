using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Idle;

/// <summary>
/// Fills slots from the store: for a requested trap kind it copies the first item template whose trap is of
/// that kind into the slot. A kind without a template (and None) leaves the slot empty.
/// Listens: TrapSlotSpawnRequest.
/// </summary>
public class TrapSlotLoader : Component
{
    public List<GameObject> draggablePrefabs = new();

    protected override void Awake() => NewCoreEventManager.TrapSlotSpawnRequest.AddListener(this, SpawnTrapOnSlot);

    public void SpawnTrapOnSlot(Slot slot, BaseIdleTrap.TrapType trapType)
    {
        if (!Alive(slot)) return;
        var template = TemplateFor(trapType);
        if (template is null) return;
        var copy = Instantiate(template, slot.Transform.Position, Quaternion.Identity);
        if (copy.GetComponent<DraggableItem>() is { } item) item.AttachToSlot(slot);
        else
        {
            Log.Error($"{DebugPath}: the {trapType} template {template.Name} has no DraggableItem on its root; nothing is placed");
            Destroy(copy);
        }
    }

    public GameObject? TemplateFor(BaseIdleTrap.TrapType trapType)
    {
        if (trapType == BaseIdleTrap.TrapType.None) return null;
        foreach (var t in draggablePrefabs)
            if (t && t.GetComponentInChildren<Interactable>(includeInactive: true) is { } trap && trap.trapType == trapType)
                return t;
        return null;
    }
}
