/*
 * Checks the floating shop and its slots: opening an offer, paying with money or a video, trying a
 * section on, and slots that are blank or gone. Shop builds three slots with Slot and activates
 * itself, which opens the offer whose number SaveManager holds and moves that number on. Tests
 * then call PurchasePart or SelectPartOnDummy on a slot and compare saved state, tile and button
 * look, recorded events and save writes. Build.IsDevelopment and the advertising settings decide
 * whether a video is granted at once, has to play through or is missing, so they are set before
 * the step that depends on them.
 */
using TrapDummy.Engine;
using TrapDummy.Engine.Data;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.Stores;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Meta;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Skins;
using TrapDummy.Game.Tests.Support;

namespace TrapDummy.Game.Tests.Meta;

public sealed class FloatingShopTests : IDisposable
{
    /// <summary>
    /// At 0.05 seconds a frame, half a second of running is about ten frames.
    /// </summary>
    private readonly HeadlessHost host = new(frameTime: 0.05f);
    private readonly SaveWrites writes;
    /// <summary>
    /// Money and video get different icons and backgrounds, so a button dressed for the wrong price
    /// type shows up in ButtonLook.
    /// </summary>
    private readonly SkinPartBuyButtonSettings look = new()
    {
        moneyIcon = SpriteLibrary.Get("coin"), moneyBackground = SpriteLibrary.Get("panel"),
        rvIcon = SpriteLibrary.Get("video"), rvBackground = SpriteLibrary.Get("panel_selected"),
    };

    public FloatingShopTests()
    {
        writes = SaveWrites.Install();
        // Removes the loading delay, so that videos are ready within the short runs below. It must
        // come before a shop opens, and after the host exists.
        SettingsStore.SetFloat(Advertising.LoadLatencyKey, 0f);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The price matters only for PriceType.Money; video sections leave it at 0.
    /// </summary>
    private static SkinPartSettings Part(SkinName skin, SkinSectionType section, PriceType kind, int price = 0) =>
        new() { skinName = skin, skinSectionType = section, priceType = kind, price = price, icon = SpriteLibrary.Get("star") };

    /// <summary>
    /// The price of 200 lies between the two balances tried below, 150 and 250. The three sections
    /// cover head, body and legs, so an event or saved value for one cannot be mistaken for
    /// another's.
    /// </summary>
    private static readonly SkinPartSettings ClownHead = Part(SkinName.Clown, SkinSectionType.Head, PriceType.Money, 200);
    private static readonly SkinPartSettings PandaBody = Part(SkinName.Panda, SkinSectionType.Body, PriceType.RewardVideo);
    private static readonly SkinPartSettings DinoLegs = Part(SkinName.Dino, SkinSectionType.Legs, PriceType.RewardVideo);

    /// <summary>A slot as the shop's template builds it: tile image, icon, buy button with price text and icon.</summary>
    private SkinPartSlot Slot(string name)
    {
        var go = new GameObject(name);
        // Inactive until the end of the method, so the button and slot components wake with their
        // references in place.
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        var tile = go.AddComponent<Image>();
        var icon = Child(go, "Icon").AddComponent<Image>();
        var buy = Child(go, "Buy");
        var bg = buy.AddComponent<Image>();
        var widget = buy.AddComponent<Button>();
        var button = buy.AddComponent<SkinPartBuyButton>();
        button.buttonSettings = look;
        button.background = bg;
        button.button = widget;
        button.priceText = Child(buy, "Price").AddComponent<Text>();
        button.priceIcon = Child(buy, "PriceIcon").AddComponent<Image>();
        var slot = go.AddComponent<SkinPartSlot>();
        slot.icon = icon;
        slot.buyButton = button;
        slot.backgroundIcon = tile;
        slot.selectedBackground = SpriteLibrary.Get("panel_selected");
        slot.unselectedBackground = SpriteLibrary.Get("panel");
        slot.lockedIconSprite = SpriteLibrary.Get("lock");
        go.SetActive(true);
        return slot;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var c = new GameObject(name);
        c.Transform.SetParent(parent.Transform);
        c.AddComponent<RectTransform>();
        return c;
    }

    /// <summary>
    /// Offers are numbered from 0 in argument order, and a fresh store opens number 0. For a
    /// different opening, set the stored number before calling this.
    /// </summary>
    private FloatingShop Shop(params FloatingShopSettings[] offers)
    {
        var slots = new[] { Slot("First"), Slot("Second"), Slot("Third") };
        var go = new GameObject("Shop");
        go.SetActive(false);
        var shop = go.AddComponent<FloatingShop>();
        shop.appearanceSettings = new FloatingShopAppearanceSettings { levelsToAppear = [0], floatingShopSettings = [.. offers] };
        (shop.firstSlot, shop.secondSlot, shop.thirdSlot) = (slots[0], slots[1], slots[2]);
        // Opens the offer: it unlocks the sections, fills the slots and stores the next number, so
        // callers can assert without running a frame.
        go.SetActive(true);
        return shop;
    }

    /// <summary>
    /// A null section is allowed and leaves its slot blank.
    /// </summary>
    private static FloatingShopSettings Offer(SkinPartSettings? a, SkinPartSettings? b, SkinPartSettings? c) => new() { firstSlot = a, secondSlot = b, thirdSlot = c };

    /// <summary>
    /// Gathers text and both sprites into one tuple, so that one assert covers the whole look of a
    /// button.
    /// </summary>
    private static (string text, Sprite? icon, Sprite? background) ButtonLook(SkinPartSlot s) =>
        (s.buyButton!.priceText!.text, s.buyButton.priceIcon!.sprite, s.buyButton.background!.sprite);

    [Fact]
    public void AFreshStore_OpensOffer0_UnlocksItsSections_AndPricesThemByKind()
    {
        var shop = Shop(Offer(ClownHead, PandaBody, DinoLegs));
        // The stored number is the next offer to open: 0 was shown, so it is now 1.
        Assert.Equal(1, SaveManager.GetCurrentFloatingShopID());
        // Two of the three slots sell for a video, yet the opportunity is reported once per
        // opening and not once per slot.
        Assert.Equal(1, Log.Lines.Count(l => l.Contains("ads: rewarded opportunity for placement \"FloatingShopSkinPart\"")));
        // A section that was never saved reads as Locked, so Unlocked here can only come from the
        // opening.
        foreach (var p in new[] { ClownHead, PandaBody, DinoLegs })
            Assert.Equal(SkinSectionStatus.Unlocked, SaveManager.GetSkinSection(p.skinName, p.skinSectionType));
        Assert.Equal(("200", look.moneyIcon, look.moneyBackground), ButtonLook(shop.firstSlot!));
        Assert.Equal(("GET", look.rvIcon, look.rvBackground), ButtonLook(shop.secondSlot!));
        Assert.Equal(("GET", look.rvIcon, look.rvBackground), ButtonLook(shop.thirdSlot!));
        Assert.All(new[] { shop.firstSlot!, shop.secondSlot!, shop.thirdSlot! }, s => Assert.True(s.buyButton!.GameObject.ActiveSelf));
        Assert.Equal(1, writes.Count);   // the opening's unlocks and the offer number: one write
    }

    [Theory]
    [InlineData(150, 150, false)]   // not enough: nothing happens
    [InlineData(250, 50, true)]
    public void AMoneyPurchase_PaysAndWearsTheSection_OnlyWhenTheBalanceCoversIt(int balance, int after, bool bought)
    {
        // Saved before the write count is taken, so this write is not part of the difference
        // checked below.
        SaveManager.SaveMoneyAmount(balance);
        var shop = Shop(Offer(ClownHead, PandaBody, DinoLegs));
        // Attached after the shop has opened, which is early enough because the slot needs it only
        // at the purchase.
        var moment = new GameObject("Reward").AddComponent<RewardMoment>();
        moment.sound = SoundClip.Tone("reward", 880f, 0.2f);
        moment.sparkSprite = SpriteLibrary.Get("star");
        shop.firstSlot!.rewardMoment = moment;
        using var bus = new BusRecorder();
        int before = writes.Count;
        shop.firstSlot!.PurchasePart();
        // 250 - 200 = 50 for the purchase; 150 does not cover 200 and stays whole.
        Assert.Equal(after, SaveManager.GetMoneyAmount);
        Assert.Equal(bought ? SkinSectionStatus.Purchased : SkinSectionStatus.Unlocked, SaveManager.GetSkinSection(SkinName.Clown, SkinSectionType.Head));
        Assert.Equal(bought ? SkinName.Clown : SkinName.Default, SaveManager.GetCurrentHead);
        Assert.Equal(!bought, shop.firstSlot.buyButton!.GameObject.ActiveSelf);
        // The order is checked as well: the balance change is announced before the dummy is asked
        // to change. A refused purchase raises nothing.
        Assert.Equal(bought ? new[] { "UIEventManager.MoneyAmountChanged()", "SkinEventManager.SectionChangeRequest(Head, Clown)" } : [], bus.Raised);
        Assert.Equal(bought ? 1 : 0, writes.Count - before);   // money, status and worn section in one write
        Assert.Equal(bought ? 1 : 0, moment.Played);   // the reward moment: a chime and sparks off the tile
        // Filtered by clip name, so other sounds do not disturb the count.
        Assert.Equal(bought ? 1 : 0, ((SilentAudioDevice)Audio.Device).Played.Count(p => p.clip == "reward"));
        // The sparks are found as images named "Spark" beneath the slot, so renaming them or
        // parenting them elsewhere breaks this count.
        Assert.Equal(bought ? moment.sparkCount : 0, shop.firstSlot.GetComponentsInChildren<Image>().Count(i => i.Name == "Spark"));
    }

    [Fact]
    public void PressingAnUnboughtTileTwice_TriesItOnAndTakesItOffAgain_WithoutWearingIt()
    {
        var shop = Shop(Offer(ClownHead, PandaBody, DinoLegs));
        var slot = shop.secondSlot!;
        using var bus = new BusRecorder();
        // The section is unlocked but not bought, so this only asks the preview to show it and
        // saves nothing.
        slot.SelectPartOnDummy();
        Assert.True(slot.IsSelected);
        Assert.Same(slot.selectedBackground, slot.backgroundIcon!.sprite);
        slot.SelectPartOnDummy();
        Assert.False(slot.IsSelected);
        Assert.Same(slot.unselectedBackground, slot.backgroundIcon.sprite);
        // Taking it off asks for the section that is worn, which is Default in a fresh store.
        Assert.Equal(new[] { "SkinEventManager.SectionChangeRequest(Body, Panda)", "SkinEventManager.SectionChangeRequest(Body, Default)" }, bus.Raised);
        Assert.Equal(SkinName.Default, SaveManager.GetCurrentBody);
    }

    [Fact]
    public void TryingOnThenBuying_BuysIt_ButPutsTheWornSectionBackOnThePreview()
    {
        Build.IsDevelopment = true;   // a video section is granted at once
        var shop = Shop(Offer(ClownHead, PandaBody, DinoLegs));
        var slot = shop.secondSlot!;
        // This earlier press is what sets the case apart: a section bought without being tried on
        // is worn straight away, as the money purchase shows, while buying a selected tile ends
        // the try-on.
        slot.SelectPartOnDummy();
        // Installed after the try-on, so only the request caused by the purchase is recorded.
        using var bus = new BusRecorder();
        slot.PurchasePart();
        Assert.Equal(SkinSectionStatus.Purchased, SaveManager.GetSkinSection(SkinName.Panda, SkinSectionType.Body));
        Assert.Equal(new[] { "SkinEventManager.SectionChangeRequest(Body, Default)" }, bus.Raised);
        Assert.Equal(SkinName.Default, SaveManager.GetCurrentBody);
        Assert.False(slot.buyButton!.GameObject.ActiveSelf);
        slot.SelectPartOnDummy();   // once more: owned now, so it is worn
        Assert.Equal(SkinName.Panda, SaveManager.GetCurrentBody);
    }

    [Fact]
    public void AVideoBuyButton_InAPlayersBuildWithoutAVideo_IsDimmedAndRefusesPresses_UntilOneArrives()
    {
        // Both this and the fill rate of 0 are needed: a development build would grant the section
        // without a video, and a filled request would leave the button lit.
        Build.IsDevelopment = false;
        SettingsStore.SetFloat(Advertising.FillRateKey, 0f);
        var shop = Shop(Offer(ClownHead, PandaBody, DinoLegs));
        host.RunSeconds(1f);
        var video = shop.secondSlot!.buyButton!;
        Assert.Equal((0.7f, 0.7f, false), (video.priceText!.color.a, video.priceIcon!.color.a, video.button!.interactable));
        var money = shop.firstSlot!.buyButton!;
        Assert.Equal((1f, true), (money.priceText!.color.a, money.button!.interactable));   // a money button never dims
        // The shop stays open. The button must recover by itself as frames run, once a video can
        // be loaded.
        SettingsStore.SetFloat(Advertising.FillRateKey, 1f);
        host.RunSeconds(0.5f);
        Assert.Equal((1f, true), (video.priceText.color.a, video.button.interactable));
    }

    [Fact]
    public void WhenEveryOfferIsUsed_TheShopSaysSo_AndStillCountsTheOpening()
    {
        // The list below has only offer 0, so 1 is the first number past its end.
        SaveManager.SaveCurrentFloatingShopID(1);
        int said = 0;
        // Built by hand and not through Shop, because noShopAvailable is raised during activation
        // and a listener added to a finished shop would miss it.
        var slots = new[] { Slot("First"), Slot("Second"), Slot("Third") };
        var go = new GameObject("Shop");
        go.SetActive(false);
        var shop = go.AddComponent<FloatingShop>();
        shop.appearanceSettings = new FloatingShopAppearanceSettings { levelsToAppear = [0], floatingShopSettings = [Offer(ClownHead, PandaBody, DinoLegs)] };
        // The other two slots stay unassigned, and the opening must still complete and count
        // itself.
        shop.firstSlot = slots[0];
        shop.noShopAvailable.AddListener(() => said++);
        go.SetActive(true);
        // One announcement, and the number still moves from 1 to 2 though nothing was shown.
        Assert.Equal((1, 2), (said, SaveManager.GetCurrentFloatingShopID()));
        Assert.Null(shop.CurrentOffer);
        Assert.Equal(SkinSectionStatus.Locked, SaveManager.GetSkinSection(SkinName.Clown, SkinSectionType.Head));
    }

    [Fact]
    public void ASlotListensOnceWhateverItShows_AndNotAtAllWhileBlankOrGone()
    {
        var slot = Slot("Slot");
        // Read anew at each call and compared with a baseline, since the slot need not be the
        // event's only listener.
        int Listeners() => SkinEventManager.SectionChangeRequest.ListenerCount;
        int none = Listeners();
        // Covers a first section, a change of section and the same section again; a slot that
        // subscribed on each call would end up with three listeners.
        slot.SetSkinPart(ClownHead);
        slot.SetSkinPart(PandaBody);
        slot.SetSkinPart(PandaBody);
        Assert.Equal(none + 1, Listeners());
        slot.SetAsBlank();
        Assert.Equal(none, Listeners());
        slot.SetSkinPart(DinoLegs);
        // The object is gone only after a frame has run, hence the frame before the last count.
        EngineObject.Destroy(slot.GameObject);
        host.RunFrame();
        Assert.Equal(none, Listeners());
    }

    [Fact]
    public void AnOfferWithAnEmptySection_LeavesThatSlotBlank_AndTheLintRefusesIt()
    {
        var shop = Shop(Offer(ClownHead, null, DinoLegs));
        var blank = shop.secondSlot!;
        Assert.True(blank.IsBlank);
        Assert.False(blank.icon!.GameObject.ActiveSelf);
        Assert.False(blank.buyButton!.GameObject.ActiveSelf);
        // A blank tile takes no pointer presses. The direct calls below bypass that and show that
        // the methods themselves also do nothing.
        Assert.False(blank.backgroundIcon!.raycastTarget);
        using var bus = new BusRecorder();
        blank.SelectPartOnDummy();
        blank.PurchasePart();
        Assert.Empty(bus.Raised);
        var root = Directory.CreateTempSubdirectory("offer-lint").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "settings"));
            File.WriteAllText(Path.Combine(root, "settings", "head.asset.yml"), "format: 1\ntype: SkinPartSettings\nskinName: Clown\n");
            // Leaves out secondSlot, the same gap as the null above, now in a settings file for
            // the linter.
            File.WriteAllText(Path.Combine(root, "settings", "offer.asset.yml"),
                "format: 1\ntype: FloatingShopSettings\nfirstSlot: settings/head.asset.yml\nthirdSlot: settings/head.asset.yml\n");
            var issues = ContentLinter.Check(root).Select(i => i.ToString()).ToList();
            Assert.Contains(issues, i => i.Contains("offer.asset.yml") && i.Contains("secondSlot") && i.Contains("names no section"));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Theory]
    [InlineData(true)]    // the slot is gone (the player left the screen)
    [InlineData(false)]   // the slot shows another section by now
    public void AVideoThatEndsAfterItsSlotMovedOn_StoresThePurchase_AndLeavesTheScreenAlone(bool destroyed)
    {
        // A development build would grant the section at once, leaving no time in which the slot
        // could move on.
        Build.IsDevelopment = false;
        var shop = Shop(Offer(ClownHead, PandaBody, DinoLegs));
        var slot = shop.secondSlot!;
        // Gives the video time to load, so that the purchase can start it.
        host.RunSeconds(0.5f);
        slot.PurchasePart();
        // Proves the video is on screen, so the purchase is still pending when the slot changes.
        Assert.NotNull(Advertising.Overlay);
        if (destroyed) EngineObject.Destroy(slot.GameObject);
        else slot.SetSkinPart(ClownHead);
        // Installed after the slot has changed, so anything from SkinEventManager now would come
        // from the video's end.
        using var bus = new BusRecorder();
        // The full length of the video plus half a second of margin for its reward to arrive.
        host.RunSeconds(Advertising.RewardedSeconds + 0.5f);
        // The purchase goes to the section that was asked for, Panda's body, and not to the Clown
        // head that the reused slot shows by now.
        Assert.Equal(SkinSectionStatus.Purchased, SaveManager.GetSkinSection(SkinName.Panda, SkinSectionType.Body));
        Assert.Equal(SkinName.Default, SaveManager.GetCurrentBody);
        Assert.DoesNotContain(bus.Raised, r => r.StartsWith("SkinEventManager", StringComparison.Ordinal));
        if (!destroyed) Assert.Same(ClownHead, slot.SkinPart);
        // Catches an exception that was logged and not passed on, for example from a callback that
        // touched the destroyed slot.
        Assert.DoesNotContain(Log.Lines, l => l.Contains("threw", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void TheRealShop_WithEveryOfferUsed_MovesStraightOnToTheNextScreen()
    {
        host.UseContent();
        SaveFile.Save("level", 4);
        Assert.True(host.LoadScene("Start"));
        host.RunFrames(2);
        // Offers count from 0, so 22 is the last one and 23 finds none.
        SaveManager.SaveCurrentFloatingShopID(23);   // the content's 23 offers all seen
        LevelLoader.instance!.LaunchFloatingShop();
        // Frames for the shop to load, find no offer and hand over to the next scene.
        host.RunFrames(3);
        Assert.Equal("Loop1", SceneManager.ActiveScene.Name);
        // An opening without an offer is still counted, so 23 becomes 24.
        Assert.Equal(24, SaveManager.GetCurrentFloatingShopID());
    }

    [Theory]
    [InlineData(SkinSectionStatus.Locked, false, "lock", false, false, false)]      // a lock, no button, no presses
    [InlineData(SkinSectionStatus.Unlocked, false, "star", true, false, true)]      // its icon and the buy button
    [InlineData(SkinSectionStatus.Purchased, false, "star", false, true, true)]     // owned: a tick instead of the button
    [InlineData(SkinSectionStatus.Purchased, true, "star", false, true, true)]      // owned and worn: the gold rim
    public void ASlotShowsTheSectionsStatus(SkinSectionStatus status, bool worn, string icon, bool buyButton, bool tick, bool pressable)
    {
        // Status and worn section are saved before SetSkinPart, so the slot finds them when it
        // takes its section.
        SaveManager.SaveSkinSection(SkinName.Clown, SkinSectionType.Head, status);
        if (worn) SaveManager.SaveCurrentHead(SkinName.Clown);
        var slot = Slot("Slot");
        var mark = Child(slot.GameObject, "Owned");
        // The mark is optional; the other tests here leave it unset.
        slot.boughtMark = mark;
        slot.SetSkinPart(ClownHead);
        Assert.Equal(icon, slot.icon!.sprite!.Name);
        Assert.Equal((buyButton, tick, pressable), (slot.buyButton!.GameObject.ActiveSelf, mark.ActiveSelf, slot.backgroundIcon!.raycastTarget));
        // The rim follows what is worn, not what is owned: the third row is purchased and still
        // has the plain tile.
        Assert.Same(worn ? slot.selectedBackground : slot.unselectedBackground, slot.backgroundIcon.sprite);
        using var bus = new BusRecorder();
        slot.SelectPartOnDummy();
        // Pressing the section that is already worn asks for Clown again and does not take it off;
        // only a locked tile stays silent.
        Assert.Equal(status == SkinSectionStatus.Locked ? [] : new[] { "SkinEventManager.SectionChangeRequest(Head, Clown)" }, bus.Raised);
    }
}
