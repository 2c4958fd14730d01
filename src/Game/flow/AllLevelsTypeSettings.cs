using TrapDummy.Engine;
using TrapDummy.Engine.Data;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Flow;

/// <summary>
/// The map of the game: the kind of every map position (ordinary levels, a bonus slot every few positions,
/// levels that introduce a trap) and the conversions between the saved level counter and map positions.
/// The list decides whether a bonus level is offered; the arithmetic decides the numbering, so the content
/// lint holds the list's bonus entries to the arithmetic's bonus slots.
/// </summary>
public sealed class AllLevelsTypeSettings : SettingsAsset, IContentRules
{
    /// <summary>Kind of each map position, indexed from 0; positions past the end are ordinary.</summary>
    public List<MapLevelType> allMapLevelTypes = new();
    /// <summary>The sections the map screen shows, in search order.</summary>
    public List<MapSection> allMapSections = new();
    /// <summary>Positions per section when no listed section fits.</summary>
    public int mapSectionLength = 10;
    /// <summary>F: every F-th position is a bonus slot.</summary>
    public int bonusFrequency = 5;
    /// <summary>C: only the first C ordinary levels are followed by bonus slots.</summary>
    public int currentLevelsCount = 80;

    // ---- positions ------------------------------------------------------------------------------------

    /// <summary>The current map position, from the saved level counter.</summary>
    public int GetLevelWithBonuses() => PositionOf(SaveManager.GetCurrentLevel);

    /// <summary>
    /// The map position for a saved level L: a + floor(min(a, C) / (F − 1)) + 1 with a = max(L − 2, 0). When L is
    /// one more than a multiple of F − 1 this is the bonus slot that comes just before level L.
    /// </summary>
    public int PositionOf(int savedLevel)
    {
        long a = Math.Max((long)savedLevel - 2, 0);
        long bonuses = (long)Math.Floor(Math.Min(a, currentLevelsCount) / (double)(bonusFrequency - 1));
        return Saturate(a + bonuses + 1);
    }

    /// <summary>True when position <paramref name="p"/> is one of the bonus slots the numbering counts.</summary>
    public bool IsBonusSlot(int p)
    {
        double lastSlotBound = currentLevelsCount / (double)(bonusFrequency - 1) * bonusFrequency;
        return ((long)p + 1) % bonusFrequency == 0 && p < lastSlotBound;
    }

    /// <summary>The kind at a position: from the list, ordinary past its end (or before its start).</summary>
    public MapLevelType KindAt(int p) => p >= 0 && p < allMapLevelTypes.Count ? allMapLevelTypes[p] : MapLevelType.Ordinary;

    // ---- sections --------------------------------------------------------------------------------------

    /// <summary>The section holding the position before the current one: the first listed that fits, else a computed one.</summary>
    public MapSection GetCurrentMapSection()
    {
        int p = GetLevelWithBonuses() - 1;
        foreach (var s in allMapSections)
            if (s is not null && s.Contains(p)) return s;
        int len = Math.Max(1, mapSectionLength);
        int start = len * FloorDiv(p, len);
        return new MapSection(start + 1, start + len);
    }

    /// <summary>The kind of every position of a section, in order.</summary>
    public List<MapLevelType> GetMapLevelTypes(MapSection section)
    {
        var kinds = new List<MapLevelType>(Math.Max(0, section.EndIndex - section.StartIndex + 1));
        for (long p = section.StartIndex; p <= section.EndIndex; p++) kinds.Add(KindAt((int)p));
        return kinds;
    }

    /// <summary>The number shown on position StartIndex + i: a bonus level's number from 1, else the level number.</summary>
    public int GetUnbonusedLevel(MapSection section, int i) => NumberShownAt(section.StartIndex + i);

    public int NumberShownAt(int p)
    {
        int f = bonusFrequency;
        if (IsBonusSlot(p)) return (int)(((long)p + 1) / f);
        long before = Math.Min((long)Math.Floor(((long)p + 1) / (double)f), currentLevelsCount / (f - 1));
        return Saturate((long)p + 1 - before);
    }

    // ---- bonus levels ----------------------------------------------------------------------------------

    /// <summary>True when the current position is a listed bonus slot and no bonus level is being played.</summary>
    public bool IsNextBonusLevel()
    {
        int pos = GetLevelWithBonuses();
        return pos < allMapLevelTypes.Count && allMapLevelTypes[pos] == MapLevelType.Bonus && !SaveManager.GetIsBonus;
    }

    /// <summary>The loader's bonus index of the current position's bonus slot, or −1 when it is none.</summary>
    public int GetNextBonusLevelIndex()
    {
        int pos = GetLevelWithBonuses();
        if (pos >= allMapLevelTypes.Count) return -1;
        int index = allMapLevelTypes[pos] == MapLevelType.Bonus ? (int)Math.Floor(pos / (double)bonusFrequency) : -1;
        Log.Line($"Next bonus level index: {index}");
        return index;
    }

    // ---- content rules ---------------------------------------------------------------------------------

    void IContentRules.Check(ContentRuleReport report)
    {
        if (bonusFrequency < 2) report.Add(nameof(bonusFrequency), $"must be at least 2 (it is {bonusFrequency})");
        if (mapSectionLength < 1) report.Add(nameof(mapSectionLength), $"must be at least 1 (it is {mapSectionLength})");
        if (currentLevelsCount < 0) report.Add(nameof(currentLevelsCount), $"must not be negative (it is {currentLevelsCount})");
        if (bonusFrequency < 2) return;
        for (int p = 0; p < allMapLevelTypes.Count; p++)
        {
            bool slot = IsBonusSlot(p), bonus = allMapLevelTypes[p] == MapLevelType.Bonus;
            if (slot && !bonus)
                report.Add(nameof(allMapLevelTypes), $"position {p} is bonus slot {NumberShownAt(p)} of the numbering but holds {allMapLevelTypes[p]}; it must be Bonus");
            else if (!slot && bonus)
                report.Add(nameof(allMapLevelTypes), $"position {p} holds Bonus, but the numbering makes it level {NumberShownAt(p)}; bonus slots are every {bonusFrequency}th position up to the first {currentLevelsCount} levels");
        }
        for (int i = 0; i < allMapSections.Count; i++)
            if (allMapSections[i] is { } s && s.StartIndex > s.EndIndex)
                report.Add(nameof(allMapSections), $"section {i} starts at {s.StartIndex}, after its end {s.EndIndex}");
    }

    private static int FloorDiv(int a, int b) => (int)Math.Floor(a / (double)b);

    private static int Saturate(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);
}
