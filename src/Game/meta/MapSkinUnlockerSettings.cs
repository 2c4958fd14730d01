using TrapDummy.Engine;
using TrapDummy.Engine.Data;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Skins;

namespace TrapDummy.Game.Meta;

/// <summary>
/// The free sections the map's bar leads to: a schedule of sections, each taking a number of completed levels,
/// and the sections given after bonus levels, in order. The content lint refuses a step of fewer than one level
/// (its bar would divide by zero) and a step or bonus entry without a section.
/// Reads: the level counter, the bonus flag and the launched bonus levels.
/// </summary>
public sealed class MapSkinUnlockerSettings : SettingsAsset, IContentRules
{
    public List<MapSkinPart> mapSkinParts = new();
    public List<SkinPartSettings> bonusSkinParts = new();

    /// <summary>
    /// The bar's fill, 0–1, or −1 when the schedule is used up. After a bonus level the bar goes from empty
    /// (<paramref name="previous"/>) to full. Otherwise, with d levels done, the first step whose running total
    /// reaches d gives (d − s) / n, s being the levels of the steps before it; the previous fill subtracts one
    /// over that running total, at least 0.
    /// </summary>
    public float GetProgress(bool previous)
    {
        if (SaveManager.GetIsBonus) return previous ? 0f : 1f;
        var step = CurrentStep();
        if (step is not { } found) return -1f;
        float progress = (float)((found.done - found.before) / (double)found.part.levelsToUnlock);
        if (previous) progress = MathF.Max(progress - (float)(1.0 / (found.before + found.part.levelsToUnlock)), 0f);
        return progress;
    }

    public bool IsAnySkinAvailable() => GetProgress(false) >= 0f;

    /// <summary>
    /// The section the bar leads to: after the k-th bonus level launched, bonus entry k − 1 (none past the list);
    /// otherwise the section of the step <see cref="GetProgress"/> stands on (none when the schedule is used up).
    /// </summary>
    public SkinPartSettings? GetSkinPart()
    {
        if (SaveManager.GetIsBonus)
        {
            int k = SaveManager.GetBonusLevelsList().Count;
            return k >= 1 && k <= bonusSkinParts.Count ? bonusSkinParts[k - 1] : null;
        }
        return CurrentStep()?.part.skinPartSettings;
    }

    private (MapSkinPart part, long before, long done)? CurrentStep()
    {
        long done = Math.Max((long)SaveManager.GetCurrentLevel - 1, 0);
        long before = 0;
        foreach (var part in mapSkinParts)
        {
            // The lint refuses such steps; one that slips through takes no levels rather than dividing by zero.
            if (part is null || part.levelsToUnlock < 1) continue;
            if (before + part.levelsToUnlock >= done) return (part, before, done);
            before += part.levelsToUnlock;
        }
        return null;
    }

    void IContentRules.Check(ContentRuleReport report)
    {
        for (int i = 0; i < mapSkinParts.Count; i++)
        {
            var part = mapSkinParts[i];
            if (part is null) { report.Add(nameof(mapSkinParts), $"entry {i} is empty"); continue; }
            if (part.levelsToUnlock < 1)
                report.Add(nameof(mapSkinParts), $"entry {i} takes {part.levelsToUnlock} levels; every step takes at least 1 (the bar shows the share of its levels done)");
            if (part.skinPartSettings is null) report.Add(nameof(mapSkinParts), $"entry {i} names no section to give");
        }
        for (int i = 0; i < bonusSkinParts.Count; i++)
            if (bonusSkinParts[i] is null) report.Add(nameof(bonusSkinParts), $"entry {i} names no section to give");
    }
}
