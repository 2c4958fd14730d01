namespace TrapDummy.Engine.Services;

/// <summary>
/// Plays a <see cref="VideoClip"/> into a render texture's CPU picture, in real time (the game's time scale
/// does not slow it). <see cref="Prepare"/> loads the clip; <see cref="Play"/> starts or resumes it;
/// <see cref="Stop"/> ends playback and goes back to frame 0; setting <see cref="Frame"/> to 0 rewinds.
/// The end of the clip is reported once per pass through it (once per loop when looping).
/// </summary>
public sealed class VideoPlayer : Component, IUpdatable
{
    public VideoClip? clip;
    public RenderTexture? targetTexture;
    public bool isLooping;
    public bool playOnAwake;
    public float playbackSpeed = 1f;

    /// <summary>Raised when the end of the clip is reached (wired in scenes).</summary>
    public ComponentEvent onEndReached = new();

    private ClipDecoder? decoder;
    private VideoClip? decoderClip;
    private double time;
    private bool endReported;

    /// <summary>Raised with this player when the end of the clip is reached.</summary>
    public event Action<VideoPlayer>? EndReached;

    /// <summary>Raised with this player when a preparation has finished.</summary>
    public event Action<VideoPlayer>? Prepared;

    public bool IsPrepared => decoder is not null && decoderClip == clip;

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    public int FrameCount => IsPrepared ? decoder!.Info.FrameCount : 0;

    public float FrameRate => IsPrepared ? decoder!.Info.Fps : 0f;

    /// <summary>Seconds of the whole clip.</summary>
    public double Length => IsPrepared ? FrameCount / (double)FrameRate : 0;

    /// <summary>Seconds played in this pass.</summary>
    public double Time => time;

    /// <summary>The frame shown (-1 before the first is shown). Setting it to 0 rewinds; other values move there.</summary>
    public long Frame
    {
        get => decoder?.Current ?? -1;
        set
        {
            if (!IsPrepared) Prepare();
            if (!IsPrepared) return;
            int target = (int)Math.Clamp(value, 0, FrameCount - 1);
            decoder!.Rewind();
            time = target / (double)FrameRate;
            endReported = false;
            ShowUpTo(target);
        }
    }

    // Built with its scene: the clip is read and checked beside the load, ready for a Prepare in the first frame.
    protected internal override void Awake() => clip?.CheckAhead();

    protected internal override void Start()
    {
        if (playOnAwake) Play();
    }

    /// <summary>Loads the clip so that playing can start at once. Safe to call again.</summary>
    public void Prepare()
    {
        if (IsPrepared)
        {
            Prepared?.Invoke(this);
            return;
        }
        decoder = null;
        decoderClip = null;
        if (clip is null)
        {
            Log.Error($"{DebugPath}: no video clip to prepare");
            return;
        }
        try
        {
            decoder = clip.OpenDecoder();
            decoderClip = clip;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or DirectoryNotFoundException)
        {
            Log.Error($"{DebugPath}: the clip cannot be played: {e.Message}");
            return;
        }
        time = 0;
        endReported = false;
        try { Prepared?.Invoke(this); }
        catch (Exception e) { Runtime.ReportCallbackException(this, "Prepared", e); }
    }

    public void Play()
    {
        if (!IsPrepared) Prepare();
        if (!IsPrepared) return;
        if (!IsPaused && decoder!.Current >= FrameCount - 1 && endReported)
        {
            // Playing a finished clip again starts it over.
            decoder.Rewind();
            time = 0;
            endReported = false;
        }
        IsPlaying = true;
        IsPaused = false;
        ShowUpTo(FrameAt(time));
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    /// <summary>Ends playback and goes back to the start; the next <see cref="Play"/> begins at frame 0.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        time = 0;
        endReported = false;
        decoder?.Rewind();
    }

    /// <summary>Frees the decoded clip; <see cref="Prepare"/> loads it again.</summary>
    public void Release()
    {
        Stop();
        decoder = null;
        decoderClip = null;
    }

    public void Update()
    {
        if (!IsPlaying) return;
        if (!IsPrepared)
        {
            IsPlaying = false;
            return;
        }
        var rt = Runtime.Current.Time;
        time += rt.UnscaledDeltaTime * Math.Max(0f, playbackSpeed);
        double length = Length;
        if (time >= length - 1e-6)
        {
            ShowUpTo(FrameCount - 1);
            if (isLooping)
            {
                time = Math.Max(0, time - length);
                decoder!.Rewind();
                ReportEnd();
                endReported = false;
                ShowUpTo(FrameAt(time));
            }
            else
            {
                IsPlaying = false;
                if (!endReported) ReportEnd();
            }
            return;
        }
        ShowUpTo(FrameAt(time));
    }

    private int FrameAt(double t) => (int)Math.Clamp(Math.Floor(t * FrameRate + 1e-6), 0, FrameCount - 1);

    private void ShowUpTo(int frame)
    {
        var d = decoder!;
        if (d.Current >= frame) return;
        while (d.Current < frame) d.Next();
        if (targetTexture is null) return;
        if (targetTexture.width != d.Info.Width || targetTexture.height != d.Info.Height)
        {
            targetTexture.width = d.Info.Width;
            targetTexture.height = d.Info.Height;
        }
        targetTexture.WritePixels(d.Pixels);
    }

    private void ReportEnd()
    {
        endReported = true;
        onEndReached.Invoke();
        try { EndReached?.Invoke(this); }
        catch (Exception e) { Runtime.ReportCallbackException(this, "EndReached", e); }
    }
}
