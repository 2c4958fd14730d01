/*
 * Exercises the skin catalogue without shipped content: which sections count as available, what a
 * whole skin costs, which sprites a buy button shows, and what the two maintenance unlocks write
 * to the save. Tests that touch the save open a HeadlessHost first and then read results back
 * through SaveManager, so the catalogue and the store are checked together. The price and
 * buy-button tests need no host, as they only look at return values.
 */
using TrapDummy.Engine;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Skins;

namespace TrapDummy.Game.Tests.Wardrobe;

public sealed class SkinCatalogueTests
{
    /// <summary>
    /// Price doubles as a marker here: giving two entries of one skin different prices lets a test
    /// tell which of them was returned.
    /// </summary>
    private static SkinPartSettings Part(SkinName skin, SkinSectionType section = SkinSectionType.Head, int price = 0) =>
        new() { skinName = skin, skinSectionType = section, price = price };

    /// <summary>
    /// In the third case Rich is stored but has no list entry, so it drops out. Panda is the
    /// opposite, listed but never stored, and must not appear in any case.
    /// </summary>
    [Theory]
    [InlineData(new[] { SkinName.Default }, new[] { SkinName.Default })]
    [InlineData(new[] { SkinName.Default, SkinName.Dino, SkinName.Clown }, new[] { SkinName.Default, SkinName.Dino, SkinName.Clown })]
    [InlineData(new[] { SkinName.Default, SkinName.Clown, SkinName.Rich }, new[] { SkinName.Default, SkinName.Clown })]
    public void AvailableSections_FollowTheStoredSkinOrder_NotTheListOrder_AndSkipSkinsWithoutAnEntry(SkinName[] stored, SkinName[] expected)
    {
        using var host = new HeadlessHost();
        foreach (var skin in stored) SaveManager.AddSkinToAvailableSkinsList(skin);
        // Listed in reverse order, with a second Clown entry and no Rich entry.
        var refs = new AllSkinPartReferences
        {
            allHeadSections = [Part(SkinName.Panda), Part(SkinName.Clown, price: 1), Part(SkinName.Clown, price: 2), Part(SkinName.Dino), Part(SkinName.Default)],
        };

        var got = refs.GetAvailableHeadSections();

        Assert.Equal(expected, got.Select(p => p.skinName));
        // The Clown entry priced 1 stands before the one priced 2, so this proves that the first
        // listed entry wins and the duplicate is ignored.
        Assert.All(got.Where(p => p.skinName == SkinName.Clown), p => Assert.Equal(1, p.price));
        // The log counts stored skins, not matched ones: the third case reports 3 although only
        // two sections come back.
        Assert.True(Log.Contains($"{stored.Length} skins are available"));
        // The body list was never assigned, and asking for it must still give an empty result.
        Assert.Empty(refs.GetAvailableBodySections());
    }

    /// <summary>
    /// The price is 150 times 2 to the power of the skin number: Clown is 1, giving 300, and Rich
    /// is 23, giving 1258291200. One more doubling would be 2516582400, beyond the int maximum of
    /// 2147483647, so a skin after Rich would not fit.
    /// </summary>
    [Theory]
    [InlineData(SkinName.Default, 150)]
    [InlineData(SkinName.Clown, 300)]
    [InlineData(SkinName.Panda, 600)]
    [InlineData(SkinName.Santa, 1200)]
    [InlineData(SkinName.Streamer, 76800)]
    [InlineData(SkinName.Rich, 1258291200)]
    public void WholeSkinPrice_Doubles_PerSkinNumber(SkinName skin, int price) =>
        Assert.Equal(price, BalanceDataManager.GetSkinPrice(skin));

    /// <summary>
    /// Multiplying by 2L makes the comparison in long, so a price that wrapped around as an int
    /// cannot match. Default is skipped because no skin precedes it.
    /// </summary>
    [Fact]
    public void EveryWholeSkinPrice_FitsAndGrows() =>
        Assert.All(Enum.GetValues<SkinName>().Skip(1), s => Assert.Equal(2L * BalanceDataManager.GetSkinPrice(s - 1), BalanceDataManager.GetSkinPrice(s)));

    [Fact]
    public void BuyButtonLook_PicksTheVideoSprites_OnlyForVideoPrices()
    {
        var s = new Sprite("s", new Texture2D(1, 1));
        var b = new SkinPartBuyButtonSettings { rvBackground = new("rvb", s.Texture), moneyBackground = new("mb", s.Texture), rvIcon = new("rvi", s.Texture), moneyIcon = new("mi", s.Texture) };
        Assert.Equal(("mi", "mb"), (b.GetPriceIcon(PriceType.Money)!.Name, b.GetBackground(PriceType.Money)!.Name));
        Assert.Equal(("rvi", "rvb"), (b.GetPriceIcon(PriceType.RewardVideo)!.Name, b.GetBackground(PriceType.RewardVideo)!.Name));
    }

    [Fact]
    public void UnlockAll_OffersEverySection_ButNeverTakesBackABoughtOne()
    {
        using var host = new HeadlessHost();
        // Bought before the unlock runs, so the loop below can tell a kept purchase from a section
        // that was merely offered.
        SaveManager.SaveSkinSection(SkinName.Knight, SkinSectionType.Body, SkinSectionStatus.Purchased);

        AllSkinPartReferences.UnlockAllSkins();

        foreach (var skin in Enum.GetValues<SkinName>())
            foreach (var section in Enum.GetValues<SkinSectionType>())
            {
                var expected = skin == SkinName.Default || (skin, section) == (SkinName.Knight, SkinSectionType.Body)
                    ? SkinSectionStatus.Purchased : SkinSectionStatus.Unlocked;
                Assert.Equal(expected, SaveManager.GetSkinSection(skin, section));
            }
        var available = SaveManager.GetAvailableSkinsList();
        Assert.Equal(24, available.Count);
        // Default and Knight lead the list because they were available before the unlock; the
        // other skins follow them.
        Assert.Equal([SkinName.Default, SkinName.Knight], available.Take(2));
    }

    [Fact]
    public void RandomUnlock_OffersAtMostOneSectionPerSkin_AndKeepsBoughtOnes()
    {
        using var host = new HeadlessHost();
        // With each Clown section bought, any random pick that lands on Clown has to leave it as
        // it is.
        foreach (var section in Enum.GetValues<SkinSectionType>())
            SaveManager.SaveSkinSection(SkinName.Clown, section, SkinSectionStatus.Purchased);
        Rng.Seed(7);

        for (int i = 0; i < 3; i++) AllSkinPartReferences.UnlockRandomSectionsOfSkins();

        Assert.All(Enum.GetValues<SkinSectionType>(), s => Assert.Equal(SkinSectionStatus.Purchased, SaveManager.GetSkinSection(SkinName.Clown, s)));
        int offered = Enum.GetValues<SkinName>().Skip(1).Sum(skin => Enum.GetValues<SkinSectionType>().Count(s => SaveManager.GetSkinSection(skin, s) == SkinSectionStatus.Unlocked));
        // Three runs over the 23 skins other than Default can offer at most 69 sections. Repeated
        // picks of the same section lower the count, so only a range can be checked.
        Assert.InRange(offered, 1, 3 * 23);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheMaintenanceUnlocks_AreOnTheDebugPanel_OnlyInADevelopmentBuild(bool development)
    {
        using var host = new HeadlessHost().UseContent();
        // Set before the scene loads, so that the load already sees the build kind when the panel
        // is filled.
        Build.IsDevelopment = development;
        host.LoadScene("Start");
        var tools = TrapDummy.Engine.Services.DebugPanel.Containers.Where(c => c.Title == "SkinMaintenance").ToList();
        Assert.Equal(development ? 1 : 0, tools.Count);
        // Without a development build there is no container, and indexing tools[0] would throw.
        if (!development) return;
        tools[0].Find("UnlockAllSkins")!.Invoke();
        Assert.Equal(SkinSectionStatus.Unlocked, SaveManager.GetSkinSection(SkinName.Rich, SkinSectionType.Legs));
        Assert.NotNull(tools[0].Find("UnlockRandomSectionsOfSkins"));
    }
}
