/*
 * Pins down the rules SaveManager applies between its callers and the keys in SaveFile: defaults,
 * clamping, skin tables and what a reset keeps. Each test starts a HeadlessHost, acts through
 * SaveManager and then often reads SaveFile directly, because a getter can return a default or
 * corrected value that differs from the stored one. Tests of older or unusual data write the keys
 * first and only then call SaveManager. The order of calls matters, as some getters add entries or
 * store lists themselves.
 */
using TrapDummy.Engine;
using TrapDummy.Engine.Stores;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Skins;

namespace TrapDummy.Game.Tests.Persistence;

public sealed class SaveManagerTests
{
    [Fact]
    public void FreshFile_ReadsDefaults_WithoutWritingThem_ExceptTheAvailableSkinList()
    {
        using var host = new HeadlessHost();
        Assert.Equal(0, SaveManager.GetMoneyAmount);
        Assert.Equal(1, SaveManager.GetCurrentLevel);
        Assert.False(SaveManager.GetIsBonus);
        Assert.Empty(SaveManager.GetBonusLevelsList());
        Assert.Equal(0, SaveManager.CurrentKeyCount);
        Assert.Equal(0, SaveManager.CurrentChestScreen);
        Assert.Equal(1, SaveManager.CheckedSkinsCount);
        Assert.Equal(0, SaveManager.GetCurrentFloatingShopID());
        Assert.Equal("Default", SaveManager.GetCurrentSkin);
        Assert.Equal((SkinName.Default, SkinName.Default, SkinName.Default), (SaveManager.GetCurrentHead, SaveManager.GetCurrentBody, SaveManager.GetCurrentLegs));
        Assert.True(SaveManager.GetSkinAvailability(SkinName.Default));
        Assert.False(SaveManager.GetSkinAvailability(SkinName.Rich));
        // This check has to come before the section and skin-list reads below, since
        // GetAvailableSkinsList stores its default list. It shows that the plain getters above
        // returned defaults without creating their keys.
        foreach (var key in new[] { "money", "level", "isBonusLevel", "passedBonusLevels", "chestKeyCount", "skin", "skinList", "availableSkinList" })
            Assert.False(SaveFile.KeyExists(key), key);

        Assert.Equal(SkinSectionStatus.Purchased, SaveManager.GetSkinSection(SkinName.Default, SkinSectionType.Head));
        Assert.Equal(SkinSectionStatus.Locked, SaveManager.GetSkinSection(SkinName.Clown, SkinSectionType.Legs));
        Assert.Equal(new[] { SkinName.Default }, SaveManager.GetAvailableSkinsList());
        Assert.Equal(new[] { SkinName.Default }, SaveFile.Load<List<SkinName>?>("availableSkinList", null));
        // The table holds every pair of skin and section: 24 skins times 3 sections makes 72,
        // although nothing here saved a section explicitly.
        Assert.Equal(72, SaveFile.Load<Dictionary<SkinSection, SkinSectionStatus>?>("skinSectionList", null)!.Count);
    }

    /// <summary>
    /// A stored level wins over the hint, even when the hint is higher. Without one the hint is
    /// used but raised to at least 1, so 0 and -3 both store 1 and 12 stores 12.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 1)]
    [InlineData(null, -3, 1)]
    [InlineData(null, 12, 12)]
    [InlineData(4, 12, 4)]
    [InlineData(4, 1, 4)]
    public void LoadAll_StoresTheLevel_FromTheFileOrTheHint(int? stored, int hint, int expected)
    {
        using var host = new HeadlessHost();
        // A null row leaves the key out altogether, which is the case where the hint applies.
        if (stored is { } s) SaveFile.Save("level", s);
        SaveManager.LoadAll(hint);
        Assert.Equal(expected, SaveFile.Load("level", -1));
        foreach (var key in new[] { "money", "level", "skin", "skinList", "skinSectionList" }) Assert.True(SaveFile.KeyExists(key), key);
    }

    /// <summary>
    /// The order is part of the contract: skins follow the enum, and within each skin the sections
    /// run Head, Body, Legs.
    /// </summary>
    [Fact]
    public void LoadAll_BuildsTheDefaultTables_InEnumOrder()
    {
        using var host = new HeadlessHost();
        SaveManager.LoadAll();
        var skins = SaveFile.Load<Dictionary<SkinName, bool>?>("skinList", null)!;
        Assert.Equal(Enum.GetValues<SkinName>(), skins.Keys);
        Assert.Equal(new[] { SkinName.Default }, skins.Where(e => e.Value).Select(e => e.Key));
        var table = SaveFile.Load<Dictionary<SkinSection, SkinSectionStatus>?>("skinSectionList", null)!;
        Assert.Equal(new[] { "Default/Head", "Default/Body", "Default/Legs", "Clown/Head" }, table.Keys.Take(4).Select(k => k.ToString()));
        Assert.Equal("Rich/Legs", table.Keys.Last().ToString());
        Assert.Equal(new[] { SkinSectionStatus.Purchased, SkinSectionStatus.Purchased, SkinSectionStatus.Purchased, SkinSectionStatus.Locked }, table.Values.Take(4));
        // Only the three Default sections start as purchased, which leaves 72 - 3 = 69 locked.
        Assert.Equal(69, table.Values.Count(v => v == SkinSectionStatus.Locked));
    }

    /// <summary>
    /// The available list only grows here. Unlocking or buying any section adds its skin once, and
    /// locking the section again leaves the skin listed.
    /// </summary>
    [Fact]
    public void SaveSkinSection_UnlockAddsTheSkinToTheAvailableList_AndALaterLockChangesOnlyThePair()
    {
        using var host = new HeadlessHost();
        SaveManager.SaveSkinSection(SkinName.Panda, SkinSectionType.Body, SkinSectionStatus.Unlocked);
        Assert.Equal(new[] { SkinName.Default, SkinName.Panda }, SaveFile.Load<List<SkinName>?>("availableSkinList", null));
        Assert.Equal(SkinSectionStatus.Unlocked, SaveManager.GetSkinSection(SkinName.Panda, SkinSectionType.Body));
        Assert.Equal(SkinSectionStatus.Locked, SaveManager.GetSkinSection(SkinName.Panda, SkinSectionType.Head));

        SaveManager.SaveSkinSection(SkinName.Panda, SkinSectionType.Body, SkinSectionStatus.Locked);
        Assert.Equal(SkinSectionStatus.Locked, SaveManager.GetSkinSection(SkinName.Panda, SkinSectionType.Body));
        Assert.Equal(new[] { SkinName.Default, SkinName.Panda }, SaveManager.GetAvailableSkinsList());

        SaveManager.SaveSkinSection(SkinName.Rich, SkinSectionType.Legs, SkinSectionStatus.Purchased);
        SaveManager.SaveSkinSection(SkinName.Clown, SkinSectionType.Head, SkinSectionStatus.Unlocked);
        SaveManager.SaveSkinSection(SkinName.Rich, SkinSectionType.Head, SkinSectionStatus.Purchased);
        // Skins are listed in the order they were first gained, not in enum order: Rich comes
        // before Clown, and the second Rich section adds no duplicate.
        Assert.Equal(new[] { SkinName.Default, SkinName.Panda, SkinName.Rich, SkinName.Clown }, SaveManager.GetAvailableSkinsList());
        Assert.Equal(72, SaveFile.Load<Dictionary<SkinSection, SkinSectionStatus>?>("skinSectionList", null)!.Count);
    }

    /// <summary>
    /// SkinSection keys act as separate objects in the dictionary, so two equal pairs can sit side
    /// by side and a plain key lookup would miss a stored one. SaveManager therefore has to compare
    /// skin and section values.
    /// </summary>
    [Fact]
    public void SectionTable_IsMatchedByValue_FirstEntryWins_AndAMissingPairIsAppendedAsLocked()
    {
        using var host = new HeadlessHost();
        // What a table read back from a file looks like: fresh key objects, a duplicate, a missing pair.
        SaveFile.Save("skinSectionList", new Dictionary<SkinSection, SkinSectionStatus>
        {
            [new SkinSection(SkinName.Panda, SkinSectionType.Body)] = SkinSectionStatus.Unlocked,
            [new SkinSection(SkinName.Default, SkinSectionType.Head)] = SkinSectionStatus.Purchased,
            [new SkinSection(SkinName.Panda, SkinSectionType.Body)] = SkinSectionStatus.Purchased,
        });
        Assert.Equal(SkinSectionStatus.Unlocked, SaveManager.GetSkinSection(SkinName.Panda, SkinSectionType.Body));
        SaveManager.SaveSkinSection(SkinName.Panda, SkinSectionType.Body, SkinSectionStatus.Locked);
        Assert.Equal(SkinSectionStatus.Locked, SaveManager.GetSkinSection(SkinName.Panda, SkinSectionType.Body));
        Assert.Equal(SkinSectionStatus.Locked, SaveManager.GetSkinSection(SkinName.Cookie, SkinSectionType.Legs));

        var table = SaveFile.Load<Dictionary<SkinSection, SkinSectionStatus>?>("skinSectionList", null)!;
        // The save changed only the first Panda/Body entry, and the duplicate keeps its old
        // status. Merely asking for Cookie/Legs added that pair at the end as Locked.
        Assert.Equal(new[] { "Panda/Body=Locked", "Default/Head=Purchased", "Panda/Body=Purchased", "Cookie/Legs=Locked" },
            table.Select(e => $"{e.Key}={e.Value}"));
    }

    /// <summary>
    /// Reading an unknown skin is not a pure query: asking for Dino inserts it as false, ahead of
    /// the Clown entry that is saved next.
    /// </summary>
    [Fact]
    public void SkinAvailability_AddsAMissingSkinAsUnavailable_AndSavesChanges()
    {
        using var host = new HeadlessHost();
        SaveFile.Save("skinList", new Dictionary<SkinName, bool> { [SkinName.Default] = true });
        Assert.False(SaveManager.GetSkinAvailability(SkinName.Dino));
        SaveManager.SaveSkinAvailability(SkinName.Clown, true);
        var list = SaveFile.Load<Dictionary<SkinName, bool>?>("skinList", null)!;
        Assert.Equal(new[] { "Default=True", "Dino=False", "Clown=True" }, list.Select(e => $"{e.Key}={e.Value}"));
        Assert.True(SaveManager.GetSkinAvailability(SkinName.Clown));
    }

    /// <summary>
    /// Adding 3, 1 and 3 again leaves 3, 1, because a repeated level neither moves nor duplicates
    /// its first entry.
    /// </summary>
    [Fact]
    public void AddBonusLevelToList_KeepsFirstEntryOrder_WithoutDuplicates()
    {
        using var host = new HeadlessHost();
        SaveManager.AddBonusLevelToList(3);
        SaveManager.AddBonusLevelToList(1);
        SaveManager.AddBonusLevelToList(3);
        Assert.Equal(new[] { 3, 1 }, SaveManager.GetBonusLevelsList());
        Assert.True(SaveManager.IsBonusLevelPassed(1));
        Assert.False(SaveManager.IsBonusLevelPassed(2));
    }

    [Theory]
    [InlineData(-2, 0)]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(int.MinValue, 0)]
    public void CurrentKeyCount_IsNeverStoredBelowZero(int written, int stored)
    {
        using var host = new HeadlessHost();
        SaveManager.CurrentKeyCount = written;
        // Reading the key directly proves that the clamp happens on writing. The fallback of -1
        // could not be mistaken for a stored zero.
        Assert.Equal(stored, SaveFile.Load("chestKeyCount", -1));
    }

    /// <summary>
    /// A reset covers money, level, current skin and the section table. Keys, chest screen, bonus
    /// progress, worn head and available skins survive, so Panda can still be worn and listed while
    /// its head section is locked again.
    /// </summary>
    [Fact]
    public void DeleteAll_ForgetsMoneyLevelAndSkins_AndKeepsTheRest()
    {
        using var host = new HeadlessHost();
        // Every value is moved away from its default first, so a kept value and a reset one cannot
        // look the same below.
        SaveManager.LoadAll(4);
        SaveManager.SaveMoneyAmount(250);
        SaveManager.SaveCurrentSkin("Clown");
        SaveManager.SaveSkinSection(SkinName.Panda, SkinSectionType.Head, SkinSectionStatus.Purchased);
        SaveManager.SaveCurrentHead(SkinName.Panda);
        SaveManager.CurrentKeyCount = 2;
        SaveManager.CurrentChestScreen = 5;
        SaveManager.AddBonusLevelToList(1);
        SaveManager.SaveIsBonus(true);

        SaveManager.DeleteAll();

        Assert.Equal((0, 1, "Default"), (SaveManager.GetMoneyAmount, SaveManager.GetCurrentLevel, SaveManager.GetCurrentSkin));
        Assert.Equal(SkinSectionStatus.Locked, SaveManager.GetSkinSection(SkinName.Panda, SkinSectionType.Head));
        Assert.Equal((2, 5, SkinName.Panda, true), (SaveManager.CurrentKeyCount, SaveManager.CurrentChestScreen, SaveManager.GetCurrentHead, SaveManager.GetIsBonus));
        Assert.Equal(new[] { 1 }, SaveManager.GetBonusLevelsList());
        Assert.Equal(new[] { SkinName.Default, SkinName.Panda }, SaveManager.GetAvailableSkinsList());
    }

    [Fact]
    public void SaveMoneyAmount_StoresAsGiven_AndRaisesMoneyAmountChangedOnEveryCall_ANegativeAmountReadsAsZero()
    {
        using var host = new HeadlessHost();
        var seen = new List<int>();
        // The listener reads the amount back through the getter, so the list also proves that the
        // new value is stored before the event is raised.
        UIEventManager.MoneyAmountChanged.AddListener(() => seen.Add(SaveManager.GetMoneyAmount));
        SaveManager.SaveMoneyAmount(100);
        SaveManager.SaveMoneyAmount(100);
        SaveManager.SaveMoneyAmount(-30);
        Assert.Equal(new[] { 100, 100, 0 }, seen);
        // The raw negative amount stays in the file, and only the getter turns it into zero.
        Assert.Equal(-30, SaveFile.Load(SaveManager.moneyKey, 0));
    }
}
