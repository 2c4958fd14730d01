using System.Diagnostics;

namespace TrapDummy.Desktop;

/// <summary>
/// The window's game clock: wall time less the time spent in hit-stops, so the world, its input and a pointer
/// script all carry on after a hold exactly where they stopped (no catch-up burst of physics steps, no script
/// events skipped). While holding, <see cref="Now"/> stands still.
/// </summary>
public sealed class GameClock
{
    private readonly Func<double> wall;
    private double origin, held, holdStartedAt = double.NaN;

    public GameClock() : this(StopwatchSeconds()) { }

    /// <summary>A clock over another wall time source (tests).</summary>
    public GameClock(Func<double> wallSeconds)
    {
        wall = wallSeconds;
        origin = wall();
    }

    private static Func<double> StopwatchSeconds()
    {
        var w = Stopwatch.StartNew();
        return () => w.Elapsed.TotalSeconds;
    }

    /// <summary>Wall seconds since the start (holds included).</summary>
    public double Wall => wall() - origin;

    /// <summary>Game seconds since the start (holds left out).</summary>
    public double Now => (double.IsNaN(holdStartedAt) ? Wall : holdStartedAt) - held;

    public bool Holding => !double.IsNaN(holdStartedAt);

    /// <summary>Starts again from zero, with no hold.</summary>
    public void Restart()
    {
        origin = wall();
        held = 0;
        holdStartedAt = double.NaN;
    }

    /// <summary>Stops the game's time (again and again while the hold lasts; the first call counts).</summary>
    public void Hold()
    {
        if (!Holding) holdStartedAt = Wall;
    }

    /// <summary>Lets the game's time run on from where the hold stopped it.</summary>
    public void Resume()
    {
        if (!Holding) return;
        held += Wall - holdStartedAt;
        holdStartedAt = double.NaN;
    }
}
