/*
 * Pins down the arithmetic between saved level numbers, zero-based map positions and bonus slots,
 * using small maps built in code instead of the content files. Tests that read progress create a
 * headless host first and write the save through SaveManager, because the settings objects take
 * the current level, bonus flag or shop id from there. With a bonus on every fifth position, a
 * position p shows p + 1 minus the bonus slots before it, and a bonus slot shows its own running
 * count.
 */
using TrapDummy.Engine;
using TrapDummy.Engine.Stores;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Tests.Flow;

public sealed class MapArithmeticTests
{
    /// <summary>The default map: bonus slots at 4, 9, …, 99 in the list, everything else ordinary.</summary>
    private static AllLevelsTypeSettings DefaultMap()
    {
        var map = new AllLevelsTypeSettings();
        // Position 4 gives 5 % 5 == 0 and is the first bonus, position 99 the twentieth and last.
        for (int p = 0; p < 100; p++) map.allMapLevelTypes.Add((p + 1) % 5 == 0 ? MapLevelType.Bonus : MapLevelType.Ordinary);
        return map;
    }

    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(1, 2, false)]
    [InlineData(2, 3, false)]
    [InlineData(3, 4, false)]
    [InlineData(4, 1, true)]
    [InlineData(5, 5, false)]
    [InlineData(6, 6, false)]
    [InlineData(7, 7, false)]
    [InlineData(8, 8, false)]
    [InlineData(9, 2, true)]
    [InlineData(10, 9, false)]
    [InlineData(11, 10, false)]
    [InlineData(99, 20, true)]
    [InlineData(100, 81, false)]   // past the last bonus slot the levels simply count on
    [InlineData(105, 86, false)]
    public void NumberShownOnAPosition_CountsLevelsAndBonusLevelsApart(int position, int shown, bool bonusSlot)
    {
        var map = DefaultMap();
        Assert.Equal((shown, bonusSlot), (map.NumberShownAt(position), map.IsBonusSlot(position)));
        // The section starts three positions earlier, so index 3 in it is the same position and
        // both methods must agree. For positions 0 to 2 the section starts below zero.
        Assert.Equal(shown, map.GetUnbonusedLevel(new MapSection(position - 3, position + 3), 3));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    [InlineData(5, 4)]    // the bonus slot just before level 5
    [InlineData(6, 6)]
    [InlineData(7, 7)]
    [InlineData(8, 8)]
    [InlineData(9, 9)]    // the bonus slot just before level 9
    [InlineData(10, 11)]
    [InlineData(82, 101)] // past the bonus slots
    public void GetLevelWithBonuses_PlacesTheSavedLevelOnTheMap(int savedLevel, int position)
    {
        using var host = new HeadlessHost();
        SaveManager.SaveCurrentLevel(savedLevel);
        Assert.Equal(position, DefaultMap().GetLevelWithBonuses());
    }

    [Fact]
    public void AfterWinningLevel4_TheBonusSlotIsOffered_AndAfterThatBonusLevelTheNextLevelIs5()
    {
        using var host = new HeadlessHost();
        var map = DefaultMap();
        map.allMapLevelTypes[5] = MapLevelType.Saw;
        SaveManager.SaveCurrentLevel(5);
        // The bonus index counts from 0, although the map shows this slot as number 1.
        Assert.Equal((4, true, 0), (map.GetLevelWithBonuses(), map.IsNextBonusLevel(), map.GetNextBonusLevelIndex()));
        Assert.True(Log.Contains("Next bonus level index: 0"));
        // The saved flag alone withdraws the offer; the level, and with it the position, is still
        // the same.
        SaveManager.SaveIsBonus(true);
        Assert.False(map.IsNextBonusLevel());
        SaveManager.SaveIsBonus(false);
        SaveManager.SaveCurrentLevel(6);
        Assert.Equal((6, false, -1), (map.GetLevelWithBonuses(), map.IsNextBonusLevel(), map.GetNextBonusLevelIndex()));
        // Level 200 lies at position 219, far beyond the 100 entries.
        SaveManager.SaveCurrentLevel(200);
        Assert.Equal(-1, map.GetNextBonusLevelIndex());   // past the list
    }

    [Theory]
    [InlineData(4, 1, 10)]    // position 3, before it 2: the computed section [1, 10]
    [InlineData(10, 11, 20)]  // position 11, before it 10: computed [11, 20]
    [InlineData(13, 12, 16)]  // position 14, before it 13: the first listed section that holds it
    public void CurrentMapSection_IsTheFirstListedThatHoldsThePositionBefore_ElseComputed(int savedLevel, int start, int end)
    {
        using var host = new HeadlessHost();
        var map = DefaultMap();
        map.allMapSections.Add(new MapSection(30, 40));
        map.allMapSections.Add(new MapSection(12, 16));
        map.allMapSections.Add(new MapSection(13, 13));
        SaveManager.SaveCurrentLevel(savedLevel);
        Assert.Equal(new MapSection(start, end), map.GetCurrentMapSection());
    }

    [Fact]
    public void KindsOfASection_ComeFromTheList_AndAreOrdinaryPastIt()
    {
        var map = DefaultMap();
        map.allMapLevelTypes[97] = MapLevelType.Minigun;
        // Both ends of the section are included: 97 to 99 come from the list, while 100 and 101
        // lie past its end.
        Assert.Equal(new[] { MapLevelType.Minigun, MapLevelType.Ordinary, MapLevelType.Bonus, MapLevelType.Ordinary, MapLevelType.Ordinary },
            map.GetMapLevelTypes(new MapSection(97, 101)));
    }

    [Theory]
    [InlineData(new[] { 3, 8 }, 15, 2, -5, true)]    // past the list: 8 + 2 − 15 = −5, so due everywhere
    [InlineData(new[] { 3, 8 }, 15, 2, 0, true)]
    [InlineData(new[] { 3, 8 }, 15, 0, 2, false)]
    [InlineData(new[] { 3, 8 }, 15, 0, 3, true)]
    [InlineData(new[] { 3, 8 }, 15, 1, 7, false)]
    [InlineData(new[] { 3, 8 }, 15, 1, 8, true)]
    [InlineData(new[] { 3, 8 }, 2, 3, 8, false)]     // 8 + 3 − 2 = 9
    [InlineData(new[] { 3, 8 }, 2, 3, 9, true)]
    [InlineData(new int[0], 15, 0, 1000, false)]     // no positions: never
    public void ShouldAppear_FollowsTheListThenTheDelayRule(int[] levels, int delay, int id, int position, bool due)
    {
        // The shop id picks the entry of the list and is read from the save, so it needs a host.
        // While the id is inside the list, the shop is due from that entry's position onwards: id
        // 1 means 8, so 7 is too early.
        using var host = new HeadlessHost();
        SaveManager.SaveCurrentFloatingShopID(id);
        var shop = new FloatingShopAppearanceSettings { levelsToAppear = [.. levels], appearanceDelay = delay };
        Assert.Equal(due, shop.ShouldAppear(position));
    }
}
