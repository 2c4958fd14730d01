using TrapDummy.Engine;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Flow;

/// <summary>Writes the level number into the text on its object or below it when the scene starts.</summary>
public sealed class LevelLabel : Component
{
    public string prefix = "Level ";
    public string suffix = "";
    public int levelOffset;
    public bool showPreviousLevel;
    public bool showBonusLevel;

    protected override void Start()
    {
        var text = GetComponentInChildren<Text>(includeInactive: true);
        if (text is null) return;
        int level = SaveManager.GetCurrentLevel + levelOffset - (showPreviousLevel ? 1 : 0);
        text.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}{1}{2}", prefix, level, suffix);
        if (SaveManager.GetIsBonus && showBonusLevel) text.text = "Bonus Level";
    }
}
