using System.Globalization;
using System.Numerics;
using TrapDummy.Engine;

namespace TrapDummy.Desktop;

public enum PointerAction { Down, Move, Up }

public readonly record struct PointerEvent(double Time, PointerAction Action, Vector2 Position, int Line);

/// <summary>
/// A pointer script: one event per line, "&lt;seconds&gt; &lt;down|move|up&gt; &lt;x&gt; &lt;y&gt;" with pixels from the
/// bottom-left of the window; '#' starts a comment. Times must not go backwards.
/// </summary>
public static class InputScript
{
    public static IReadOnlyList<PointerEvent> Load(string path) => Parse(File.ReadAllLines(path), path);

    /// <summary>Every malformed line is reported at once, as "file(line): error: …".</summary>
    public static IReadOnlyList<PointerEvent> Parse(IReadOnlyList<string> lines, string file)
    {
        var events = new List<PointerEvent>();
        var issues = new List<DataIssue>();
        double last = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            int lineNo = i + 1;
            string text = lines[i];
            int hash = text.IndexOf('#');
            if (hash >= 0) text = text[..hash];
            var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            void Bad(string what) => issues.Add(new DataIssue(file, lineNo, 1, what));
            if (parts.Length != 4)
            {
                Bad($"expected '<seconds> <down|move|up> <x> <y>', found {parts.Length} item(s)");
                continue;
            }
            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double t) || !double.IsFinite(t) || t < 0)
            {
                Bad($"expected a time in seconds of at least 0, found \"{parts[0]}\"");
                continue;
            }
            PointerAction? action = parts[1].ToLowerInvariant() switch
            {
                "down" => PointerAction.Down,
                "move" => PointerAction.Move,
                "up" => PointerAction.Up,
                _ => null,
            };
            if (action is null)
            {
                Bad($"expected down, move or up, found \"{parts[1]}\"");
                continue;
            }
            if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x)
                || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y))
            {
                Bad($"expected pixel coordinates x and y, found \"{parts[2]} {parts[3]}\"");
                continue;
            }
            if (t < last)
            {
                Bad($"time {parts[0]} is earlier than the line before ({last.ToString(CultureInfo.InvariantCulture)})");
                continue;
            }
            last = t;
            events.Add(new PointerEvent(t, action.Value, new Vector2(x, y), lineNo));
        }
        if (issues.Count > 0) throw new DataException(issues);
        return events;
    }
}

/// <summary>
/// Replays a pointer script against a clock. At most one press or release is applied per sample, so a
/// down and up that fall into the same frame still show as a press in one frame and a release in the next.
/// </summary>
public sealed class ScriptedPointerDevice : IPointerDevice
{
    private readonly IReadOnlyList<PointerEvent> events;
    private readonly Func<double> now;
    private int next;
    private Vector2 position;
    private bool held;

    public ScriptedPointerDevice(IReadOnlyList<PointerEvent> events, Func<double> now)
    {
        this.events = events;
        this.now = now;
    }

    public bool Finished => next >= events.Count;

    public PointerSample Sample()
    {
        double t = now();
        bool edge = false;
        while (next < events.Count && events[next].Time <= t + 1e-9)
        {
            var e = events[next];
            bool wants = e.Action switch { PointerAction.Down => true, PointerAction.Up => false, _ => held };
            if (wants != held && edge) break;
            next++;
            position = e.Position;
            if (wants != held)
            {
                held = wants;
                edge = true;
            }
        }
        return new PointerSample(position, held);
    }
}
