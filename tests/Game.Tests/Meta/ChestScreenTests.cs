/*
 * Drives the chest prize screen on a headless host: how prizes are drawn into chests, what a press
 * costs and stores, and how the row of key pictures follows the key count. Open builds a screen
 * from bare objects and returns a Screen record with the parts to assert on, while Pool supplies
 * its prize data. Key count, visit number and worn skins go into SaveManager before Open, because
 * the draw is finished by the time Open returns. Tests then press chests through OnClick and read
 * the outcome from chests, slots, SaveManager, the log and the write counter.
 */
using TrapDummy.Engine;
using TrapDummy.Engine.Data;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Meta;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Skins;
using TrapDummy.Game.Tests.Support;

namespace TrapDummy.Game.Tests.Meta;

public sealed class ChestScreenTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so every theory row gets its own host. The
    /// initializer runs before the constructor body, so the write counter is installed with the
    /// host already there.
    /// </summary>
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Count is a running total, so tests note it before the step under test and assert on the
    /// difference.
    /// </summary>
    private readonly SaveWrites writes;
    /// <summary>
    /// The gift icon is compared by reference, so chests must share this one instance.
    /// </summary>
    private static readonly ChestButtonSettings Look = new() { chestIcon = SpriteLibrary.Get("chest"), giftIcon = SpriteLibrary.Get("gift"), moneyIcon = SpriteLibrary.Get("coin") };
    /// <summary>
    /// Six different amounts, enough for either draw on a six-chest screen: 4 cash chests beside
    /// two sections, 5 beside the gift. A repeated value here would break the Distinct counts.
    /// </summary>
    private static readonly int[] Cash = [10, 20, 30, 40, 50, 60];

    public ChestScreenTests() => writes = SaveWrites.Install();

    public void Dispose() => host.Dispose();

    private static SkinPartSettings Part(SkinName skin, SkinSectionType section) =>
        new() { skinName = skin, skinSectionType = section, icon = SpriteLibrary.Get("star") };

    private static readonly SkinPartSettings DinoHead = Part(SkinName.Dino, SkinSectionType.Head);
    private static readonly SkinPartSettings DinoLegs = Part(SkinName.Dino, SkinSectionType.Legs);

    /// <summary>
    /// Carries the four state objects separately because tests read ActiveSelf on them to learn
    /// which panel the manager has switched on.
    /// </summary>
    private sealed record Screen(ChestScreenManager Manager, List<ChestButton> Chests, List<PrizeSlot> Slots, GameObject Progress, GameObject KeysOver, GameObject Complete, GameObject Unlock);

    /// <summary>
    /// Returns an active object; callers whose component needs its fields filled first must switch
    /// it off themselves.
    /// </summary>
    private static GameObject Ui(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>
    /// Chests are finished before the manager is activated, so the draw finds them awake and wired.
    /// Passing fewer chests or slots than the pool needs is how the shortage cases are made.
    /// </summary>
    private static Screen Open(ChestPrizePoolSettings pool, int chests = 6, int slots = 2)
    {
        var list = new List<ChestButton>();
        for (int i = 0; i < chests; i++)
        {
            var go = Ui($"Chest{i}");
            // Kept inactive until settings, images and text are assigned, so the component does
            // not wake with empty fields.
            go.SetActive(false);
            var c = go.AddComponent<ChestButton>();
            c.chestButtonSettings = Look;
            c.chestImage = Ui("Picture", go.Transform).AddComponent<Image>();
            c.moneyIcon = Ui("Coin", go.Transform).AddComponent<Image>();
            c.moneyText = Ui("Amount", go.Transform).AddComponent<Text>();
            go.SetActive(true);
            list.Add(c);
        }
        // ToList matters: a lazy Select would build new slot objects each time it was enumerated,
        // and the manager and the test would hold different ones.
        var prizeSlots = Enumerable.Range(0, slots).Select(i =>
        {
            var s = Ui($"Prize{i}").AddComponent<PrizeSlot>();
            s.prizeIcon = Ui("Icon", s.Transform).AddComponent<Image>();
            return s;
        }).ToList();
        // The order is a contract: the entries are assigned by index both to the manager and to
        // the record. The names count too, as the key test compares them with its expected state.
        var states = new[] { Ui("Progress"), Ui("KeysOver"), Ui("Complete"), Ui("Unlock") };
        var m = new GameObject("ChestScreen");
        m.SetActive(false);
        var manager = m.AddComponent<ChestScreenManager>();
        manager.chestPrizePoolSettings = pool;
        manager.chests = list;
        manager.prizeSlots = prizeSlots;
        (manager.onProgressState, manager.onKeysOverState, manager.onCompleteState, manager.partUnlockScreen) = (states[0], states[1], states[2], states[3]);
        // Starts the draw. Callers read the prizes without running a frame, so everything must be
        // assigned above this line.
        m.SetActive(true);
        return new Screen(manager, list, prizeSlots, states[0], states[1], states[2], states[3]);
    }

    /// <summary>
    /// Each array is the prize pool of one visit, so Pool() gives an empty schedule and any visit
    /// falls past it. The spreads make fresh lists, which lets a test shorten one without changing
    /// Cash.
    /// </summary>
    private static ChestPrizePoolSettings Pool(params SkinPartSettings[][] visits) => new()
    {
        chestPrizesList = visits.Select(v => new ChestPrize { prizePool = [.. v] }).ToList(),
        cashPrizesList = [.. Cash],
        specialCashPrize = 500,
    };

    [Fact]
    public void TheFirstVisit_HidesEntry0sSectionsInTwoChests_ShowsThemAbove_AndFillsTheRestWithDistinctCash()
    {
        // The draw is random, so a single seed could pass by luck.
        for (int seed = 0; seed < 20; seed++)
        {
            Rng.Seed(seed);
            // Opening moves the visit number on by one. Without this reset the second round would
            // draw entry 1 and the third would already be a gift visit.
            SaveManager.CurrentChestScreen = 0;
            var s = Open(Pool([DinoHead, DinoLegs], [DinoHead]));
            var skins = s.Chests.Where(c => c.chestType == ChestType.Skin).Select(c => c.prizeSkinPartSettings).ToList();
            Assert.Equal(2, skins.Count);
            // Only membership is checked, since the chests are picked at random; the prize slots
            // below must keep the pool's order.
            Assert.Contains(DinoHead, skins);
            Assert.Contains(DinoLegs, skins);
            Assert.Equal(new[] { DinoHead, DinoLegs }, s.Slots.Select(p => p.SkinPart));
            Assert.All(s.Slots, p => Assert.True(p.GameObject.ActiveSelf));
            var cash = s.Chests.Where(c => c.chestType == ChestType.Regular).Select(c => c.MoneyPrize).ToList();
            // Six chests less two with sections leaves 4, and 4 distinct values mean no amount was
            // used twice.
            Assert.Equal(4, cash.Distinct().Count());
            Assert.All(cash, a => Assert.Contains(a, Cash));
            // The visit counts as soon as the screen opens, before any chest is pressed.
            Assert.Equal(1, SaveManager.CurrentChestScreen);
        }
    }

    [Fact]
    public void PastTheSchedule_OneChestHoldsTheGift_ShownInPrizeSlot0_AndTheRestDistinctCash()
    {
        // The schedule has entries 0 and 1, so 2 is the first visit past it.
        SaveManager.CurrentChestScreen = 2;
        var s = Open(Pool([DinoHead, DinoLegs], [DinoHead]));
        var gift = Assert.Single(s.Chests, c => c.chestType == ChestType.MoneyGift);
        Assert.Equal(500, gift.MoneyPrize);
        Assert.Same(Look.giftIcon, s.Slots[0].prizeIcon!.sprite);
        Assert.Null(s.Slots[0].SkinPart);
        Assert.True(s.Slots[0].GameObject.ActiveSelf);
        Assert.False(s.Slots[1].GameObject.ActiveSelf);
        Assert.Equal(5, s.Chests.Where(c => c.chestType == ChestType.Regular).Select(c => c.MoneyPrize).Distinct().Count());
    }

    [Theory]
    [InlineData(3, 6, 0, "KeysOver")]    // the keys run out first
    [InlineData(6, 6, 0, "Complete")]
    [InlineData(9, 6, 3, "Complete")]    // the last closed chest with keys left
    public void EveryKeyOpensOneChest_ThenTheScreenSaysWhatIsNext_AndFurtherPressesDoNothing(int keys, int presses, int keysLeft, string state)
    {
        // With 3 keys, presses four to six find no key and only 3 chests open. With 9 keys all 6
        // chests open and 9 - 6 = 3 keys remain. With 6 keys both run out on the same press, and
        // Complete wins over KeysOver.
        SaveManager.CurrentKeyCount = keys;
        SaveManager.CurrentChestScreen = 5;   // gift visit: no part-unlock panel in the way
        var s = Open(Pool());
        int money = 0;
        for (int i = 0; i < presses; i++) s.Chests[i].OnClick();
        // Amounts are drawn at random, so the expected balance is summed from the opened chests,
        // gift included.
        money = s.Chests.Where(c => c.IsChestOpened).Sum(c => c.MoneyPrize);
        // In the 9-key row a press that still cost a key would leave 2 instead of 3.
        s.Chests[0].OnClick();   // open already
        Assert.Equal(keysLeft, SaveManager.CurrentKeyCount);
        Assert.Equal(Math.Min(keys, presses), s.Chests.Count(c => c.IsChestOpened));
        Assert.Equal(money, SaveManager.GetMoneyAmount);
        // Single also fails when no panel or more than one is active.
        Assert.Equal(state, new[] { s.Progress, s.KeysOver, s.Complete }.Single(g => g.ActiveSelf).Name);
    }

    [Fact]
    public void ASkinChest_SpendsTheKeyFirst_ShowsTheSectionOnThePlainDummy_StoresItBought_AndWearingItStoresIt()
    {
        SaveManager.CurrentKeyCount = 3;
        SaveManager.SaveCurrentHead(SkinName.Clown);
        SaveManager.SaveCurrentBody(SkinName.Panda);
        var s = Open(Pool([DinoLegs]));
        // Ui creates the panel active, so it is the screen's opening that has hidden it.
        Assert.False(s.Unlock.ActiveSelf);
        var chest = s.Chests.Single(c => c.chestType == ChestType.Skin);
        // Installed after Open, so that requests raised while opening stay out of the list.
        using var bus = new BusRecorder();
        int before = writes.Count;
        chest.OnClick();
        Assert.Equal(1, writes.Count - before);   // the key and the section: one write
        Assert.Equal(new[]
        {
            "ChestScreenEventManager.KeyStatusChanged()",
            // the screen hears the prize before this recorder does, so its requests come first here
            "SkinEventManager.SectionChangeRequest(Body, Default)", "SkinEventManager.SectionChangeRequest(Head, Default)",
            "SkinEventManager.SectionChangeRequest(Legs, Default)", "SkinEventManager.SectionChangeRequest(Legs, Dino)",
            $"ChestScreenEventManager.PrizeSlotClicked({DinoLegs})",
        }, bus.Raised);
        Assert.True(s.Unlock.ActiveSelf);
        Assert.Equal(2, SaveManager.CurrentKeyCount);
        Assert.Equal(SkinSectionStatus.Purchased, SaveManager.GetSkinSection(SkinName.Dino, SkinSectionType.Legs));
        // Winning stores the section as owned but does not wear it; that waits for
        // ApplyLastShownSection.
        Assert.Equal(SkinName.Default, SaveManager.GetCurrentLegs);
        Assert.Same(Look.giftIcon, chest.chestImage!.sprite);
        // Only the legs change. Head and body keep Clown and Panda, although the preview had shown
        // Default for both.
        s.Manager.ApplyLastShownSection();
        Assert.Equal((SkinName.Clown, SkinName.Panda, SkinName.Dino), (SaveManager.GetCurrentHead, SaveManager.GetCurrentBody, SaveManager.GetCurrentLegs));
    }

    [Fact]
    public void WearingBeforeAnyWin_DoesNothing()
    {
        var s = Open(Pool([DinoLegs]));
        int before = writes.Count;
        s.Manager.ApplyLastShownSection();
        Assert.Equal((SkinName.Default, 0), (SaveManager.GetCurrentLegs, writes.Count - before));
    }

    [Theory]
    [InlineData(3, 2, 6, "hides 4 sections but the screen has 3 chests and 2 prize slots; only the first 2")]
    [InlineData(6, 2, 2, "2 cash amounts for 4 cash chests; amounts are repeated")]
    [InlineData(6, 2, 0, "0 cash amounts for 4 cash chests")]
    public void DataTooSmallForTheDraw_EndsTheDraw_WithOneErrorLine(int chests, int slots, int amounts, string error)
    {
        // Four sections meet 3 chests and 2 slots in the first row, so min(3, 2) = 2 are hidden
        // and the third chest holds cash.
        var pool = Pool([DinoHead, DinoLegs, Part(SkinName.Alien, SkinSectionType.Head), Part(SkinName.Alien, SkinSectionType.Body)]);
        // Cuts the six-chest rows to two sections, leaving 6 - 2 = 4 cash chests, so that only the
        // cash list is short.
        if (chests == 6) pool.chestPrizesList[0].prizePool.RemoveRange(2, 2);
        pool.cashPrizesList = [.. Cash.Take(amounts)];
        var s = Open(pool, chests, slots);
        Assert.Equal(1, Log.Lines.Count(l => l.Contains(error)));
        Assert.Equal(Math.Min(chests, slots), s.Chests.Count(c => c.chestType == ChestType.Skin));
        // With no amounts the cash chests hold 0; with two, the values repeat but still come from
        // the list.
        Assert.All(s.Chests.Where(c => c.chestType == ChestType.Regular), c => Assert.True(amounts == 0 ? c.MoneyPrize == 0 : Cash.Contains(c.MoneyPrize)));
    }

    [Fact]
    public void AScheduleLargerThanTheScenesChestsOrSlots_OrShortOfCash_IsRefusedByTheLint()
    {
        var root = Directory.CreateTempSubdirectory("chest-lint").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "settings"));
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            File.WriteAllText(Path.Combine(root, "settings", "head.asset.yml"), "format: 1\ntype: SkinPartSettings\nskinName: Dino\n");
            // The first entry names the same head twice, which is two sections against one chest
            // and one slot, and the cash list is empty, so one pool draws all three complaints.
            File.WriteAllText(Path.Combine(root, "settings", "pool.asset.yml"),
                "format: 1\ntype: ChestPrizePoolSettings\nchestPrizesList:\n  - prizePool: [settings/head.asset.yml, settings/head.asset.yml]\n  - prizePool: []\ncashPrizesList: []\nspecialCashPrize: 100\n");
            File.WriteAllText(Path.Combine(root, "scenes", "Chests.scene.yml"), """
                format: 1
                objects:
                  - path: Chest
                    components:
                      - type: ChestButton
                  - path: Prize
                    components:
                      - type: PrizeSlot
                  - path: Screen
                    components:
                      - type: ChestScreenManager
                        chestPrizePoolSettings: settings/pool.asset.yml
                        chests: [Chest#ChestButton]
                        prizeSlots: [Prize#PrizeSlot]
                """);
            var issues = ContentLinter.Check(root).Select(i => i.ToString()).ToList();
            // 9 is the line of "path: Screen" in the scene text above; adding or removing a line
            // before it changes the expected number.
            Assert.Contains(issues, i => i.Contains("Chests.scene.yml(9,") && i.Contains("hides 2 sections but there are only 1 chests"));
            Assert.Contains(issues, i => i.Contains("Chests.scene.yml(9,") && i.Contains("only 1 prize slots"));
            Assert.Contains(issues, i => i.Contains("Chests.scene.yml(9,") && i.Contains("up to 1 chests hold cash but the pool has only 0 amounts"));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void TheKeyDisplay_ShowsOnePicturePerKey_AndDropsTheLastInTheFrameAKeyIsSpent()
    {
        var template = Ui("Key");
        template.AddComponent<Image>();
        template.SetActive(false);
        SaveManager.CurrentKeyCount = 4;
        var row = Ui("Keys");
        row.SetActive(false);
        var keys = row.AddComponent<KeysIndicator>();
        keys.keyPrefab = template;
        row.SetActive(true);
        host.RunFrame();
        Assert.Equal(4, keys.Shown);
        // The fourth of four pictures, kept in a variable because it is checked again after it has
        // left the row.
        var last = row.Transform.GetChild(3).GameObject;
        SaveManager.CurrentKeyCount = 3;
        ChestScreenEventManager.KeyStatusChanged.Invoke();
        // The count falls at once while the picture is only hidden; the next frame removes it from
        // the row's children.
        Assert.Equal(3, keys.Shown);                      // in the same frame
        Assert.False(last.ActiveSelf);                    // the last picture, hidden at once
        host.RunFrame();
        Assert.Equal(3, row.Transform.ChildCount);
        Assert.False(EngineObject.Alive(last));
        SaveManager.CurrentKeyCount = int.MaxValue;       // a saturated counter shows what fits
        keys.Refresh();
        Assert.Equal(keys.maxPictures, keys.Shown);
    }
}
