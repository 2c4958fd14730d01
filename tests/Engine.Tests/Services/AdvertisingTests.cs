/*
 * Plays rewarded videos and interstitials against simulated time and checks what callers are told.
 * Host sets the fill rate and load latency before anything is requested, and its 0.1 s frames turn
 * frame counts into seconds. Show starts a video and records the state at the moment of each
 * callback, so a late, repeated or early answer becomes visible. Tests reach the open ad through
 * Advertising.Overlay, which is null when none is shown, and read the log for the outcome.
 * AdOverlayPointerTests closes a video with a real pointer click instead of pressing the button
 * directly.
 */
using TrapDummy.Engine.Services;
using TrapDummy.Engine.Stores;
using TrapDummy.Engine.UI;

namespace TrapDummy.Engine.Tests.Services;

public sealed class AdvertisingTests
{
    private sealed record Result(bool Watched, int Thread, bool OverlayGone, int Frame);

    private static HeadlessHost Host(float fillRate, float latency)
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        SettingsStore.SetFloat(Advertising.FillRateKey, fillRate);
        SettingsStore.SetFloat(Advertising.LoadLatencyKey, latency);
        return host;
    }

    private static List<Result> Show(string placement)
    {
        // A list rather than a single value, so that a callback fired twice is caught. Thread,
        // overlay and frame are taken inside the callback, because by the time the test looks they
        // may have changed.
        var results = new List<Result>();
        Advertising.ShowRewardedVideo(placement, ok => results.Add(new Result(ok, Environment.CurrentManagedThreadId,
            Advertising.Overlay is null && !Canvas.AllCanvases.Any(c => c.Name == "RewardedVideoOverlay"), Time.FrameCount)));
        return results;
    }

    [Fact]
    public void AFillRateOfZero_NeverReportsAVideo_AndAShowReportsFalseOnce()
    {
        using var host = Host(0f, 0.2f);
        var answers = new List<bool>();
        // A hundred frames are 10 s, fifty times the load latency, so a slow load cannot explain
        // the missing video.
        for (int i = 0; i < 100; i++)
        {
            answers.Add(Advertising.IsRewardedVideoAvailable());
            host.RunFrame();
        }
        Assert.DoesNotContain(true, answers);
        var results = Show("BonusLevel");
        host.RunFrames(3);
        // A show with nothing loaded still answers, exactly once, so that a waiting caller is not
        // left hanging.
        Assert.Equal(new[] { false }, results.Select(r => r.Watched));
        Assert.Null(Advertising.Overlay);
        Assert.Contains(Log.Lines, l => l.Contains("ads: no rewarded video loaded for \"BonusLevel\"; not shown"));
    }

    /// <summary>
    /// At 0.1 s a frame, three frames are 0.3 s, short of the 0.5 s latency, and six are 0.6 s,
    /// past it.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 3, false)]
    [InlineData(0.5f, 6, true)]
    [InlineData(0f, 1, true)]
    public void AVideoBecomesAvailable_OnlyAfterTheLoadLatency(float latency, int frames, bool expected)
    {
        using var host = Host(1f, latency);
        Advertising.IsRewardedVideoAvailable();
        host.RunFrames(frames);
        Assert.Equal(expected, Advertising.IsRewardedVideoAvailable());
    }

    [Fact]
    public void ClosingEarly_ReportsFalseOnce_OnTheMainThread_AfterTheOverlayHasGone_AndTheOverlayTakesThePointer()
    {
        using var host = Host(1f, 0f);
        host.RunFrame();
        Assert.True(Advertising.IsRewardedVideoAvailable());
        var results = Show("ChestScreenAddKeys");
        // Showing uses up the loaded video, so none may be offered at this point.
        Assert.False(Advertising.IsRewardedVideoAvailable());
        // Twenty frames are 2 s of the five, which leaves 3 on the countdown.
        host.RunFrames(20);
        var overlay = Advertising.Overlay!;
        Assert.Equal("3", overlay.Countdown.text);

        var worldSawPress = new List<bool>();
        host.Pointer.Press(640, 360);
        // Samples the world's mouse input within the frame, once for the press and once for the
        // release. Both must be false, or a click on the ad would also act on the game behind it.
        host.Runtime.FrameServices += () => worldSawPress.Add(Input.GetMouseButtonDown(0));
        host.RunFrame();
        host.Pointer.Release();
        host.RunFrame();
        Assert.Equal(new[] { false, false }, worldSawPress);

        overlay.CloseButton.Press();
        // The second press lands before any frame has run; it must not produce a second result.
        overlay.CloseButton.Press();
        host.RunFrames(5);
        var r = Assert.Single(results);
        Assert.False(r.Watched);
        Assert.Equal(Environment.CurrentManagedThreadId, r.Thread);
        Assert.True(r.OverlayGone);
        Assert.Contains(Log.Lines, l => l.Contains("ads: rewarded video for \"ChestScreenAddKeys\" closed early"));
    }

    [Fact]
    public void WatchingToTheEnd_CountsDownFiveSeconds_AndReportsTrueOnce()
    {
        using var host = Host(1f, 0f);
        host.RunFrame();
        var results = Show("FloatingShopAddMoney");
        var shown = new List<string>();
        for (int i = 0; i < 60; i++)
        {
            // Adds the text only when it differs from the last one, reducing sixty readings to the
            // sequence of numbers. It is read before the frame runs so that the opening 5 is not
            // missed.
            if (Advertising.Overlay is { } o && (shown.Count == 0 || shown[^1] != o.Countdown.text)) shown.Add(o.Countdown.text);
            host.RunFrame();
        }
        Assert.Equal(new[] { "5", "4", "3", "2", "1" }, shown);
        var r = Assert.Single(results);
        Assert.True(r.Watched);
        Assert.True(r.OverlayGone);
        Assert.Equal(Environment.CurrentManagedThreadId, r.Thread);
        Assert.Contains(Log.Lines, l => l.Contains("ads: show rewarded video for placement \"FloatingShopAddMoney\""));
        Assert.Contains(Log.Lines, l => l.Contains("ads: rewarded video result for \"FloatingShopAddMoney\": reward"));
    }

    [Fact]
    public void Interstitial_ShowsItsCloseButtonAfterThreeSeconds_AndCloses()
    {
        using var host = Host(1f, 0f);
        host.RunFrame();
        Advertising.ShowInterstitial();
        var overlay = Advertising.Overlay!;
        // Checks at 2.9 s and then at 3.1 s, staying clear of 3.0, where summed 0.1 s frames could
        // fall on either side.
        host.RunFrames(29);
        Assert.False(overlay.CloseButton.GameObject.ActiveSelf);
        host.RunFrames(2);
        Assert.True(overlay.CloseButton.GameObject.ActiveSelf);
        overlay.CloseButton.Press();
        host.RunFrame();
        Assert.Null(Advertising.Overlay);
        // Clearing Advertising.Overlay is not enough; the canvas behind the old reference must be
        // destroyed too.
        Assert.False(EngineObject.Alive(overlay.Canvas));
        Assert.Contains(Log.Lines, l => l.Contains("ads: show interstitial for placement \"Interstitial\""));
    }

    [Theory]
    [InlineData(20f, new[] { true, false, false, false, true })]   // requests 0, 4, 8, 12 s apart after the close, then 24 s
    [InlineData(0f, new[] { true, true, true, true, true })]       // no cap: each one once the last has closed
    public void Interstitials_AreCappedToOnePerMinimumInterval(float interval, bool[] shown)
    {
        using var host = Host(1f, 0f);
        SettingsStore.SetFloat(Advertising.InterstitialIntervalKey, interval);
        host.RunFrame();
        var result = new List<bool>();
        // Refused requests must not restart the interval: the last one comes only 12 s after the
        // previous refusal but 24 s after the close, and with a 20 s cap it has to be shown.
        foreach (float wait in new[] { 0f, 4f, 4f, 4f, 12f })
        {
            host.RunSeconds(wait);
            Advertising.ShowInterstitial();
            result.Add(Advertising.Overlay is not null);
            if (Advertising.Overlay is { } o)
            {
                host.RunSeconds(Advertising.InterstitialCloseDelay + 0.1f);
                o.CloseButton.Press();
                host.RunFrame();
            }
        }
        Assert.Equal(shown, result);
        // Each refusal leaves one log line: three with the 20 s cap, none without it.
        Assert.Equal(shown.Count(s => !s), Log.Lines.Count(l => l.Contains("ads: interstitial for \"Interstitial\" capped")));
    }

    [Fact]
    public void TheDefaultCap_LetsOnlyOneOfFourQuickRequestsThrough()
    {
        using var host = Host(1f, 0f);
        host.RunFrame();
        int shown = 0;
        for (int i = 0; i < 4; i++)
        {
            Advertising.ShowInterstitial();
            if (Advertising.Overlay is { } o)
            {
                shown++;
                host.RunSeconds(Advertising.InterstitialCloseDelay + 0.1f);
                o.CloseButton.Press();
            }
            // The last request comes about 15 s after the first ad was closed, so the default
            // interval has to be longer than that.
            host.RunSeconds(5f);
        }
        Assert.Equal(1, shown);
    }

    [Fact]
    public void Opportunity_IsLoggedWithItsPlacement()
    {
        using var host = Host(1f, 0f);
        Advertising.NotifyRewardedOpportunity("FloatingShopSkinPart");
        // EndsWith leaves room for whatever prefix the log puts before the message.
        Assert.Contains(Log.Lines, l => l.EndsWith("ads: rewarded opportunity for placement \"FloatingShopSkinPart\""));
    }
}

public sealed class AdOverlayPointerTests
{
    [Fact]
    public void ClickingTheCloseButtonWithThePointer_ClosesTheVideoEarly()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        SettingsStore.SetFloat(Advertising.LoadLatencyKey, 0f);
        host.RunFrame();
        var results = new List<bool>();
        Advertising.ShowRewardedVideo("LockerAddMoney", results.Add);
        host.RunFrames(2);
        // The click position is taken from the button's laid-out rectangle, after two frames, so
        // the test follows the layout rather than fixed pixels. The ranges below keep the button
        // in its corner.
        var at = RectTransform.Of(Advertising.Overlay!.CloseButton.GameObject).ScreenRect.center;
        Assert.InRange(at.X, host.Runtime.ScreenWidth * 0.8f, host.Runtime.ScreenWidth);
        Assert.InRange(at.Y, host.Runtime.ScreenHeight * 0.7f, host.Runtime.ScreenHeight);
        host.Pointer.Press(at.X, at.Y);
        host.RunFrame();
        // Press and release fall on the same spot in separate frames, which makes a click; the
        // frames after that let the overlay close and the callback run.
        host.Pointer.Release(at.X, at.Y);
        host.RunFrames(3);
        Assert.Equal(new[] { false }, results);
        Assert.Null(Advertising.Overlay);
    }
}
