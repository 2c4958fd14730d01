using TrapDummy.Engine;
using TrapDummy.Engine.Data;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Flow;

/// <summary>
/// When the floating shop is due: offer number id (the stored floating-shop identifier, which advances each time
/// the shop opens) may be shown from map position <see cref="levelsToAppear"/>[id] on; past the end of that list
/// the last position, plus the identifier, less the delay times the list's length less one.
/// </summary>
public sealed class FloatingShopAppearanceSettings : SettingsAsset, IContentRules
{
    /// <summary>The offers, in order.</summary>
    public List<FloatingShopSettings> floatingShopSettings = new();
    /// <summary>The map position from which each offer may be shown.</summary>
    public List<int> levelsToAppear = new();
    public int appearanceDelay = 15;

    public bool ShouldAppear(int position) => ShouldAppear(position, SaveManager.GetCurrentFloatingShopID());

    public bool ShouldAppear(int position, int id)
    {
        int n = levelsToAppear.Count;
        if (n == 0) return false;
        if (id >= 0 && id < n) return position >= levelsToAppear[id];
        long from = (long)levelsToAppear[n - 1] + id - (long)appearanceDelay * (n - 1);
        return position >= from;
    }

    void IContentRules.Check(ContentRuleReport report)
    {
        if (levelsToAppear.Count == 0) report.Add(nameof(levelsToAppear), "needs at least one map position");
        for (int i = 1; i < levelsToAppear.Count; i++)
            if (levelsToAppear[i] < levelsToAppear[i - 1])
                report.Add(nameof(levelsToAppear), $"entry {i} ({levelsToAppear[i]}) comes before entry {i - 1} ({levelsToAppear[i - 1]}); offers appear in order");
        for (int i = 0; i < floatingShopSettings.Count; i++)
            if (floatingShopSettings[i] is null) report.Add(nameof(floatingShopSettings), $"entry {i} names no offer");
    }
}
