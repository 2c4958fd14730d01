/*
 * Checks the buttons that pay out for a rewarded video: their placement names, their dimmed and
 * lit looks, and when the reward is granted. Host fixes the build kind and the advertising
 * settings before a button exists, and Make builds a complete button on an inactive object. In a
 * development build a press grants at once; otherwise it opens the advertising overlay and the
 * reward waits for the video's end. Rewards are read back from SaveManager, and the last tests
 * check the limits of its counters.
 */
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.Stores;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Meta;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Tests.Support;

namespace TrapDummy.Game.Tests.Meta;

public sealed class RVButtonTests
{
    private static HeadlessHost Host(bool development, float fillRate = 1f)
    {
        var host = new HeadlessHost(frameTime: 0.05f);
        Build.IsDevelopment = development;
        SettingsStore.SetFloat(Advertising.FillRateKey, fillRate);
        // With no load latency a video is ready as soon as the network fills a request, so the
        // fill rate alone decides whether one is available.
        SettingsStore.SetFloat(Advertising.LoadLatencyKey, 0f);
        return host;
    }

    /// <summary>A button with an image and a label, made inactive so its fields are set before it is created.</summary>
    private static T Make<T>(Action<T>? setUp = null) where T : BasicRVButton, new()
    {
        var go = new GameObject("RV");
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        go.AddComponent<Image>();
        var widget = go.AddComponent<Button>();
        var label = new GameObject("Label");
        label.Transform.SetParent(go.Transform);
        label.AddComponent<RectTransform>();
        label.AddComponent<Text>().text = "label";
        var rv = go.AddComponent<T>();
        rv.button = widget;
        if (rv is RVMoneyButton money) money.moneyValue = label.GetComponent<Text>();
        // The last step before activation, so that a caller's values, such as the bonus level, are
        // in place when the button starts.
        setUp?.Invoke(rv);
        go.SetActive(true);
        return rv;
    }

    /// <summary>
    /// Collects what dimming changes: the opacity of the image and of the label, and whether the
    /// button can be pressed.
    /// </summary>
    private static (float image, float text, bool interactable) Look(BasicRVButton b) =>
        (b.GetComponent<Image>()!.color.a, b.GetComponentInChildren<Text>()!.color.a, b.button!.interactable);

    /// <summary>
    /// Null stands for kinds without a placement type. The value 7 has no name of its own and falls
    /// back to the same placement as the basic button.
    /// </summary>
    [Theory]
    [InlineData(typeof(BasicRVButton), null, "ChestScreenAddKeys")]
    [InlineData(typeof(RVKeyButton), null, "ChestScreenAddKeys")]
    [InlineData(typeof(RVMoneyButton), PlacementType.FloatingShop, "FloatingShopAddMoney")]
    [InlineData(typeof(RVMoneyButton), PlacementType.Locker, "LockerAddMoney")]
    [InlineData(typeof(RVMoneyButton), (PlacementType)7, "ChestScreenAddKeys")]
    [InlineData(typeof(BonusLevelRVButton), null, "BonusLevel")]
    public void EachKind_NamesItsPlacement_AndAnnouncesTheOffer(Type kind, PlacementType? placement, string name)
    {
        using var host = Host(development: false);
        // Built without image, label or Button, so naming the placement and announcing the offer
        // must not depend on them.
        var go = new GameObject("RV");
        go.SetActive(false);
        var rv = (BasicRVButton)go.AddComponent(kind);
        if (rv is RVMoneyButton money) money.placementType = placement!.Value;
        go.SetActive(true);
        Assert.Equal(name, rv.PlacementName);
        Assert.True(Log.Contains($"ads: rewarded opportunity for placement \"{name}\""));
    }

    [Fact]
    public void InADevelopmentBuild_EveryButtonIsLit_AndAPressGrantsAtOnce()
    {
        using var host = Host(development: true, fillRate: 0f);
        SaveManager.CurrentKeyCount = 1;
        var keys = Make<RVKeyButton>();
        var money = Make<RVMoneyButton>();
        host.RunFrame();
        Assert.Equal((1f, 1f, true), Look(keys));
        Assert.Equal("+500", money.moneyValue!.text);
        // Created after the buttons, so it records what the presses raise and nothing from their
        // start-up.
        using var bus = new BusRecorder();
        keys.OnClick();
        money.OnClick();
        // One key plus the three of the reward makes 4, and the money goes from 0 to 500, although
        // a fill rate of 0 means no video could load.
        Assert.Equal((4, 500), (SaveManager.CurrentKeyCount, SaveManager.GetMoneyAmount));
        Assert.Equal(new[] { "ChestScreenEventManager.KeyStatusChanged()", "UIEventManager.MoneyAmountChanged()" }, bus.Raised);
        Assert.Null(Advertising.Overlay);
    }

    [Fact]
    public void InAPlayersBuild_WithoutAVideo_TheButtonIsDimmed_AndLightsUpWithinAPollOfOneArriving()
    {
        using var host = Host(development: false, fillRate: 0f);
        var keys = Make<RVKeyButton>();
        host.RunFrames(10);
        Assert.Equal((0.7f, 0.7f, false), Look(keys));
        SettingsStore.SetFloat(Advertising.FillRateKey, 1f);
        host.RunFrame();   // the network's next load fills
        Assert.True(Advertising.IsRewardedVideoAvailable());
        // Availability is polled and not pushed to the button, so the look follows within this
        // time and not in the same frame.
        host.RunSeconds(0.3f);
        Assert.Equal((1f, 1f, true), Look(keys));
    }

    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 1)]   // closed before the end: nothing
    public void AVideo_GrantsOnlyWhenWatchedToTheEnd_AndOnce(bool watch, int keys)
    {
        using var host = Host(development: false);
        SaveManager.CurrentKeyCount = 1;
        var button = Make<RVKeyButton>();
        host.RunSeconds(0.4f);
        button.OnClick();
        Assert.NotNull(Advertising.Overlay);
        // Closed before any time has passed, so the video cannot count as watched.
        if (!watch) Advertising.Overlay!.CloseButton.Press();
        host.RunSeconds(Advertising.RewardedSeconds + 0.5f);
        Assert.Equal(keys, SaveManager.CurrentKeyCount);
        // The further second shows that the reward is not paid a second time after the overlay has
        // finished.
        host.RunSeconds(1f);
        Assert.Equal(keys, SaveManager.CurrentKeyCount);
    }

    [Fact]
    public void AVideoThatOutlastsItsButton_StillPaysTheStores_ButLoadsNoBonusLevel()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        SettingsStore.SetFloat(Advertising.LoadLatencyKey, 0f);
        SceneManager.Register("Start", _ =>
        {
            var l = new GameObject("Loader").AddComponent<LevelLoader>();
            l.warmupLevels = ["W1"];
            l.bonusLevels = ["B0", "B1"];
        });
        SceneManager.Register("W1", _ => { });
        // The bonus scene exists and could be loaded, so staying in W1 proves that the launch was
        // held back and did not fail for want of a scene.
        SceneManager.Register("B1", _ => { });
        host.LoadScene("Start");
        host.RunFrame();
        var money = Make<RVMoneyButton>();
        var bonus = Make<BonusLevelRVButton>(b => b.SetLevel(1));
        host.RunSeconds(0.4f);
        money.OnClick();
        host.RunSeconds(Advertising.RewardedSeconds + 0.5f);
        bonus.OnClick();
        // The money video has run its full time by now, while the bonus video has only just
        // started. Its button is gone before it ends, so the later run must finish without
        // launching the level.
        EngineObject.Destroy(money.GameObject);
        EngineObject.Destroy(bonus.GameObject);
        host.RunSeconds(Advertising.RewardedSeconds + 0.5f);
        Assert.Equal(("W1", 500, false), (SceneManager.ActiveSceneName, SaveManager.GetMoneyAmount, SaveManager.GetIsBonus));
        Assert.True(Log.Contains("Bonus level 1 not loaded: its button is gone"));
    }

    [Fact]
    public void ABonusButtonWhoseVideoEnds_LaunchesTheBonusLevelTheMapSet()
    {
        using var host = Host(development: true);
        SceneManager.Register("Start", _ =>
        {
            var l = new GameObject("Loader").AddComponent<LevelLoader>();
            l.warmupLevels = ["W1"];
            l.bonusLevels = ["B0", "B1", "B2"];
        });
        foreach (var s in new[] { "W1", "B2" }) SceneManager.Register(s, _ => { });
        host.LoadScene("Start");
        host.RunFrame();
        // Level 2 is an index from 0 into bonusLevels, so it selects B2. The development build
        // skips the video, and one frame is enough to change the scene.
        Make<BonusLevelRVButton>(b => b.SetLevel(2)).OnClick();
        host.RunFrame();
        Assert.Equal(("B2", true, 2), (SceneManager.ActiveSceneName, SaveManager.GetIsBonus, SaveManager.GetBonusLevelsList()[^1]));
    }

    /// <summary>
    /// Sums are held between 0 and int.MaxValue. Adding 500 to int.MaxValue - 100 would wrap to a
    /// negative number in plain int arithmetic. A negative balance is raised to 0 before the reward
    /// is added, so -200 and 500 give 500, not 300.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 100, 500, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(100, 500, 600)]
    [InlineData(-200, 500, 500)]          // a hand-edited debt reads as 0
    [InlineData(int.MinValue, -5, 0)]
    public void MoneyRewards_StopAtTheEndsOfTheRange(int balance, int reward, int after)
    {
        using var host = new HeadlessHost();
        // Written straight to the save file, which lets a negative balance in for the test.
        SaveFile.Save("money", balance);
        Assert.Equal(after, SaveManager.AddMoneyAmount(reward));
        Assert.Equal(after, SaveManager.GetMoneyAmount);
    }

    /// <summary>
    /// Keys keep to the same range: adding 3 to int.MaxValue - 1 stops at the top, and taking 3
    /// from 1 leaves 0.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 1, 3, int.MaxValue)]
    [InlineData(1, -3, 0)]
    public void KeyRewards_StopAtTheTop_AndNeverGoBelowZero(int keys, int add, int after)
    {
        using var host = new HeadlessHost();
        SaveManager.CurrentKeyCount = keys;
        Assert.Equal(after, SaveManager.AddKeys(add));
    }
}
