using TrapDummy.Game.Idle;

namespace TrapDummy.Game.Persistence;

/// <summary>What one idle-mode slot holds, keyed by <see cref="slotID"/>.</summary>
public sealed class SlotSaveData
{
    public int slotID;
    public Slot.SlotType slotType;
    public BaseIdleTrap.TrapType trapType;
}
