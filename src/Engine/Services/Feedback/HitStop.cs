namespace TrapDummy.Engine.Services;

/// <summary>
/// A freeze of the picture on a big hit. The game asks for one; the desktop window holds the whole game (world,
/// input and clock alike) for that long of wall time and then carries on where it stopped, so the game sees no
/// gap: its time, its physics steps and a pointer script's clock all leave the held time out. Headless runs never
/// take the request, which is why a recorded play ends the same with or without the hold.
/// </summary>
public static class HitStop
{
    /// <summary>The longest hold one request can ask for, in wall seconds.</summary>
    public const float MaxHold = 0.12f;

    private static float pending;

    static HitStop() => StaticState.Register(() =>
    {
        pending = 0f;
        Requested = 0;
    });

    /// <summary>Hold requests made so far (tests and the debug overlay).</summary>
    public static int Requested { get; private set; }

    /// <summary>The hold waiting to be taken, in wall seconds.</summary>
    public static float Pending => pending;

    /// <summary>Asks for a hold; of two requests before the window takes them, the longer one counts.</summary>
    public static void Request(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f) return;
        pending = MathF.Max(pending, MathF.Min(seconds, MaxHold));
        Requested++;
    }

    /// <summary>The hold to play now (0 for none); the request is used up.</summary>
    public static float Take()
    {
        float p = pending;
        pending = 0f;
        return p;
    }
}
