using TrapDummy.Engine;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Meta;

/// <summary>
/// Shows a bonus-level video button where the map has a bonus slot next, with the slot's bonus level set on it;
/// hides it otherwise. Decided when it is created, so on a win panel it sees the counter the win advanced.
/// </summary>
public sealed class BonusLevelOffer : Component
{
    public AllLevelsTypeSettings? allLevelsTypeSettings;
    public BonusLevelRVButton? button;

    protected override void Awake()
    {
        if (button is null) return;
        bool offered = allLevelsTypeSettings is { } map && map.IsNextBonusLevel();
        if (offered) button.SetLevel(allLevelsTypeSettings!.GetNextBonusLevelIndex());
        button.GameObject.SetActive(offered);
    }
}
