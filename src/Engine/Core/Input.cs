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
    /// <summary>The movement the axes report is that of one frame at this rate (seconds).</summary>
    public const float ReferenceFrame = 1f / 60f;
    /// <summary>A hand that stopped longer than this before the reading throws nothing (real seconds).</summary>
    public const float FlickStillLimit = 0.05f;

    private bool held, wasHeld;
    private readonly Dictionary<int, TouchSample> lastTouches = new();
    private bool first = true;
    // Recent frames since the last press (real frame time, pointer position), oldest first in ring order.
    private readonly (float FrameTime, Vector2 Position)[] recent = new (float, Vector2)[64];
    private int recentStart, recentCount;

    public Vector2 Position { get; private set; }
    public Vector2 Delta { get; private set; }

    /// <summary>
    /// The pointer's recent velocity as the movement of one 60 Hz frame, in pixels: measured over the last 60th
    /// of a second of real time that the pointer moved in, so a flick keeps its strength whatever the display's
    /// refresh rate and when the last frame before the release is still. At 60 Hz it is the last moving frame's
    /// movement, exactly.
    /// </summary>
    public Vector2 FlickMovement { get; private set; }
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

    internal void BeginFrame(IPointerDevice? device, int width, int height, float frameTime = float.NaN)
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
        // A press starts a new gesture: what the hand did before it throws nothing.
        if (Down) recentCount = 0;
        if (!(frameTime > 0)) FlickMovement = Delta;
        else
        {
            Remember(frameTime, Position);
            FlickMovement = Flick();
        }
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

    private void Remember(float frameTime, Vector2 position)
    {
        int slot = (recentStart + recentCount) % recent.Length;
        recent[slot] = (frameTime, position);
        if (recentCount < recent.Length) recentCount++;
        else recentStart = (recentStart + 1) % recent.Length;
    }

    private (float FrameTime, Vector2 Position) Sample(int i) => recent[(recentStart + i) % recent.Length];

    private Vector2 Flick()
    {
        // The end of the flick is the last frame that moved; still frames after it do not weaken it, unless the
        // hand stayed still long enough to mean it stopped.
        int end = recentCount - 1;
        float still = 0;
        while (end > 0 && Sample(end).Position == Sample(end - 1).Position)
        {
            still += Sample(end).FrameTime;
            end--;
        }
        if (end <= 0 || still > FlickStillLimit + 1e-6f) return Vector2.Zero;
        // Back from there until a 60th of a second is covered (one frame at 60 Hz or slower, several above).
        float span = Sample(end).FrameTime;
        int start = end - 1;
        while (span < ReferenceFrame - 1e-6f && start > 0)
        {
            span += Sample(start).FrameTime;
            start--;
        }
        if (span <= 0) return Vector2.Zero;
        return (Sample(end).Position - Sample(start).Position) * (ReferenceFrame / span);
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

    /// <summary>
    /// "Mouse X" and "Mouse Y": the pointer's movement in pixels × 0.1 over one 60 Hz frame, taken from its
    /// velocity over the last ~50 ms of real time (<see cref="InputState.FlickMovement"/>).
    /// </summary>
    public static float GetAxis(string axis) => axis switch
    {
        "Mouse X" => S.FlickMovement.X * 0.1f,
        "Mouse Y" => S.FlickMovement.Y * 0.1f,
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
