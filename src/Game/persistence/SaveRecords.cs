using TrapDummy.Game.Idle;

namespace TrapDummy.Game.Persistence;

/// <summary>What one idle-mode slot holds, keyed by <see cref="slotID"/>.</summary>
public sealed class SlotSaveData
{
    public int slotID;
    public Slot.SlotType slotType;
    public BaseIdleTrap.TrapType trapType;
}

/// <summary>The state of the spawner of one trap kind, keyed by <see cref="trapType"/>.</summary>
public sealed class TrapSpawnerSaveData
{
    public TrapSpawner.State state;
    public BaseIdleTrap.TrapType trapType;
}
