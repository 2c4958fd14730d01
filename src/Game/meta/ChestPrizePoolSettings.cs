using TrapDummy.Engine;
using TrapDummy.Engine.Data;

namespace TrapDummy.Game.Meta;

/// <summary>
/// The chest screen's prizes: entry v of <see cref="chestPrizesList"/> holds the sections of visit v (counted from
/// 0); past the list every visit holds the gift <see cref="specialCashPrize"/> instead. The other chests hold
/// distinct amounts of <see cref="cashPrizesList"/>.
/// </summary>
public sealed class ChestPrizePoolSettings : SettingsAsset, IContentRules
{
    public List<ChestPrize> chestPrizesList = new();
    public List<int> cashPrizesList = new();
    public int specialCashPrize;

    /// <summary>The most sections one visit hides.</summary>
    public int LargestPool => chestPrizesList.Count == 0 ? 0 : chestPrizesList.Max(p => p?.prizePool?.Count ?? 0);

    /// <summary>The fewest chests one visit fills with something other than cash (the gift visits fill one).</summary>
    public int SmallestPrizeChests => Math.Min(1, chestPrizesList.Count == 0 ? 1 : chestPrizesList.Min(p => p?.prizePool?.Count ?? 0));

    void IContentRules.Check(ContentRuleReport report)
    {
        for (int v = 0; v < chestPrizesList.Count; v++)
        {
            var pool = chestPrizesList[v]?.prizePool;
            if (pool is null) { report.Add(nameof(chestPrizesList), $"visit {v} has no prizePool"); continue; }
            for (int i = 0; i < pool.Count; i++)
                if (pool[i] is null) report.Add(nameof(chestPrizesList), $"visit {v}, section {i} names no section");
        }
        for (int i = 0; i < cashPrizesList.Count; i++)
            if (cashPrizesList[i] <= 0) report.Add(nameof(cashPrizesList), $"amount {i} is {cashPrizesList[i]}; a cash prize must be more than 0");
        if (specialCashPrize <= 0) report.Add(nameof(specialCashPrize), $"is {specialCashPrize}; the gift must be more than 0");
    }
}
