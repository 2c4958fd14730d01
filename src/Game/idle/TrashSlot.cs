using TrapDummy.Engine;

namespace TrapDummy.Game.Idle;

/// <summary>
/// The bin: every item dropped here is destroyed. It never loads or writes a record, so its ID cannot overwrite
/// a regular slot's record and lose that slot's trap.
/// </summary>
public class TrashSlot : Slot
{
    protected override bool KeepsRecord => false;

    protected override void LoadAndInit() { }

    public override void Attach(DraggableItem item)
    {
        Clear();
        item.DetachFromSlot();
        Destroy(item.GameObject);
    }
}
