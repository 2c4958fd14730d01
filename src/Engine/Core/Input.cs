using System.Numerics;

namespace TrapDummy.Engine;

/// <summary>One sample of the pointer: where it is (pixels, origin bottom-left) and whether the primary button is held.</summary>
public readonly record struct PointerSample(Vector2 Position, bool Held, IReadOnlyList<TouchSample>? Touches = null);

/// <summary>
/// One finger this frame. <see cref="DeltaPosition"/> is its movement in pixels since the frame before (zero on
/// the frame it began); the input state fills it in from the previous frame's touches when a device does not.
/// </summary>
public readonly record struct TouchSample(int Id, Vector2 Position, TouchPhase Phase, Vector2 DeltaPosition = default);

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>Supplies the pointer once per frame.</summary>
public interface IPointerDevice
{
    PointerSample Sample();
}

/// <summary>The pointer for this frame: down, held and up edges, position and movement.</summary>
public sealed class InputState
{
    private bool held, wasHeld;
    private readonly Dictionary<int, TouchSample> lastTouches = new();
    private bool first = true;

    public Vector2 Position { get; private set; }
    public Vector2 Delta { get; private set; }
    public bool Down { get; private set; }
    public bool Held => held;
    public bool Up { get; private set; }
    public IReadOnlyList<TouchSample> Touches { get; private set; } = Array.Empty<TouchSample>();

    /// <summary>Set by the UI when this frame's press landed on an element that takes presses; the world then does not see it.</summary>
    public bool PressTakenByUI { get; set; }

    /// <summary>True from a press the UI took until that button is released.</summary>
    public bool GestureOwnedByUI { get; set; }

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    internal void BeginFrame(IPointerDevice? device, int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        var s = device?.Sample() ?? new PointerSample(Position, false);
        wasHeld = held;
        held = s.Held;
        Down = held && !wasHeld;
        Up = !held && wasHeld;
        Delta = first ? Vector2.Zero : s.Position - Position;
        first = false;
        Position = s.Position;
        Touches = WithMovement(s.Touches);
        PressTakenByUI = false;
        // A new press starts a new gesture, even on the frame right after the UI's own gesture ended.
        if (Down || (!held && !Up)) GestureOwnedByUI = false;
    }

    /// <summary>
    /// Gives each touch its movement since the previous frame. A lifted finger is reported where it was last
    /// seen, so its movement is the one of its last frame on the glass: that is the flick a release throws with.
    /// </summary>
    private IReadOnlyList<TouchSample> WithMovement(IReadOnlyList<TouchSample>? touches)
    {
        if (touches is null || touches.Count == 0)
        {
            lastTouches.Clear();
            return Array.Empty<TouchSample>();
        }
        var result = new TouchSample[touches.Count];
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.DeltaPosition == Vector2.Zero && t.Phase != TouchPhase.Began && lastTouches.TryGetValue(t.Id, out var before))
            {
                var moved = t.Position - before.Position;
                bool lifted = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                t = t with { DeltaPosition = lifted && moved == Vector2.Zero ? before.DeltaPosition : moved };
            }
            result[i] = t;
        }
        lastTouches.Clear();
        foreach (var t in result)
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) lastTouches[t.Id] = t;
        return result;
    }
}

/// <summary>The pointer as game code reads it. Presses the UI took do not reach these.</summary>
public static class Input
{
    private static InputState S => Runtime.Current.Input;

    /// <summary>The primary button went down this frame (and the UI did not take it).</summary>
    public static bool GetMouseButtonDown(int button = 0) => button == 0 && S.Down && !S.GestureOwnedByUI;

    public static bool GetMouseButton(int button = 0) => button == 0 && S.Held && !S.GestureOwnedByUI;

    public static bool GetMouseButtonUp(int button = 0) => button == 0 && S.Up && !S.GestureOwnedByUI;

    /// <summary>Pixels from the bottom-left of the window.</summary>
    public static Vector2 MousePosition => S.Position;

    /// <summary>"Mouse X" and "Mouse Y": this frame's pointer movement in pixels × 0.1.</summary>
    public static float GetAxis(string axis) => axis switch
    {
        "Mouse X" => S.Delta.X * 0.1f,
        "Mouse Y" => S.Delta.Y * 0.1f,
        _ => 0f,
    };

    public static int TouchCount => S.Touches.Count;

    public static TouchSample GetTouch(int index) => S.Touches[index];

    public static bool PointerOverUI => S.GestureOwnedByUI || S.PressTakenByUI;
}

/// <summary>Screen size in pixels.</summary>
public static class Screen
{
    public static int Width => Runtime.Current.ScreenWidth;
    public static int Height => Runtime.Current.ScreenHeight;
}
