/*
 * Checks the shipped wardrobe data against the SkinName and SkinSectionType enums, so a skin added
 * to the enum but not to the content fails here. The offer tests load the master list asset, the
 * dummy test walks the visuals in two templates, and the icon test reads pixels from the
 * SpriteLibrary. Each test opens its own host, and those that need content load it afresh through
 * Library().
 */
using TrapDummy.Engine;
using TrapDummy.Engine.Data;
using TrapDummy.Engine.UI;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Skins;

namespace TrapDummy.Game.Tests.Wardrobe;

/// <summary>The shipped wardrobe: one offer, one icon and one visual for every (skin, section), in one skin order.</summary>
public sealed class WardrobeContentTests
{
    /// <summary>
    /// Enum.GetValues returns the values in ascending order, which is also the order the master
    /// list has to keep.
    /// </summary>
    private static readonly SkinName[] Skins = Enum.GetValues<SkinName>();
    private static readonly SkinSectionType[] Sections = Enum.GetValues<SkinSectionType>();

    private static ContentLibrary Library() => new(ContentPaths.Locate()!);

    [Fact]
    public void MasterList_HoldsEverySkinOnce_PerSection_InSkinOrder_WithItsOwnIcon()
    {
        using var host = new HeadlessHost();
        var all = Library().LoadAsset<AllSkinPartReferences>("settings/skins/all_skin_parts.asset.yml");
        var lists = new[] { (SkinSectionType.Head, all.allHeadSections), (SkinSectionType.Body, all.allBodySections), (SkinSectionType.Legs, all.allLegsSections) };
        foreach (var (section, list) in lists)
        {
            // Comparing whole sequences catches a missing, a repeated and a misplaced skin in one
            // check.
            Assert.Equal(Skins, list.Select(p => p.skinName));
            Assert.All(list, p => Assert.Equal(section, p.skinSectionType));
            Assert.All(list, p => Assert.Equal(SkinIcons.IconName(p.skinName, section), p.icon?.Name));
            Assert.Equal(list.Count, list.Distinct().Count());
        }
    }

    [Fact]
    public void Prices_AreKindsThePlayerCanPay()
    {
        using var host = new HeadlessHost();
        var all = Library().LoadAsset<AllSkinPartReferences>("settings/skins/all_skin_parts.asset.yml");
        // Default is left out because it is owned from the start, so its price is never paid.
        var offers = all.allHeadSections.Concat(all.allBodySections).Concat(all.allLegsSections).Where(p => p.skinName != SkinName.Default).ToList();
        Assert.All(offers.Where(p => p.priceType == PriceType.Money), p => Assert.InRange(p.price, 100, 2000));
        Assert.Contains(offers, p => p.priceType == PriceType.RewardVideo);
        Assert.Contains(offers, p => p.priceType == PriceType.Money);
    }

    [Theory]
    [InlineData("templates/dummy.template.yml")]
    [InlineData("templates/preview_dummy.template.yml")]
    public void SectionDummies_CarryOneVisualPerSkinAndSection_CoveringThatSectionsParts(string template)
    {
        using var host = new HeadlessHost();
        var root = Library().LoadTemplate(template);
        // Inactive objects are included because a dummy can hold visuals that are switched off,
        // and those would otherwise count as missing.
        var visuals = root.GetComponentsInChildren<IngameSkinSection>(includeInactive: true);
        foreach (var skin in Skins)
            foreach (var section in Sections)
            {
                var mine = visuals.Where(v => v.skinName == skin && v.skinSectionType == section).ToArray();
                Assert.True(mine.Length == 1, $"{template}: {mine.Length} visuals for {skin} {section}");
                var parts = Enum.GetValues<BodyParts>().Where(p => DummySkinSectionManager.GetSectionTypeOfBodyPart(p) == section);
                // Both sides are sorted, so the order of parts in the template is free, but a
                // missing or doubled part still fails.
                Assert.Equal(parts.Order(), mine[0].skinBodyItems.Select(i => i.partType).Order());
                Assert.All(mine[0].skinBodyItems, i => Assert.NotNull(i.bodyGameObject));
            }
        // 24 skins times 3 sections. As each pair was found exactly once above, this total rules
        // out extra visuals that belong to no pair.
        Assert.Equal(72, visuals.Length);
    }

    [Fact]
    public void Icons_AreKnownBeforeContent_SurviveTheReset_AndEachSkinLooksItsOwn()
    {
        using var host = new HeadlessHost();
        // The host was made without content, so the icons found after this reset cannot have come
        // from content files.
        StaticState.ResetAll();
        foreach (var section in Sections)
        {
            // Started anew for each section, so pictures are compared between skins within a
            // section and not across sections.
            var seen = new Dictionary<string, SkinName>();
            foreach (var skin in Skins)
            {
                var name = SkinIcons.IconName(skin, section);
                Assert.True(SpriteLibrary.Has(name), name);
                var sprite = SpriteLibrary.Get(name);
                var pixels = ((Texture2D)sprite.Texture).Pixels.ToArray();
                int covered = pixels.Count(p => p.a > 128);
                // Guards against blank or nearly blank icons: a 64 by 64 picture has 4096 pixels,
                // 4096 / 12 is 341, so at least 342 must have alpha above 128.
                Assert.True(covered > pixels.Length / 12, $"{name} covers only {covered} of {pixels.Length} pixels");
                // Hashing the raw pixel bytes gives a short key, so identical pictures meet in the
                // dictionary and the message can name the twin.
                var key = Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan())));
                Assert.False(seen.TryGetValue(key, out var twin), $"{name} is the same picture as {twin}'s");
                seen[key] = skin;
            }
        }
    }
}
