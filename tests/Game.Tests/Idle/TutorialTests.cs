/*
 * Checks the idle room's four-step tutorial and the small UI parts around it: canvas positions,
 * the pager, the sliding finger and the level-zero finger. The tutorial tests start a room through
 * Room, with a prepared save, then click and drag by object path and compare the visible step with
 * the stored count. That count is the number of steps completed, so a count of 2 means Step3 is
 * due and 4 means nothing is left. The other tests register a tiny scene of their own in a
 * headless host and load it.
 */
using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.Data;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Idle;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Tests.Support;
using static TrapDummy.Game.Idle.BaseIdleTrap;

namespace TrapDummy.Game.Tests.Idle;

public sealed class TutorialTests
{
    /// <summary>
    /// Path prefix of the tutorial's objects in the scene; step names are appended to it.
    /// </summary>
    private const string T = "Hud/Canvas/Tutorial/";

    /// <summary>
    /// Opens the room with a chosen save and presses Start, so a test begins with the start panel
    /// already dealt with. The step is the number already completed, so 0 leads to Step1.
    /// </summary>
    private static IdleStage Room(int step, int money = 0, bool sawUnlocked = false)
    {
        var s = new IdleStage("IdleRoom1", () =>
        {
            // Loads first and writes afterwards, so the prepared values are the ones that stand
            // when the room reads them.
            NewSaveManager.LoadAll();
            SaveManager.SaveMoneyAmount(money);
            NewSaveManager.SetTutorialStepCompleted(step);
            if (sawUnlocked) NewSaveManager.trapSpawnerSaveDataList = [new() { trapType = TrapType.Saw, state = TrapSpawner.State.Unlocked }];
        });
        UiClick.Click(s.Host, "Hud/Canvas/StartPanel/Card/Start");
        return s;
    }

    /// <summary>
    /// Lists whichever steps are visible, since the lookup passes over inactive objects. Comparing
    /// with a single name therefore also proves that no other step is showing, and an empty text
    /// means none is.
    /// </summary>
    private static string Showing() => string.Join(",", new[] { "Step1", "Step2", "Step3", "Step4" }.Where(k => GameObject.Find(T + k) is not null));

    [Fact]
    public void AFreshStore_WalksTheFourStepsInOrder_TheFirstTwoEndingOnlyByTheirButtons()
    {
        using var s = Room(step: 0, money: 100);
        Assert.Equal("Step1", Showing());
        // Time alone must not move the tutorial on: after two seconds the first step is still
        // showing and nothing is stored.
        s.Host.RunSeconds(2f);
        Assert.Equal(("Step1", 0), (Showing(), NewSaveManager.TutorialStepCompleted));
        UiClick.Click(s.Host, T + "Step1/Ok");
        Assert.Equal(("Step2", 1), (Showing(), NewSaveManager.TutorialStepCompleted));
        UiClick.Click(s.Host, T + "Step2/Ok");
        Assert.Equal(("Step3", 2), (Showing(), NewSaveManager.TutorialStepCompleted));
        s.Host.RunFrames(2);
        UiClick.Click(s.Host, "Hud/Canvas/Bar/Saw/Buy");
        Assert.Equal(("Step4", 3), (Showing(), NewSaveManager.TutorialStepCompleted));
        Assert.True(Tweens.IsTweening(s.Find<RectTransform>(T + "Step4Finger")), "the finger slides from the bar to a slot");
        // Dropping the bought trap on a slot is what completes the fourth step, and no further
        // step appears afterwards.
        s.DragIconToSlot("Hud/Canvas/Bar/Saw", "Slots/Floor1");
        Assert.Equal(("", 4), (Showing(), NewSaveManager.TutorialStepCompleted));
        Assert.Equal(4, SaveFileTutorial());
    }

    /// <summary>
    /// Reads the stored value itself, beside the one held in memory. The fallback of -1 tells a
    /// missing entry from a stored 0.
    /// </summary>
    private static int SaveFileTutorial() => TrapDummy.Engine.Stores.SaveFile.Load(NewSaveManager.tutorialKey, -1);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void BuyingASpawnerEarly_JumpsToStepThree_EndsItAndStartsStepFour(int step)
    {
        // Starts with one of the first two steps open and enough money for the saw, so the
        // purchase happens before the buttons were pressed. The count goes straight to 3.
        using var s = Room(step, money: 100);
        s.Host.RunFrames(2);
        UiClick.Click(s.Host, "Hud/Canvas/Bar/Saw/Buy");
        Assert.Equal(("Step4", 3), (Showing(), NewSaveManager.TutorialStepCompleted));
    }

    [Fact]
    public void ADropAtStepZero_StoresFour_AndOnlyEndsStepFour()
    {
        // The saw is unlocked in the save, so its icon can be dragged without a purchase, which
        // would itself complete a step.
        using var s = Room(step: 0, sawUnlocked: true);
        var ended = new List<string>();
        NewCoreEventManager.OnTutorialStepCompleted.AddListener(n => ended.Add($"completed {n}"));
        s.DragIconToSlot("Hud/Canvas/Bar/Saw", "Slots/Floor1");
        // The count jumps from 0 to 4, but a single completion is announced; listeners do not hear
        // about the three steps passed over.
        Assert.Equal(new[] { "completed 4" }, ended);
        Assert.Equal(("", 4), (Showing(), NewSaveManager.TutorialStepCompleted));
    }

    [Theory]
    [InlineData(4, 1, 4)]
    [InlineData(4, 2, 4)]
    [InlineData(3, 3, 3)]
    [InlineData(1, 2, 2)]
    public void ALateOrRepeatedCompletion_NeverLowersTheCount(int stored, int finished, int expected)
    {
        using var s = Room(stored);
        s.Find<TutorialCanvas>("Hud/Canvas/Tutorial").FinishStep(finished);
        // The result is the larger of the stored and the finished step: 4 and 1 stay 4, while 1
        // and 2 become 2. Memory and save must agree.
        Assert.Equal((expected, expected), (NewSaveManager.TutorialStepCompleted, SaveFileTutorial()));
    }

    [Theory]
    [InlineData(2, "Step3")]
    [InlineData(3, "Step4")]
    [InlineData(4, "")]
    public void ACycleEnd_ShowsTheStepStillToDo_FromStepThreeOn(int step, string shown)
    {
        using var s = Room(step);
        // Hides what the room has already opened, so a step visible afterwards was shown by the
        // return to the menu. The step not showing is not found, hence the null check.
        foreach (var k in new[] { "Step3", "Step4" }) GameObject.Find(T + k)?.SetActive(false);
        s.Host.RunFrame();
        s.Find<IdleLevelManager>("Control").GoToMenu();
        Assert.Equal(shown, Showing());
    }

    /// <summary>
    /// Subtract a half from the viewport value and multiply by the canvas size: 0.75 on y gives
    /// 0.25 × 1080 = 270. The last case lies outside the view and must not be clamped: 1.25 on x
    /// gives 0.75 × 1920 = 1440.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f)]
    [InlineData(0f, 0f, -960f, -540f)]
    [InlineData(1f, 0.75f, 960f, 270f)]
    [InlineData(1.25f, -0.5f, 1440f, -1080f)]
    public void TheCanvasPosition_IsTheViewportPointCentredAndScaledByTheCanvas(float vx, float vy, float x, float y)
    {
        using var host = new HeadlessHost();
        Canvas canvas = null!;
        SceneManager.Register("C", _ =>
        {
            var cam = new GameObject("Cam") { Tag = "MainCamera" }.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            var go = new GameObject("Canvas");
            go.AddComponent<RectTransform>();
            canvas = go.AddComponent<Canvas>();
        });
        host.LoadScene("C");
        host.RunFrame();
        var cam = Camera.Main!;
        // The camera stands at z = -10, so a depth of 10 puts the point on the plane z = 0.
        var world = cam.ViewportToWorldPoint(new Vector3(vx, vy, 10f));
        var size = canvas.RectTransform.rect.size;
        var p = canvas.WorldToCanvasPosition(world);
        // The expected values are written for 1920 × 1080 and rescaled to the size the canvas
        // really has in this host.
        Assert.Equal(x / 1920f * size.X, p.X, 1);
        Assert.Equal(y / 1080f * size.Y, p.Y, 1);
        Assert.Equal(0f, p.Z);
    }

    [Theory]
    [InlineData(0, "", false, false)]
    [InlineData(1, "0", false, false)]
    [InlineData(3, "0", false, true)]
    public void APager_ShowsOnePage_AndItsButtonsOnlyWhereThereIsSomewhereToGo(int pages, string shown, bool previous, bool next)
    {
        using var host = new HeadlessHost();
        PageController pager = null!;
        SceneManager.Register("P", _ =>
        {
            pager = new GameObject("Pager").AddComponent<PageController>();
            pager.pages = Enumerable.Range(0, pages).Select(i => new GameObject($"{i}")).ToArray();
            pager.previousButton = new GameObject("Prev").AddComponent<Button>();
            pager.nextButton = new GameObject("Next").AddComponent<Button>();
        });
        host.LoadScene("P");
        host.RunFrame();
        // Lists every active page, so two pages open at once would read "0,1" and fail.
        string Shown() => string.Join(",", pager.pages.Where(p => p.ActiveSelf).Select(p => p.Name));
        Assert.Equal((shown, previous, next), (Shown(), pager.previousButton!.interactable, pager.nextButton!.interactable));
        // The cases with no page or a single one are finished here, as there is nowhere to turn
        // to.
        if (pages < 3) return;
        pager.NextPage();
        pager.NextPage();
        // The third step forward from page 0 of three has nowhere to go: the pager stays on page 2
        // and does not wrap round.
        pager.NextPage();
        Assert.Equal(("2", true, false), (Shown(), pager.previousButton.interactable, pager.nextButton.interactable));
        pager.PreviousPage();
        Assert.Equal(("1", true, true), (Shown(), pager.previousButton.interactable, pager.nextButton.interactable));
    }

    [Fact]
    public void TheSlidingFinger_RunsOneSlideAtATime()
    {
        using var s = Room(step: 3);
        var finger = s.Find<TweenUIBetween>(T + "Step4Finger");
        // With three steps completed the fourth is showing, and its finger is already sliding when
        // the test takes hold of the tween.
        var first = finger.tween!;
        finger.TweenToFinalPosition();
        Assert.NotSame(first, finger.tween);
        Assert.False(first.IsActive, "the first slide was stopped");
        Assert.True(finger.tween!.IsActive);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(7, false)]
    public void TheTutorialFinger_ShowsOnlyAtALevelCounterOfZero(int level, bool shown)
    {
        using var host = new HeadlessHost();
        SceneManager.Register("Boot", _ => new GameObject("Loader").AddComponent<LevelLoader>().warmupLevels = ["F"]);
        SceneManager.Register("F", _ => new GameObject("Finger").AddComponent<TutorialFinger>());
        host.LoadScene("Boot");
        host.RunFrames(2);
        // Stored after the boot scene has run and before the finger's scene loads, so the finger
        // meets this value when it starts.
        SaveManager.SaveCurrentLevel(level);
        host.LoadScene("F");
        host.RunFrame();
        Assert.Equal(shown, GameObject.Find("Finger") is not null);
        Assert.Contains(Log.Lines, l => l.Contains($"{level} : CURRENT LEVEL"));
    }
}
