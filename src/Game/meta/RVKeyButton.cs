/*
 * Gives the base video button its placement name and its reward through two overrides.
 */
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Meta;

/// <summary>Three more chest keys for a video. Raises: KeyStatusChanged.</summary>
public sealed class RVKeyButton : BasicRVButton
{
    public const int KeysPerVideo = 3;

    protected override void DefinePlacementName() => _placementName = RVNamingManager.ChestScreenAddKeysRV;

    public override void GrantReward()
    {
        SaveManager.AddKeys(KeysPerVideo);
        // Raised after the keys are added, so a listener reading the count finds the new one.
        ChestScreenEventManager.KeyStatusChanged.Invoke();
    }
}
