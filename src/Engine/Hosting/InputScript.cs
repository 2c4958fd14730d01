using System.Globalization;
using System.Numerics;

namespace TrapDummy.Engine;

public enum PointerAction { Down, Move, Up }

public readonly record struct PointerEvent(double Time, PointerAction Action, Vector2 Position, int Line);

/// <summary>
/// A pointer script: one event per line, "&lt;seconds&gt; &lt;down|move|up&gt; &lt;x&gt; &lt;y&gt;" with pixels from the
/// bottom-left of the window; '#' starts a comment. Times must not go backwards.
/// </summary>
public static class InputScript
{
    /// <summary>Far above any recorded play (a minute of dense dragging is ~100 KB); a larger file is not a script.</summary>
    public const long MaxBytes = 8L << 20;
    /// <summary>A real line is under 40 characters; a longer one is reported without being kept.</summary>
    public const int MaxLineLength = 256;
    /// <summary>Malformed lines reported one by one; the rest are counted.</summary>
    public const int ReportedIssues = 10;

    /// <summary>
    /// Reads the script as a stream: memory stays bounded whatever the file holds (a huge file, a device that
    /// never ends, one endless line), and reading stops at <see cref="MaxBytes"/>.
    /// </summary>
    public static IReadOnlyList<PointerEvent> Load(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 64 * 1024);
        return Parse(stream, path);
    }

    public static IReadOnlyList<PointerEvent> Parse(Stream stream, string file)
    {
        var parser = new Parser(file);
        foreach (var (lineNo, text) in BoundedLines(stream, parser)) parser.Line(lineNo, text);
        return parser.Finish();
    }

    /// <summary>Every malformed line is reported at once, as "file(line): error: …" (the first few, then a count).</summary>
    public static IReadOnlyList<PointerEvent> Parse(IReadOnlyList<string> lines, string file)
    {
        var parser = new Parser(file);
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].Length > MaxLineLength) parser.Bad(i + 1, $"line is longer than {MaxLineLength} characters");
            else parser.Line(i + 1, lines[i]);
        }
        return parser.Finish();
    }

    private static IEnumerable<(int Line, string Text)> BoundedLines(Stream stream, Parser parser)
    {
        var buffer = new byte[64 * 1024];
        var line = new System.Text.StringBuilder(MaxLineLength);
        bool tooLong = false;
        int lineNo = 1;
        long total = 0;
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            for (int i = 0; i < n; i++)
            {
                byte b = buffer[i];
                if (b == (byte)'\n')
                {
                    if (tooLong) parser.Bad(lineNo, $"line is longer than {MaxLineLength} characters");
                    else yield return (lineNo, line.ToString());
                    line.Clear();
                    tooLong = false;
                    lineNo++;
                }
                else if (tooLong) { }
                else if (line.Length >= MaxLineLength) tooLong = true;
                else if (b != (byte)'\r') line.Append(b < 0x80 ? (char)b : '\uFFFD');
            }
            total += n;
            if (total >= MaxBytes)
            {
                parser.Fatal(lineNo, $"the script is larger than {MaxBytes >> 20} MiB; a pointer script is a few kilobytes");
                yield break;
            }
        }
        if (tooLong) parser.Bad(lineNo, $"line is longer than {MaxLineLength} characters");
        else if (line.Length > 0) yield return (lineNo, line.ToString());
    }

    private sealed class Parser(string file)
    {
        private readonly List<PointerEvent> events = new();
        private readonly List<DataIssue> issues = new();
        private int badLines;
        private double last;

        public void Bad(int lineNo, string what)
        {
            badLines++;
            if (issues.Count < ReportedIssues) issues.Add(new DataIssue(file, lineNo, 1, what));
        }

        public void Fatal(int lineNo, string what)
        {
            badLines++;
            issues.Add(new DataIssue(file, lineNo, 1, what));
        }

        public IReadOnlyList<PointerEvent> Finish()
        {
            if (badLines > issues.Count)
                issues.Add(new DataIssue(file, issues[^1].Line, 1, $"{badLines - issues.Count} more malformed line(s) not listed"));
            if (issues.Count > 0) throw new DataException(issues);
            return events;
        }

        public void Line(int lineNo, string text)
        {
            int hash = text.IndexOf('#');
            if (hash >= 0) text = text[..hash];
            var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) return;
            if (parts.Length != 4)
            {
                Bad(lineNo, $"expected '<seconds> <down|move|up> <x> <y>', found {parts.Length} item(s)");
                return;
            }
            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double t) || !double.IsFinite(t) || t < 0)
            {
                Bad(lineNo, $"expected a time in seconds of at least 0, found \"{parts[0]}\"");
                return;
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
                Bad(lineNo, $"expected down, move or up, found \"{parts[1]}\"");
                return;
            }
            if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x)
                || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y))
            {
                Bad(lineNo, $"expected pixel coordinates x and y, found \"{parts[2]} {parts[3]}\"");
                return;
            }
            if (t < last)
            {
                Bad(lineNo, $"time {parts[0]} is earlier than the line before ({last.ToString(CultureInfo.InvariantCulture)})");
                return;
            }
            last = t;
            events.Add(new PointerEvent(t, action.Value, new Vector2(x, y), lineNo));
        }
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
