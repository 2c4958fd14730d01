using System.Globalization;
using TrapDummy.Engine;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Meta;

/// <summary>
/// One icon of the map: the picture of its kind, the level number (ordinary levels only), a passed label on the
/// levels and bonus levels already played and a new-trap label on coming levels that bring a trap.
/// Reads: the level counter and the launched bonus levels.
/// </summary>
public sealed class MapLevel : Component
{
    public MapLevelSettings? mapLevelSettings;
    public Image? bg;
    public Text? levelNumberText;
    public GameObject? newTrapLabel;
    /// <summary>A bonus play button of the icon's own; the map leaves it as the scene set it.</summary>
    public GameObject? playBonusButton;
    public GameObject? passedLevelLabel;

    private int _level;
    private MapLevelType _mapLevelType = MapLevelType.Ordinary;
    private bool _isPassed;

    /// <summary>The number shown: the level number, or for a bonus position the bonus level's number from 1.</summary>
    public int Level => _level;
    public MapLevelType Kind => _mapLevelType;
    public bool IsPassed => _isPassed;

    public void SetMapLevel(MapLevelType type, int level)
    {
        _mapLevelType = type;
        if (bg is not null)
        {
            bg.sprite = mapLevelSettings?.GetMapLevelTypeSprite(type);
            bg.SetNativeSize();
        }
        levelNumberText?.GameObject.SetActive(type == MapLevelType.Ordinary);

        _level = level;
        if (levelNumberText is not null) levelNumberText.text = string.Format(CultureInfo.InvariantCulture, "{0}", level);

        // A bonus slot is passed once its bonus level has been launched; a level once the counter is past it.
        _isPassed = type == MapLevelType.Bonus ? SaveManager.IsBonusLevelPassed(level - 1) : level < SaveManager.GetCurrentLevel;
        passedLevelLabel?.SetActive(_isPassed);
        newTrapLabel?.SetActive(type.IsTrap() && !_isPassed);
    }
}
