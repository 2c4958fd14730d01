using System.Globalization;
using System.Numerics;
using TrapDummy.Engine.Stores;
using TrapDummy.Engine.UI;

namespace TrapDummy.Engine.Services;

/// <summary>
/// The advertising stand-in. Videos "load" for a latency and then fill with the configured probability, both
/// read from the settings store, so "no video available" really happens. A rewarded video is an overlay with a
/// countdown and a close button: staying to the end reports true, closing early false. An interstitial is an
/// overlay whose close button appears after a few seconds; like real networks, the stand-in shows at most one
/// interstitial per minimum interval and drops the requests in between. Completion callbacks run once, on the main thread,
/// in the frame after the overlay has gone. Every call is logged with its placement name (availability queries,
/// which buttons make several times a second, are logged when the answer changes).
/// </summary>
public static class Advertising
{
    /// <summary>Settings-store keys: the chance (0–1) that a load brings a video, and the seconds a load takes.</summary>
    public const string FillRateKey = "Ads.fillRate";
    public const string LoadLatencyKey = "Ads.loadLatency";
    /// <summary>Settings-store key: the fewest real seconds between the starts of two interstitials.</summary>
    public const string InterstitialIntervalKey = "Ads.interstitialInterval";

    public const float DefaultFillRate = 1f;
    public const float DefaultLoadLatency = 1f;
    public const float DefaultInterstitialInterval = 60f;
    public const float RewardedSeconds = 5f;
    public const float InterstitialCloseDelay = 3f;
    public const string InterstitialPlacement = "Interstitial";

    private static AdService Service => Runtime.Current.Service<AdService>();

    /// <summary>
    /// Starts the network for this run, so the first videos load while the player is still in the first level
    /// (as a real SDK loads from its start-up call); otherwise loading would only begin with the first request.
    /// </summary>
    public static void Initialize()
    {
        _ = Service;
        Log.Line("ads: initialised; loading a rewarded video and an interstitial");
    }

    public static bool IsRewardedVideoAvailable() => Service.RewardedAvailable();

    /// <summary>Shows a rewarded video; <paramref name="onFinished"/> gets true when it was watched to the end.</summary>
    public static void ShowRewardedVideo(string placement, Action<bool> onFinished) => Service.ShowRewarded(placement, onFinished);

    /// <summary>Tells the network that an offer for <paramref name="placement"/> is on screen.</summary>
    public static void NotifyRewardedOpportunity(string placement) =>
        Log.Line($"ads: rewarded opportunity for placement \"{placement}\"");

    public static void ShowInterstitial(string placement = InterstitialPlacement) => Service.ShowInterstitial(placement);

    /// <summary>The overlay on screen, if any (tests and tools press its button).</summary>
    public static AdOverlay? Overlay => Runtime.TryCurrent is { } r && r.TryGetService<AdService>(out var s) ? s.Overlay : null;

    internal static float FillRate => Math.Clamp(SettingsStore.GetFloat(FillRateKey, DefaultFillRate), 0f, 1f);

    internal static float InterstitialInterval
    {
        get
        {
            float v = SettingsStore.GetFloat(InterstitialIntervalKey, DefaultInterstitialInterval);
            return float.IsFinite(v) ? Math.Clamp(v, 0f, 3600f) : DefaultInterstitialInterval;
        }
    }

    internal static float LoadLatency
    {
        get
        {
            float v = SettingsStore.GetFloat(LoadLatencyKey, DefaultLoadLatency);
            return float.IsFinite(v) ? Math.Clamp(v, 0f, 600f) : DefaultLoadLatency;
        }
    }
}

/// <summary>An ad on screen: the UI objects it is made of and its state.</summary>
public sealed class AdOverlay
{
    internal AdOverlay(bool rewarded, string placement, Canvas canvas, Text title, Text countdown, Image progress, Button close)
    {
        IsRewarded = rewarded;
        Placement = placement;
        Canvas = canvas;
        Title = title;
        Countdown = countdown;
        Progress = progress;
        CloseButton = close;
    }

    public bool IsRewarded { get; }
    public string Placement { get; }
    public Canvas Canvas { get; }
    public Text Title { get; }
    public Text Countdown { get; }
    public Image Progress { get; }
    public Button CloseButton { get; }

    /// <summary>Real seconds shown so far.</summary>
    public float Elapsed { get; internal set; }

    public bool IsClosed { get; internal set; }
}

/// <summary>The ad inventory and overlays of one runtime.</summary>
public sealed class AdService : IRuntimeService, IDisposable
{
    private const int OverlaySortingOrder = 30000;

    private readonly Inventory rewarded = new();
    private readonly Inventory interstitial = new();
    private readonly Random random = new();
    private readonly List<Action> due = new();
    private Runtime? runtime;
    private bool? lastAnswer;
    private Action<bool>? pendingCallback;
    private float? lastInterstitialAt;

    internal AdOverlay? Overlay { get; private set; }

    public void Attach(Runtime r)
    {
        runtime = r;
        r.FrameServices += Tick;
        rewarded.StartLoad(Now, latencyLater: true);
        interstitial.StartLoad(Now, latencyLater: true);
    }

    private float Now => runtime!.Time.RealTimeSinceStartup;

    internal bool RewardedAvailable()
    {
        Refill();
        bool ok = rewarded.Ready && Overlay is null;
        if (lastAnswer != ok) Log.Line(ok ? "ads: a rewarded video is available" : "ads: no rewarded video available");
        lastAnswer = ok;
        return ok;
    }

    internal void ShowRewarded(string placement, Action<bool> onFinished)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        Log.Line($"ads: show rewarded video for placement \"{placement}\"");
        Refill();
        if (Overlay is not null || !rewarded.Ready)
        {
            Log.Line(Overlay is not null
                ? $"ads: another ad is on screen; rewarded video for \"{placement}\" not shown"
                : $"ads: no rewarded video loaded for \"{placement}\"; not shown");
            Deliver(onFinished, false, placement);
            return;
        }
        rewarded.Consume(Now);
        pendingCallback = onFinished;
        Overlay = Build(rewarded: true, placement);
    }

    internal void ShowInterstitial(string placement)
    {
        Log.Line($"ads: show interstitial for placement \"{placement}\"");
        Refill();
        if (Overlay is not null || !interstitial.Ready)
        {
            Log.Line(Overlay is not null
                ? $"ads: another ad is on screen; interstitial for \"{placement}\" not shown"
                : $"ads: no interstitial loaded for \"{placement}\"; not shown");
            return;
        }
        float interval = Advertising.InterstitialInterval;
        if (lastInterstitialAt is float last && Now - last < interval)
        {
            Log.Line($"ads: interstitial for \"{placement}\" capped: the last one began {(Now - last).ToString("0.#", CultureInfo.InvariantCulture)} s ago (at least {interval.ToString("0.#", CultureInfo.InvariantCulture)} s apart)");
            return;
        }
        lastInterstitialAt = Now;
        interstitial.Consume(Now);
        Overlay = Build(rewarded: false, placement);
    }

    private void Refill()
    {
        rewarded.Update(Now, Advertising.FillRate, random);
        interstitial.Update(Now, Advertising.FillRate, random);
    }

    private void Tick()
    {
        if (due.Count > 0)
        {
            var calls = due.ToArray();
            due.Clear();
            foreach (var c in calls) c();
        }
        Refill();
        var o = Overlay;
        if (o is null) return;
        if (!EngineObject.Alive(o.Canvas))
        {
            Close(o, watched: false, why: "its overlay was removed");
            return;
        }
        o.Elapsed += runtime!.Time.UnscaledDeltaTime;
        if (o.IsRewarded)
        {
            float left = MathF.Max(0f, Advertising.RewardedSeconds - o.Elapsed);
            o.Countdown.text = MathF.Ceiling(left - 1e-4f).ToString(CultureInfo.InvariantCulture);
            o.Progress.fillAmount = o.Elapsed / Advertising.RewardedSeconds;
            if (left <= 1e-4f) Close(o, watched: true, why: "watched to the end");
        }
        else
        {
            float left = MathF.Max(0f, Advertising.InterstitialCloseDelay - o.Elapsed);
            o.Countdown.text = left > 1e-4f ? MathF.Ceiling(left - 1e-4f).ToString(CultureInfo.InvariantCulture) : "";
            o.Progress.fillAmount = o.Elapsed / Advertising.InterstitialCloseDelay;
            if (left <= 1e-4f && !o.CloseButton.GameObject.ActiveSelf) o.CloseButton.GameObject.SetActive(true);
        }
    }

    private void OnClosePressed(AdOverlay o)
    {
        if (o.IsClosed) return;
        bool watched = o.IsRewarded && o.Elapsed >= Advertising.RewardedSeconds - 1e-4f;
        Close(o, watched, !o.IsRewarded ? "closed" : watched ? "watched to the end" : "closed early");
    }

    private void Close(AdOverlay o, bool watched, string why)
    {
        if (o.IsClosed) return;
        o.IsClosed = true;
        if (ReferenceEquals(Overlay, o)) Overlay = null;
        if (EngineObject.Alive(o.Canvas))
        {
            o.Canvas.GameObject.SetActive(false);
            EngineObject.Destroy(o.Canvas.GameObject);
        }
        Log.Line($"ads: {(o.IsRewarded ? "rewarded video" : "interstitial")} for \"{o.Placement}\" {why}");
        if (o.IsRewarded && pendingCallback is { } cb)
        {
            pendingCallback = null;
            Deliver(cb, watched, o.Placement);
        }
    }

    // The callback runs in the next frame's service pass: on the main thread, after the overlay's destruction.
    private void Deliver(Action<bool> cb, bool result, string placement) => due.Add(() =>
    {
        Log.Line($"ads: rewarded video result for \"{placement}\": {(result ? "reward" : "no reward")}");
        try { cb(result); }
        catch (Exception e) { Log.HandlerThrew($"ads: rewarded video callback for \"{placement}\"", e); }
    });

    private AdOverlay Build(bool rewarded, string placement)
    {
        var canvas = UiBuilder.Canvas(rewarded ? "RewardedVideoOverlay" : "InterstitialOverlay", OverlaySortingOrder);
        canvas.GameObject.DontDestroyOnLoad();
        var screen = UiBuilder.Panel(canvas, "Screen", new Color(0.05f, 0.05f, 0.08f, 0.96f));
        var title = UiBuilder.Label(screen, "Title", rewarded ? "Rewarded video" : "Advertisement", 64, Color.White, new Vector2(1200, 100), new Vector2(0, 180));
        UiBuilder.Label(screen, "Placement", placement, 36, new Color(0.7f, 0.75f, 0.85f), new Vector2(1200, 60), new Vector2(0, 100));
        float seconds = rewarded ? Advertising.RewardedSeconds : Advertising.InterstitialCloseDelay;
        var countdown = UiBuilder.Label(screen, "Countdown", seconds.ToString(CultureInfo.InvariantCulture), 120, Color.White, new Vector2(400, 160), new Vector2(0, -40));
        UiBuilder.Panel(screen, "ProgressBack", new Color(1, 1, 1, 0.15f), new Vector2(900, 24), new Vector2(0, -180), 12f);
        var bar = UiBuilder.Panel(screen, "Progress", new Color(0.3f, 0.75f, 1f), new Vector2(900, 24), new Vector2(0, -180), 12f);
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0f;
        bar.raycastTarget = false;
        var close = UiBuilder.Button(screen, "Close", "X", new Vector2(110, 110), color: new Color(0.3f, 0.3f, 0.35f)).Anchor(1f, 1f);
        RectTransform.Of(close.GameObject).anchoredPosition = new Vector2(-40, -40);
        if (!rewarded) close.GameObject.SetActive(false);
        var overlay = new AdOverlay(rewarded, placement, canvas, title, countdown, bar, close);
        close.onClick.AddListener(() => OnClosePressed(overlay));
        return overlay;
    }

    public void Dispose()
    {
        if (runtime is not null) runtime.FrameServices -= Tick;
    }

    /// <summary>One kind of ad: loading for the latency, then filled or not.</summary>
    private sealed class Inventory
    {
        private float loadStartedAt;
        private float? latency;
        private bool loading;

        public bool Ready { get; private set; }

        /// <param name="latencyLater">
        /// Take the latency from the settings when the load is first checked: the network starts before the
        /// settings file has been read (on a worker meanwhile), and nothing changes them before the first check.
        /// </param>
        public void StartLoad(float now, bool latencyLater = false)
        {
            Ready = false;
            loading = true;
            loadStartedAt = now;
            latency = latencyLater ? null : Advertising.LoadLatency;
        }

        public void Update(float now, float fillRate, Random random)
        {
            if (!loading) return;
            float loadDoneAt = loadStartedAt + (latency ??= Advertising.LoadLatency);
            if (now < loadDoneAt - 1e-4f) return;
            loading = false;
            Ready = fillRate > 0f && random.NextDouble() < fillRate;
            if (!Ready) StartLoad(now); // no fill: try again after another load
        }

        public void Consume(float now) => StartLoad(now);
    }
}

