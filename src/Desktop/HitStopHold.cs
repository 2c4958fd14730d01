namespace TrapDummy.Desktop;

/// <summary>
/// How long the window holds the picture for a hit-stop. In live play: wall seconds. In a scripted run: a number of
/// drawn frames (the seconds at 60 frames a second), because the clip recorders sample every drawn frame, and a
/// hold measured on the wall clock would give them a different number of held frames on every run.
/// </summary>
public sealed class HitStopHold(bool countFrames)
{
    private double until = double.NegativeInfinity;
    private int frames;

    public void Start(float seconds, double wallNow)
    {
        until = wallNow + seconds;
        frames = (int)Math.Ceiling(seconds / DesktopApp.HeadlessFrame - 1e-4);
    }

    /// <summary>Whether this drawn frame is held (a counted hold uses one of its frames up).</summary>
    public bool Take(double wallNow)
    {
        if (!countFrames) return wallNow < until;
        if (frames <= 0) return false;
        frames--;
        return true;
    }
}
