using TrapDummy.Engine;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Meta;

/// <summary>Entry to a bonus level for a video; the map writes the bonus level's index into it.</summary>
public sealed class BonusLevelRVButton : BasicRVButton
{
    /// <summary>The loader's index of the bonus level offered.</summary>
    [Field] private int _level = 1;

    public int Level => _level;

    [Wirable]
    public void SetLevel(int level) => _level = level;

    protected override void DefinePlacementName() => _placementName = RVNamingManager.BonusLevelRV;

    public override void GrantReward()
    {
        // A video that ends after its screen was left must not pull the player back into a bonus level.
        if (!Alive(this))
        {
            Log.Line($"Bonus level {_level} not loaded: its button is gone");
            return;
        }
        if (LevelLoader.instance is { } loader && Alive(loader)) loader.LaunchBonusLevel(_level);
    }
}
