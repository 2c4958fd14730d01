using TrapDummy.Engine;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Meta;

/// <summary>
/// The trap-unlock screen's choice of trap: the kind at the current map position, or past a bonus slot the
/// kind after it, shown by activating the first picture listed for that kind, with its name and its map icon.
/// Nothing is shown for an ordinary level, two bonus slots in a row or a position past the map.
/// Reads: the map settings and the level counter.
/// </summary>
public sealed class TrapVisualSelector : Component
{
    public AllLevelsTypeSettings? allLevelsTypeSettings;
    public List<TrapVisual> trapVisuals = new();
    /// <summary>Optional: shows the trap's name.</summary>
    public Text? trapName;
    /// <summary>Optional: shows the trap's map icon, from these pictures.</summary>
    public Image? trapIcon;
    public MapLevelSettings? mapLevelSettings;

    private TrapVisual? shown;

    public TrapVisual? Shown => shown;

    protected override void Awake()
    {
        var kind = ComingTrap();
        if (kind == MapLevelType.Ordinary) return;
        foreach (var visual in trapVisuals)
        {
            if (visual is null || visual.mapLevelType != kind) continue;
            shown = visual;
            visual.trapVisual?.SetActive(true);
            if (trapName is not null) trapName.text = visual.name;
            break;
        }
        if (trapIcon is not null && mapLevelSettings?.GetMapLevelTypeSprite(kind) is { } icon) trapIcon.sprite = icon;
        Log.Line($"Trap screen: {kind}");
    }

    /// <summary>The kind the next level brings, or Ordinary when there is none to show.</summary>
    public MapLevelType ComingTrap()
    {
        if (allLevelsTypeSettings is not { } map) return MapLevelType.Ordinary;
        int i = map.GetLevelWithBonuses();
        var kinds = map.allMapLevelTypes;
        if (i < 0 || i >= kinds.Count) return MapLevelType.Ordinary;
        var t = kinds[i];
        if (t == MapLevelType.Bonus) t = i + 1 < kinds.Count && kinds[i + 1] != MapLevelType.Bonus ? kinds[i + 1] : MapLevelType.Ordinary;
        return t;
    }
}
