namespace TrapDummy.Engine;

/// <summary>Time of the running frame loop. Seconds; "scaled" time follows <see cref="TimeScale"/>.</summary>
public sealed class TimeState
{
    /// <summary>A frame never reports more real time than this, so a stall cannot cause a burst of steps.</summary>
    public const float MaxFrameDelta = 1f / 3f;

    private float timeScale = 1f;
    private float fixedDeltaTime = 0.02f;

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), $"time scale {value} must be finite and at least 0");
            timeScale = value;
        }
    }

    /// <summary>
    /// While true the world stands still: no scaled time passes and no physics step runs, whatever the time
    /// scale (a pause menu freezes a slowed level and resumes it slowed). Unscaled time still runs for the UI.
    /// </summary>
    public bool Frozen { get; set; }

    /// <summary>The physics step length in scaled seconds.</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value < 0.0001f) throw new ArgumentOutOfRangeException(nameof(value), $"physics step {value} must be at least 0.0001 s");
            fixedDeltaTime = value;
        }
    }

    /// <summary>Scaled frame time; inside a physics step it is the step length.</summary>
    public float DeltaTime => InFixedStep ? fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled time of this frame.</summary>
    public float FrameDeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the start; inside a physics step, the time of that step.</summary>
    public float GameTime => InFixedStep ? (float)FixedTime : (float)FrameTime;

    internal double FrameTime { get; set; }

    internal double FixedTime { get; set; }

    /// <summary>Real seconds since the start.</summary>
    public float RealTimeSinceStartup => (float)RealTime;

    internal double RealTime { get; set; }

    public int FrameCount { get; internal set; }

    public bool InFixedStep { get; internal set; }

    internal double Accumulator { get; set; }
}

/// <summary>Static access to the running loop's time, in the usual place.</summary>
public static class Time
{
    private static TimeState State => Runtime.Current.Time;

    public static float TimeScale { get => State.TimeScale; set => State.TimeScale = value; }
    public static float FixedDeltaTime { get => State.FixedDeltaTime; set => State.FixedDeltaTime = value; }
    public static bool Frozen { get => State.Frozen; set => State.Frozen = value; }
    public static float DeltaTime => State.DeltaTime;
    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;
    public static float GameTime => State.GameTime;
    public static float RealTimeSinceStartup => State.RealTimeSinceStartup;
    public static int FrameCount => State.FrameCount;
}
