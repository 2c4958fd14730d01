using System.Collections;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// Plays a short crash clip over the level for one body region (head, leg, chest, arm), one at a time, hides the
/// overlay when the clip ends and refuses new clips for <see cref="delayBetweenVideos"/> seconds of scaled time
/// after it; also slows game time for the replay and restores it. A region clip that cannot be prepared is one
/// error line, and the overlay, the active flag and the saved time are restored, so a broken clip never
/// leaves the game in slow motion. <see cref="onVideoStart"/> is raised when a clip really
/// starts playing. Time saved while the level is frozen (scale 0) restores the normal speed instead.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the operations' names are the ones scene files wire")]
public sealed class CrashVideoController : Component
{
    public GameObject? videoGameObject;
    public VideoPlayer? crashVideoPlayer;
    public GameObject? headVPGameObject;
    public VideoPlayer? headVideoPlayer;
    public GameObject? legVPGameObject;
    public VideoPlayer? legVideoPlayer;
    public GameObject? chestVPGameObject;
    public VideoPlayer? chestVideoPlayer;
    public GameObject? armVPGameObject;
    public VideoPlayer? armVideoPlayer;
    public VideoClip? headClip, legClip, chestClip, armClip;
    public readonly ComponentEvent onVideoFinished = new();
    public float delayBetweenVideos = 4f;
    public readonly ComponentEvent onVideoStart = new();
    [NonSerialized] public float defaultFixedDeltaTime;
    [NonSerialized] public float defaultTimeScale;
    public const float slowTimeFactor = 0.2f;
    [NonSerialized] public bool isVideoActive;

    private IEnumerable<VideoPlayer> RegionPlayers()
    {
        foreach (var p in new[] { headVideoPlayer, legVideoPlayer, chestVideoPlayer, armVideoPlayer })
            if (p) yield return p!;
    }

    protected override void Awake()
    {
        // a level scene is frozen (scale 0) until START: restoring that would stop the game for good
        if (Time.TimeScale > 0f)
        {
            defaultTimeScale = Time.TimeScale;
            defaultFixedDeltaTime = Time.FixedDeltaTime;
        }
        else
        {
            defaultTimeScale = 1f;
            defaultFixedDeltaTime = TimePresets.NormalStep;
        }
        foreach (var p in RegionPlayers()) p.EndReached += VideoFinished;
    }

    protected override void Start()
    {
        foreach (var p in RegionPlayers()) p.Prepare();
    }

    protected override void OnDestroy()
    {
        foreach (var p in RegionPlayers()) p.EndReached -= VideoFinished;
    }

    [Wirable] public void playHeadCrash() => PlayRegion(headVPGameObject, headVideoPlayer);
    [Wirable] public void playLegCrash() => PlayRegion(legVPGameObject, legVideoPlayer);
    [Wirable] public void playArmCrash() => PlayRegion(armVPGameObject, armVideoPlayer);
    [Wirable] public void playChestCrash() => PlayRegion(chestVPGameObject, chestVideoPlayer);

    private void PlayRegion(GameObject? display, VideoPlayer? player)
    {
        if (isVideoActive) return;
        isVideoActive = true;
        if (display) display.SetActive(true);
        if (player) player.Stop();
        StartCoroutine(LaunchVideoPlayer(player, display));
    }

    private IEnumerator LaunchVideoPlayer(VideoPlayer? player, GameObject? display)
    {
        yield return new WaitForEndOfFrame();
        if (!player)
        {
            Log.Error($"{DebugPath}: no video player for this region; nothing plays");
            Abandon(display);
            yield break;
        }
        if (!player.IsPrepared) player.Prepare(); // says why it cannot, in one line
        if (!player.IsPrepared)
        {
            Abandon(display);
            yield break;
        }
        if (videoGameObject) videoGameObject.SetActive(true);
        player.Play();
        Log.Line($"Crash replay: {player.clip?.AssetPath ?? player.DebugPath}");
        onVideoStart.Invoke();
    }

    // No clip will end, so nothing else would undo the replay's slow motion: no overlay, no pause, saved time.
    private void Abandon(GameObject? display)
    {
        if (display) display.SetActive(false);
        if (videoGameObject) videoGameObject.SetActive(false);
        resumeTime();
        isVideoActive = false;
    }

    private void VideoFinished(VideoPlayer _)
    {
        hideVideo();
        if (crashVideoPlayer && crashVideoPlayer.targetTexture is { } rt) rt.Release();
        onVideoFinished.Invoke();
    }

    [Wirable]
    public void hideVideo()
    {
        foreach (var p in RegionPlayers())
        {
            p.Stop();
            p.Prepare();
        }
        if (videoGameObject) videoGameObject.SetActive(false);
        foreach (var d in new[] { headVPGameObject, legVPGameObject, armVPGameObject, chestVPGameObject })
            if (d) d.SetActive(false);
        StartCoroutine(WaitAndActivate());
    }

    private IEnumerator WaitAndActivate()
    {
        yield return new WaitForSeconds(delayBetweenVideos);
        isVideoActive = false;
    }

    [Wirable]
    public void slowTime()
    {
        Time.TimeScale = defaultTimeScale * slowTimeFactor;
        Time.FixedDeltaTime = defaultFixedDeltaTime * slowTimeFactor;
    }

    [Wirable]
    public void resumeTime()
    {
        Time.TimeScale = defaultTimeScale;
        Time.FixedDeltaTime = defaultFixedDeltaTime;
    }

    /// <summary>Any clip on the general player, whatever the region state; announced once it really starts.</summary>
    public void playCrash(VideoClip clip)
    {
        if (!crashVideoPlayer) return;
        crashVideoPlayer.clip = clip;
        crashVideoPlayer.Prepare();
        if (!crashVideoPlayer.IsPrepared) return; // the player said why
        StartCoroutine(PlayNewVideo());
    }

    private IEnumerator PlayNewVideo()
    {
        while (crashVideoPlayer && !crashVideoPlayer.IsPrepared) yield return new WaitForEndOfFrame();
        yield return new WaitForEndOfFrame();
        if (!crashVideoPlayer) yield break;
        if (videoGameObject) videoGameObject.SetActive(true);
        crashVideoPlayer.Stop();
        crashVideoPlayer.Play();
        onVideoStart.Invoke();
    }
}
