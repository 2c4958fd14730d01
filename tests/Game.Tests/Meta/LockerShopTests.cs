/*
 * Checks what the locker scene shows for a given number of available skins, and when the button
 * leading to it appears and signals. The scene tests go through Open, which stores skin sections
 * in the save before it loads the scene, then read the pages, arrows and tabs from the live
 * LockerShop. The button tests build a MainShopButton on an inactive object, attach a listener and
 * then activate it, because the signal is raised during activation. Both halves meet in
 * CheckedSkinsCount, which opening the locker raises and the button compares with the available
 * skins.
 */
using TrapDummy.Engine;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Meta;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Skins;
using TrapDummy.Game.Tests.Support;

namespace TrapDummy.Game.Tests.Meta;

/// <summary>The locker scene: its pages, arrows and tabs over the skins reached so far, and the button that leads to it.</summary>
public sealed class LockerShopTests
{
    private const string Card = "Screen/Card";

    /// <summary>Makes the first <paramref name="skins"/> skins available (one section each offered) and opens the locker.</summary>
    private static (HeadlessHost host, LockerShop locker) Open(int skins, Action? before = null)
    {
        var host = new HeadlessHost().UseContent();
        // Starts at 1 because the first skin is available without a saved section: Open(1) stores
        // nothing and still shows one skin, while Open(10) stores the heads of skins 1 to 9.
        for (int i = 1; i < skins; i++) SaveManager.SaveSkinSection((SkinName)i, SkinSectionType.Head, SkinSectionStatus.Unlocked);
        // Runs after the skins are stored and before the scene loads, so a caller can still change
        // the save the locker starts from.
        before?.Invoke();
        Assert.True(host.LoadScene("LockerShop"));
        host.RunFrame();
        return (host, GameObject.Find("Screen")!.GetComponent<LockerShop>()!);
    }

    private static IEnumerable<LockerPage> Pages(LockerShop l) => new[] { l.page1!, l.page2!, l.page3! };

    /// <summary>
    /// Counts the slots that hold a section. A page with fewer skins than slots keeps the rest
    /// blank, so ten skins leave one filled slot on the second page.
    /// </summary>
    private static int Filled(LockerPageSection grid) => grid.skinPartSlots.Count(s => !s.IsBlank);

    /// <summary>
    /// With 24 skins the pages fill as 9 + 9 + 6. The locker opens on the first page, so the left
    /// arrow is hidden in each row and the right one shows as soon as there is a second page.
    /// </summary>
    [Theory]
    // skins available, pages in use, filled slots per page (head grid), arrows left/right
    [InlineData(1, 1, new[] { 1 }, false, false)]
    [InlineData(10, 2, new[] { 9, 1 }, false, true)]
    [InlineData(24, 3, new[] { 9, 9, 6 }, false, true)]
    public void ThePages_HoldNineSkinsEach_AndOnlyThePagesInUseShow(int skins, int pages, int[] filled, bool left, bool right)
    {
        var (host, locker) = Open(skins);
        using (host)
        {
            Assert.Equal(pages, locker.pagesCount);
            var all = Pages(locker).ToList();
            // Goes over the unused pages too, since they must be hidden. The filled array has one
            // entry per page in use, so it may be indexed only while p is below pages.
            for (int p = 0; p < 3; p++)
            {
                Assert.Equal(p < pages, all[p].GameObject.ActiveSelf);
                if (p < pages) Assert.Equal(filled[p], Filled(all[p].headSection!));
                if (p < pages) Assert.Equal(filled[p], Filled(all[p].legsSection!));   // every section of an available skin is listed, locked or not
            }
            Assert.Equal((left, right), (locker.leftArrow!.GameObject.ActiveSelf, locker.rightArrow!.GameObject.ActiveSelf));
            Assert.Equal(skins, SaveManager.CheckedSkinsCount);   // opening the locker shows every available skin
            // the order of the pages is the order in which skins became available, Default first
            Assert.Equal(SkinName.Default, all[0].headSection!.skinPartSlots[0].SkinPart!.skinName);
            Assert.True(all[0].headSection!.skinPartSlots[0].IsBought);
            // Open stored just the head of the second skin, so its legs are listed but still
            // locked.
            if (skins > 1) Assert.True(all[0].legsSection!.skinPartSlots[1].IsLocked);
        }
    }

    /// <summary>
    /// Ten skins make two pages, enough for one step each way. Page one moves from 0 to -w while
    /// page two moves from w to 0.
    /// </summary>
    [Fact]
    public void TheRightArrow_SlidesThePagesOneWidthInThreeTenthsOfASecond_AndTheLeftOneBack()
    {
        var (host, locker) = Open(10);
        using (host)
        {
            float X(LockerPage p) => RectTransform.Of(p.GameObject).anchoredPosition.X;
            float w = locker.pageWidth;
            UiClick.Click(host, Card + "/Right");
            // The page number and the arrows change with the click itself; the positions alone
            // need time to follow.
            Assert.Equal(1, locker.currentPage);
            Assert.Equal((true, false), (locker.leftArrow!.GameObject.ActiveSelf, locker.rightArrow!.GameObject.ActiveSelf));
            Assert.True(X(locker.page1!) > -w, "the slide takes its time");
            // The extra 0.05 s carries the run past the end of the slide. The comparison has no
            // tolerance, so the slide must finish exactly on its target and not merely close to
            // it.
            host.RunSeconds(LockerShop.SlideSeconds + 0.05f);
            Assert.Equal((-w, 0f), (X(locker.page1!), X(locker.page2!)));
            // The right arrow is hidden on the last page, so its handler is called directly to
            // reach the upper bound.
            locker.OnRightArrowClick();   // at the last page a press does nothing
            Assert.Equal(1, locker.currentPage);
            UiClick.Click(host, Card + "/Left");
            host.RunSeconds(LockerShop.SlideSeconds + 0.05f);
            Assert.Equal((0f, w, 0), (X(locker.page1!), X(locker.page2!), locker.currentPage));
        }
    }

    [Fact]
    public void TheLegsTab_ShowsTheLegsGridOnEveryPage_AndOnlyItselfAsSelected()
    {
        var (host, locker) = Open(24);
        using (host)
        {
            // the head tab's first request reached the locker and every tab
            Assert.All(Pages(locker), p => Assert.True(p.headSection!.GameObject.ActiveSelf));
            var tabs = new[] { "Head", "Body", "Legs" }.Select(t => GameObject.Find(Card + "/" + t + "Tab")!.GetComponent<LockerSectionSelector>()!).ToList();
            // A tab counts as selected when its background shows its own selected sprite, so this
            // also proves that the other two went back to their normal look.
            Assert.Equal(new[] { true, false, false }, tabs.Select(t => t.background!.sprite == t.selectedBackground));
            UiClick.Click(host, Card + "/LegsTab");
            Assert.All(Pages(locker), p => Assert.Equal((false, false, true), (p.headSection!.GameObject.ActiveSelf, p.bodySection!.GameObject.ActiveSelf, p.legsSection!.GameObject.ActiveSelf)));
            Assert.Equal(new[] { false, false, true }, tabs.Select(t => t.background!.sprite == t.selectedBackground));
        }
    }

    /// <summary>
    /// Twelve skins use two pages, which leaves a hidden third page as well as the hidden body and
    /// legs grids. Slots that were never visible must stop listening too, or the bus would keep
    /// calling destroyed objects.
    /// </summary>
    [Fact]
    public void LeavingTheLocker_LeavesNoSlotListeningOnTheBus_HiddenGridsIncluded()
    {
        var (host, _) = Open(12);
        using (host)
        {
            SceneManager.Register("Empty", _ => { });
            Assert.True(host.LoadScene("Empty"));
            host.RunFrame();
            Assert.Empty(TrapDummy.Game.Flow.BusInventory.ListenersOfDestroyed());
        }
    }

    /// <summary>
    /// Page p starts at entry 9 * p. With 11 entries, page 0 takes entries 0 to 8, page 1 takes 9
    /// and 10, and page 2 would start at 18, past the end, so it is empty.
    /// </summary>
    [Fact]
    public void ASectionListShorterThanTheHeads_LeavesBlankSlots_InsteadOfReadingPastItsEnd()
    {
        using var host = new HeadlessHost();
        var list = Enumerable.Range(0, 11).Select(i => new SkinPartSettings { skinName = (SkinName)i }).ToList();
        Assert.Equal(9, LockerShop.Range(list, 0).Count);
        Assert.Equal(new[] { (SkinName)9, (SkinName)10 }, LockerShop.Range(list, 1).Select(s => s.skinName));
        Assert.Empty(LockerShop.Range(list, 2));
        Assert.Empty(LockerShop.Range(new List<SkinPartSettings>(), 0));
    }

    /// <summary>
    /// Two separate rules: the button shows with at least two skins outside a bonus level, and it
    /// signals when more skins are available than were seen, whether it shows or not.
    /// </summary>
    [Theory]
    // skins available, seen in the locker, bonus level: shown, signals
    [InlineData(1, 1, false, false, false)]
    [InlineData(2, 1, false, true, true)]
    [InlineData(2, 2, false, true, false)]
    [InlineData(3, 1, true, false, true)]    // hidden in a bonus level, and still signals
    public void TheShopButton_ShowsFromTheSecondSkin_OutsideBonusLevels_AndSignalsUnseenSkins(int skins, int seen, bool bonus, bool shown, bool signals)
    {
        using var host = new HeadlessHost();
        for (int i = 1; i < skins; i++) SaveManager.SaveSkinSection((SkinName)i, SkinSectionType.Body, SkinSectionStatus.Unlocked);
        SaveManager.CheckedSkinsCount = seen;
        SaveManager.SaveIsBonus(bonus);
        var go = new GameObject("Locker");
        // Kept inactive until the listener is attached. No frame runs before the assertion, so the
        // signal has to come from the activation itself.
        go.SetActive(false);
        var button = go.AddComponent<MainShopButton>();
        int raised = 0;
        button.newSkinAvailableEvent.AddListener(() => raised++);
        go.SetActive(true);
        // The object was just switched on, so an inactive one here means the button hid itself.
        Assert.Equal((shown, signals ? 1 : 0), (go.ActiveSelf, raised));
    }

    [Fact]
    public void AfterTheLockerWasOpened_TheWinPanelsButtonNoLongerSignals()
    {
        using var host = new HeadlessHost().UseContent();
        SaveManager.SaveSkinSection(SkinName.Panda, SkinSectionType.Legs, SkinSectionStatus.Unlocked);
        // Makes a fresh button on each call, so the result tells whether a button created at this
        // moment would signal.
        bool Signals()
        {
            var go = new GameObject("Button");
            go.SetActive(false);
            var b = go.AddComponent<MainShopButton>();
            bool raised = false;
            b.newSkinAvailableEvent.AddListener(() => raised = true);
            go.SetActive(true);
            return raised;
        }
        Assert.True(Signals());
        Assert.True(Signals());   // every button made while the skin is unseen signals
        Assert.True(host.LoadScene("LockerShop"));
        host.RunFrame();
        Assert.False(Signals());
    }
}
