using TrapDummy.Game.Idle;

namespace TrapDummy.Game.Persistence;

/// <summary>The state of the spawner of one trap kind, keyed by <see cref="trapType"/>.</summary>
public sealed class TrapSpawnerSaveData
{
    public TrapSpawner.State state;
    public BaseIdleTrap.TrapType trapType;
}
