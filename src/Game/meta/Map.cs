using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.Data;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Meta;

/// <summary>
/// The map after a win: one icon per position of the current map section, placed by the position list made for
/// that many positions, and the continue button that fits what comes next (the bonus one before a bonus slot,
/// whose video button gets the slot's bonus level). Built once, when it is created, from the stores as they are
/// then: on the win panel that is after the win advanced the counter. Icons without a place are hidden.
/// Reads: the map settings, the level counter, the launched bonus levels.
/// </summary>
public sealed class Map : Component, IContentRules
{
    public AllLevelsTypeSettings? allLevelsTypeSettings;
    public List<MapLevel> mapLevels = new();
    public List<Vector2> fiveLevelsPositions = new();
    public List<Vector2> sixLevelsPositions = new();
    public List<Vector2> sevenLevelsPositions = new();
    public List<Vector2> eightLevelsPositions = new();
    public List<Vector2> nineLevelsPositions = new();
    public List<Vector2> tenLevelsPositions = new();
    public GameObject? regularContinueButton;
    public GameObject? bonusContinueButton;
    public BonusLevelRVButton? bonusLevelRVButton;
    /// <summary>Optional: a ring put behind the icon of the position played next (hidden when it is not in view).</summary>
    public GameObject? currentMarker;

    private MapSection? _currentMapSection;
    private List<MapLevelType>? _currentMapLevelTypes;
    private List<Vector2>? _currentMapPositions;

    public MapSection? CurrentSection => _currentMapSection;
    public IReadOnlyList<MapLevelType> CurrentKinds => _currentMapLevelTypes ?? (IReadOnlyList<MapLevelType>)Array.Empty<MapLevelType>();
    public IReadOnlyList<Vector2> CurrentPositions => _currentMapPositions ?? (IReadOnlyList<Vector2>)Array.Empty<Vector2>();

    protected override void Awake()
    {
        if (allLevelsTypeSettings is not { } map)
        {
            Log.Error($"Map on \"{GameObject.Name}\" has no map settings; it shows nothing");
            return;
        }
        var section = _currentMapSection = map.GetCurrentMapSection();
        var kinds = _currentMapLevelTypes = map.GetMapLevelTypes(section);
        Log.Line($"{kinds.Count} current map level types");
        var places = _currentMapPositions = PositionsFor(kinds.Count);
        if (places.Count < kinds.Count)
            Log.Error($"Map on \"{GameObject.Name}\": {kinds.Count} positions to show but {places.Count} places in the list for them; the rest are hidden");
        int passed = 0, shown = 0;
        int next = map.GetLevelWithBonuses() - section.StartIndex;
        currentMarker?.SetActive(next >= 0 && next < kinds.Count && next < places.Count && next < mapLevels.Count);
        if (currentMarker is not null && currentMarker.ActiveSelf)
        {
            RectTransform.Of(currentMarker).anchoredPosition = places[next];
            currentMarker.Transform.ScaleTo(1.12f, 0.6f).SetLoops(-1, LoopType.Yoyo).SetUpdate(TweenUpdate.UnscaledFrame);
        }
        for (int i = 0; i < mapLevels.Count; i++)
        {
            var icon = mapLevels[i];
            if (icon is null) continue;
            bool show = i < kinds.Count && i < places.Count;
            icon.GameObject.SetActive(show);
            if (!show) continue;
            RectTransform.Of(icon.GameObject).anchoredPosition = places[i];
            icon.SetMapLevel(kinds[i], map.GetUnbonusedLevel(section, i));
            shown++;
            if (icon.IsPassed) passed++;
        }

        bool bonusNext = map.IsNextBonusLevel();
        bonusContinueButton?.SetActive(bonusNext);
        regularContinueButton?.SetActive(!bonusNext);
        bonusLevelRVButton?.SetLevel(map.GetNextBonusLevelIndex());
        Log.Line($"Map: positions {section.StartIndex}-{section.EndIndex}, {shown} shown, {passed} passed, level {SaveManager.GetCurrentLevel} next{(bonusNext ? ", bonus level offered" : "")}");
    }

    /// <summary>The list made for <paramref name="count"/> positions: 5 to 9 have their own, any other count the ten list.</summary>
    public List<Vector2> PositionsFor(int count) => count switch
    {
        5 => fiveLevelsPositions,
        6 => sixLevelsPositions,
        7 => sevenLevelsPositions,
        8 => eightLevelsPositions,
        9 => nineLevelsPositions,
        _ => tenLevelsPositions,
    };

    void IContentRules.Check(ContentRuleReport report)
    {
        // A list made for n positions must place n icons; the ten list also serves every other count.
        foreach (var (name, list, need) in new[]
                 {
                     (nameof(fiveLevelsPositions), fiveLevelsPositions, 5), (nameof(sixLevelsPositions), sixLevelsPositions, 6),
                     (nameof(sevenLevelsPositions), sevenLevelsPositions, 7), (nameof(eightLevelsPositions), eightLevelsPositions, 8),
                     (nameof(nineLevelsPositions), nineLevelsPositions, 9), (nameof(tenLevelsPositions), tenLevelsPositions, 10),
                 })
            if (list.Count > 0 && list.Count < need) report.Add(name, $"holds {list.Count} places; a section of {need} positions needs {need}");
        if (mapLevels.Count > 0 && mapLevels.Count < tenLevelsPositions.Count)
            report.Add(nameof(mapLevels), $"holds {mapLevels.Count} icons but the ten list places {tenLevelsPositions.Count}");
    }
}
