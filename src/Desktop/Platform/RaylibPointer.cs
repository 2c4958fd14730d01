/*
 * Turns raylib's mouse and touch state into one pointer sample per call. Sample flips y from
 * raylib's top-left origin, then compares the current touches with those remembered from the
 * previous call to give each a phase. A call therefore moves the touch history forward, and a
 * second one in the same frame would turn a new touch from began to stationary.
 */
using System.Numerics;
using Raylib_cs;
using TrapDummy.Engine;
using static Raylib_cs.Raylib;

namespace TrapDummy.Desktop.Platform;

/// <summary>The mouse (and touches, when the device has them) as the engine's pointer: origin bottom-left.</summary>
public sealed class RaylibPointer : IPointerDevice
{
    private readonly Dictionary<int, Vector2> lastTouches = new();

    /// <summary>Set while the debug panel wants the mouse: the game then sees no press.</summary>
    public bool Blocked { get; set; }

    public PointerSample Sample()
    {
        int h = GetScreenHeight();
        var m = GetMousePosition();
        var pos = new Vector2(m.X, h - m.Y);
        bool held = !Blocked && IsMouseButtonDown(MouseButton.Left);
        int n = GetTouchPointCount();
        List<TouchSample>? touches = null;
        // The list stays null without touches; the second test lets the last finger lifted still
        // be reported as ended.
        if (n > 0 || lastTouches.Count > 0)
        {
            touches = new List<TouchSample>(n);
            var seen = new HashSet<int>();
            for (int i = 0; i < n; i++)
            {
                int id = GetTouchPointId(i);
                var p = GetTouchPosition(i);
                var tp = new Vector2(p.X, h - p.Y);
                var phase = !lastTouches.TryGetValue(id, out var old) ? TouchPhase.Began : old == tp ? TouchPhase.Stationary : TouchPhase.Moved;
                touches.Add(new TouchSample(id, tp, phase));
                lastTouches[id] = tp;
                seen.Add(id);
            }
            // The keys are copied because the loop removes entries.
            foreach (var id in lastTouches.Keys.ToArray())
                if (!seen.Contains(id))
                {
                    touches.Add(new TouchSample(id, lastTouches[id], TouchPhase.Ended));
                    lastTouches.Remove(id);
                }
            // With n above zero, touches[0] is a live touch, not an ended one.
            if (n > 0 && !Blocked)
            {
                pos = touches[0].Position;
                held = true;
            }
        }
        return new PointerSample(pos, held, touches);
    }
}
