using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Hazards;
using TrapDummy.Game.Tests.Support;

namespace TrapDummy.Game.Tests.Hazards;

/// <summary>The crash replay overlay with real (tiny) clips: one region clip at a time, the pause after it, the time control.</summary>
public sealed class CrashVideoTests
{
    private sealed class Stage : GameStage
    {
        public CrashVideoController C = null!;
        public readonly List<string> Events = new();
        public readonly Dictionary<string, VideoPlayer> Players = new();

        public Stage(float clipSeconds = 2f, bool brokenLeg = false, Action? before = null)
        {
            before?.Invoke();
            Open("Stage", () =>
            {
                var root = new GameObject("Crash");
                root.SetActive(false);
                var overlay = new GameObject("Overlay");
                overlay.SetActive(false);
                VideoPlayer Player(string name, bool broken)
                {
                    var go = new GameObject(name);
                    go.SetActive(false);
                    var p = new GameObject(name + "Player").AddComponent<VideoPlayer>();
                    p.targetTexture = new RenderTexture(2, 2);
                    p.clip = broken ? VideoClip.FromBytes("not a clip"u8.ToArray(), name + ".tdclip") : VideoClip.FromBytes(Clip(clipSeconds), name + ".tdclip");
                    Players[name] = p;
                    return p;
                }
                C = root.AddComponent<CrashVideoController>();
                C.videoGameObject = overlay;
                C.headVideoPlayer = Player("Head", false);
                C.legVideoPlayer = Player("Leg", brokenLeg);
                C.chestVideoPlayer = Player("Chest", false);
                C.armVideoPlayer = Player("Arm", false);
                C.headVPGameObject = new GameObject("HeadView");
                C.legVPGameObject = new GameObject("LegView");
                C.onVideoStart.AddListener(() => Events.Add("start"));
                C.onVideoFinished.AddListener(() => Events.Add("finished"));
                root.SetActive(true);
            });
        }

        public void Seconds(float s) => Host.RunFrames((int)MathF.Round(s * 60f));
    }

    private static byte[] Clip(float seconds)
    {
        var w = new ClipWriter(2, 2, 10f);
        for (int i = 0; i < (int)(seconds * 10); i++) w.Add(Enumerable.Repeat(new Color32((byte)(i * 10), 0, 0), 4).ToArray());
        return w.Encode();
    }

    [Fact]
    public void ASecondRegionCall_WhileOnePlays_IsLost_AndTheStartIsAnnouncedWhenTheClipReallyStarts()
    {
        using var s = new Stage();
        s.C.playHeadCrash();
        Assert.Empty(s.Events); // not before the frame has ended and the player runs
        s.Host.RunFrame();
        Assert.Equal(new[] { "start" }, s.Events);
        Assert.True(s.Players["Head"].IsPlaying);
        Assert.True(s.C.videoGameObject!.ActiveSelf);
        s.Seconds(1f);
        s.C.playLegCrash();
        s.Host.RunFrames(2);
        Assert.False(s.Players["Leg"].IsPlaying);
        Assert.Equal(new[] { "start" }, s.Events);
    }

    [Theory]
    // a 2 s clip then the 4 s pause: a call at 5 s is lost, one at 6.1 s plays (game seconds)
    [InlineData(1f, 5f, 6.3f)]
    // at a fifth of the speed the pause runs on game time: 20 s of real time
    [InlineData(0.2f, 21f, 22.6f)]
    public void ThePauseAfterAClip_RunsOnScaledTime(float scale, float lostAt, float playsAt)
    {
        using var s = new Stage();
        s.C.playHeadCrash();
        s.Host.RunFrame();
        s.Seconds(2.2f); // the clip ends at normal speed
        Assert.Equal(new[] { "start", "finished" }, s.Events);
        Assert.False(s.C.videoGameObject!.ActiveSelf);
        Time.TimeScale = scale;
        s.Seconds(lostAt - 2.2f);
        s.C.playLegCrash();
        s.Host.RunFrame();
        Assert.False(s.Players["Leg"].IsPlaying);
        s.Seconds(playsAt - lostAt);
        s.C.playLegCrash();
        s.Host.RunFrame();
        Assert.True(s.Players["Leg"].IsPlaying);
    }

    [Theory]
    // saved while the level runs at normal speed: restored after the level controller slowed time
    [InlineData(false, 1f, 0.02f)]
    // saved while the level waits frozen for START: the normal speed, not a frozen game for good
    [InlineData(true, 1f, 0.02f)]
    public void ResumeTime_RestoresTheSavedSpeed(bool frozenAtCreation, float scale, float step)
    {
        using var s = new Stage(before: () => { if (frozenAtCreation) TimePresets.Freeze(); else TimePresets.Normal(); });
        s.C.slowTime();
        Assert.Equal((0.2f, 0.004f), (Time.TimeScale, Time.FixedDeltaTime), new ToleranceComparer());
        TimePresets.Slow();
        s.C.resumeTime();
        Assert.Equal((scale, step), (Time.TimeScale, Time.FixedDeltaTime), new ToleranceComparer());
    }

    [Fact]
    public void AClipThatCannotBePrepared_IsOneErrorLine_AndPutsOverlayFlagAndTimeBack()
    {
        using var s = new Stage(brokenLeg: true);
        s.Host.RunFrame();
        int before = Log.Lines.Count(l => l.Contains("Leg.tdclip"));
        s.C.slowTime();
        s.C.playLegCrash();
        s.Host.RunFrames(2);
        Assert.Equal(before + 1, Log.Lines.Count(l => l.Contains("Leg.tdclip")));
        Assert.False(s.C.isVideoActive);
        Assert.False(s.C.videoGameObject!.ActiveSelf);
        Assert.False(s.C.legVPGameObject!.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(s.Events);
        s.C.playHeadCrash(); // the next call is not lost
        s.Host.RunFrame();
        Assert.True(s.Players["Head"].IsPlaying);
    }

    private sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-5f && MathF.Abs(a.Item2 - b.Item2) < 1e-5f;
        public int GetHashCode((float, float) v) => 0;
    }
}
