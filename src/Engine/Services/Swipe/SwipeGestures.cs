using System.Numerics;

namespace TrapDummy.Engine.Services;

/// <summary>The four screen directions, for handlers that only care which way a swipe went.</summary>
public enum SwipeDirection { Left, Right, Up, Down }

/// <summary>One recognised swipe. Pixels from the bottom-left of the window; times in real seconds.</summary>
public readonly record struct Swipe(Vector2 Start, Vector2 End, float Duration)
{
    /// <summary>End minus start, in pixels.</summary>
    public Vector2 Delta => End - Start;

    public float Distance => Delta.Length();

    /// <summary>The unit vector of the movement.</summary>
    public Vector2 Direction => Distance > 0 ? Delta / Distance : Vector2.Zero;

    /// <summary>Pixels per second over the whole gesture.</summary>
    public float Speed => Distance / MathF.Max(Duration, 1e-3f);

    /// <summary>The dominant screen direction.</summary>
    public SwipeDirection Heading =>
        MathF.Abs(Delta.X) >= MathF.Abs(Delta.Y)
            ? (Delta.X >= 0 ? SwipeDirection.Right : SwipeDirection.Left)
            : (Delta.Y >= 0 ? SwipeDirection.Up : SwipeDirection.Down);
}

/// <summary>
/// The swipe notification: a press, a quick movement and a release on the pointer become one <see cref="Swipe"/>
/// for every subscribed handler. Presses that the UI took are not swipes. A gesture counts when it covers at
/// least <see cref="MinDistance"/> pixels within <see cref="MaxDuration"/> real seconds.
/// </summary>
public static class SwipeGestures
{
    private static Action<Swipe>? handlers;

    static SwipeGestures() => StaticState.Register(Reset);

    /// <summary>Shortest swipe, in pixels.</summary>
    public static float MinDistance { get; set; } = 50f;

    /// <summary>Longest time from press to release, in real seconds.</summary>
    public static float MaxDuration { get; set; } = 1f;

    public static int HandlerCount => handlers?.GetInvocationList().Length ?? 0;

    public static event Action<Swipe> Swiped
    {
        add
        {
            Runtime.TryCurrent?.Service<SwipeRecognizer>();
            handlers += value;
        }
        remove => handlers -= value;
    }

    internal static void Raise(Swipe swipe)
    {
        var list = handlers;
        if (list is null) return;
        foreach (var h in list.GetInvocationList())
        {
            try { ((Action<Swipe>)h)(swipe); }
            catch (Exception e) { Log.HandlerThrew($"swipe handler {Log.Describe(h)}", e); }
        }
    }

    private static void Reset()
    {
        handlers = null;
        MinDistance = 50f;
        MaxDuration = 1f;
    }
}

/// <summary>Watches the pointer of one runtime, after the UI has had its look at the press.</summary>
public sealed class SwipeRecognizer : IRuntimeService, IDisposable
{
    private Runtime? runtime;
    private bool tracking;
    private Vector2 start;
    private float startTime;

    public void Attach(Runtime r)
    {
        runtime = r;
        r.InputServices += OnInput;
    }

    private void OnInput()
    {
        var input = runtime!.Input;
        float now = runtime.Time.RealTimeSinceStartup;
        if (input.Down)
        {
            tracking = !input.GestureOwnedByUI && !input.PressTakenByUI;
            start = input.Position;
            startTime = now;
        }
        else if (input.Up && tracking)
        {
            tracking = false;
            var swipe = new Swipe(start, input.Position, now - startTime);
            // The UI may claim the press after this service has looked at it; by the release it has said so.
            if (!input.GestureOwnedByUI && swipe.Distance >= SwipeGestures.MinDistance && swipe.Duration <= SwipeGestures.MaxDuration + 1e-4f)
                SwipeGestures.Raise(swipe);
        }
    }

    public void Dispose()
    {
        if (runtime is not null) runtime.InputServices -= OnInput;
    }
}

/// <summary>What a <see cref="SwipeInput"/> passes on to its wired operations.</summary>
public enum SwipeValue
{
    /// <summary>The movement as a fraction of the screen's width and height (a full-width flick is 1).</summary>
    ScreenFraction,
    /// <summary>The unit direction.</summary>
    Direction,
    /// <summary>The movement in pixels.</summary>
    Pixels,
}

/// <summary>Lets scene wiring hear swipes: raises <see cref="onSwipe"/> with the chosen vector for every swipe.</summary>
public sealed class SwipeInput : Component
{
    public SwipeValue value = SwipeValue.ScreenFraction;
    public ComponentEvent<Vector2> onSwipe = new();

    protected internal override void OnEnable() => SwipeGestures.Swiped += OnSwiped;

    protected internal override void OnDisable() => SwipeGestures.Swiped -= OnSwiped;

    private void OnSwiped(Swipe s) => onSwipe.Invoke(value switch
    {
        SwipeValue.Direction => s.Direction,
        SwipeValue.Pixels => s.Delta,
        _ => new Vector2(s.Delta.X / Math.Max(1, Screen.Width), s.Delta.Y / Math.Max(1, Screen.Height)),
    });
}
