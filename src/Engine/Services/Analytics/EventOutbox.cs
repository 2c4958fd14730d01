using System.Text;
using System.Text.Json.Nodes;

namespace TrapDummy.Engine.Services;

/// <summary>
/// The local event log: every analytics record as one JSON object per line in the data folder, kept until a
/// server has accepted it. Capped at <see cref="Capacity"/> records; the oldest go first, with a counted log
/// line. Appends go straight to the file; removals rewrite it through a temporary file and an atomic replace.
/// Main thread only.
/// </summary>
internal sealed class EventOutbox
{
    public const int Capacity = 1000;
    public const string RelativePath = "analytics/outbox.jsonl";
    public const string PublisherRelativePath = "analytics/publisher.jsonl";

    private readonly List<Entry> entries = new();
    private readonly string path;
    private int droppedThisRun;
    private int groupDepth;
    private readonly List<string> groupedLines = new();
    private bool groupRewrite;

    public EventOutbox(string path)
    {
        this.path = path;
        Load();
    }

    public int Count => entries.Count;

    public int DroppedThisRun => droppedThisRun;

    public IReadOnlyList<Entry> Entries => entries;

    public void Add(JsonObject record) => AddLine((string)record["id"]!, record.ToJsonString());

    /// <summary>True for a record of the product analytics (the only ones the client sends).</summary>
    public static bool IsProductRecord(string line)
    {
        if (Scan(line) is { } quick) return quick.Source is null or "product";
        try { return (JsonNode.Parse(line) as JsonObject)?["source"]?.GetValue<string>() is null or "product"; }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException) { return true; }
    }

    /// <summary>The record's id, or null when the line is not an analytics record.</summary>
    private static string? IdOf(string line)
    {
        if (Scan(line) is { } quick) return quick.Id;
        try { return (JsonNode.Parse(line) as JsonObject)?["id"]?.GetValue<string>(); }
        catch (Exception) { return null; }
    }

    /// <summary>
    /// The top-level "id" and "source" texts of a well-formed record line, read in one pass without building its
    /// object (a full log is a thousand lines read at every start, before the first frame). Null for every line
    /// that is not plainly a record (not an object, a name given twice, an id that is not a text, a surrogate
    /// character): those are judged by the object reader, as before.
    /// </summary>
    private static (string Id, string? Source)? Scan(string line)
    {
        if (line.AsSpan().ContainsAnyInRange('\uD800', '\uDFFF')) return null;
        var bytes = Encoding.UTF8.GetBytes(line);
        var r = new System.Text.Json.Utf8JsonReader(bytes);
        string? id = null, source = null;
        bool sourceIsText = true;
        HashSet<string>? names = null;
        try
        {
            if (!r.Read() || r.TokenType != System.Text.Json.JsonTokenType.StartObject) return null;
            while (r.Read() && r.TokenType == System.Text.Json.JsonTokenType.PropertyName)
            {
                string name = r.GetString()!;
                if (!(names ??= new HashSet<string>(StringComparer.Ordinal)).Add(name)) return null;
                r.Read();
                if (name == "id")
                {
                    if (r.TokenType != System.Text.Json.JsonTokenType.String) return null;
                    id = r.GetString();
                }
                else if (name == "source")
                {
                    if (r.TokenType == System.Text.Json.JsonTokenType.String) source = r.GetString();
                    else sourceIsText = r.TokenType == System.Text.Json.JsonTokenType.Null;
                }
                r.Skip();
            }
            if (r.TokenType != System.Text.Json.JsonTokenType.EndObject || r.Read()) return null;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException) { return null; }
        // a source that is neither text nor null makes the object reader throw: judged there
        if (id is null || !sourceIsText) return null;
        return (id, source);
    }

    /// <summary>
    /// Groups the records of one moment (the start of a run records seven at once) into one write, made when the
    /// returned scope is disposed: one flush to the disk instead of one per record, and once the log is full one
    /// rewrite instead of one per record. Groups nest; only the outermost end writes.
    /// </summary>
    public Group BeginGroup()
    {
        groupDepth++;
        return new Group(this);
    }

    private void EndGroup()
    {
        if (groupDepth == 0 || --groupDepth > 0) return;
        if (groupRewrite) Rewrite();
        else if (groupedLines.Count > 0) Append(groupedLines);
        groupedLines.Clear();
        groupRewrite = false;
    }

    public void AddLine(string id, string line)
    {
        entries.Add(new Entry(id, line));
        if (entries.Count > Capacity)
        {
            int drop = entries.Count - Capacity;
            entries.RemoveRange(0, drop);
            droppedThisRun += drop;
            if (droppedThisRun == 1 || droppedThisRun % 100 == 0)
                Log.Line($"analytics: the event log is full ({Capacity} events); dropped the oldest, {droppedThisRun} dropped in this run");
            if (groupDepth > 0) groupRewrite = true;
            else Rewrite();
            return;
        }
        if (groupDepth > 0) groupedLines.Add(line);
        else Append([line]);
    }

    private void Append(IReadOnlyList<string> lines)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var s = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            var text = new StringBuilder();
            foreach (var line in lines) text.Append(line).Append('\n');
            s.Write(Encoding.UTF8.GetBytes(text.ToString()));
            s.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(lines.Count == 1
                ? $"analytics: cannot write {path}: {e.Message}; the event stays in memory for this run"
                : $"analytics: cannot write {path}: {e.Message}; the {lines.Count} events stay in memory for this run");
        }
    }

    public IReadOnlyList<Entry> Take(int max) => entries.Take(max).ToArray();

    public void Remove(IReadOnlyCollection<string> ids)
    {
        if (ids.Count == 0) return;
        var set = ids as HashSet<string> ?? new HashSet<string>(ids);
        if (entries.RemoveAll(e => set.Contains(e.Id)) == 0) return;
        // the rewrite holds what a group was still to write
        Rewrite();
        groupedLines.Clear();
        groupRewrite = false;
    }

    private void Load()
    {
        if (!File.Exists(path)) return;
        string[] lines;
        try { lines = File.ReadAllLines(path, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"analytics: cannot read {path}: {e.Message}; starting with an empty event log");
            return;
        }
        int bad = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            var text = lines[i].Trim();
            if (text.Length == 0) continue;
            string? id = IdOf(text);
            if (string.IsNullOrEmpty(id))
            {
                if (bad++ == 0) Log.Error($"{path}({i + 1},1): error: not an analytics record (a JSON object with an \"id\"); skipped");
                continue;
            }
            entries.Add(new Entry(id, text));
        }
        if (bad > 1) Log.Error($"{path}: {bad} damaged lines skipped in all");
        if (entries.Count > Capacity)
        {
            droppedThisRun += entries.Count - Capacity;
            entries.RemoveRange(0, entries.Count - Capacity);
            Log.Line($"analytics: the event log held more than {Capacity} events; dropped the oldest {droppedThisRun}");
        }
        if (bad > 0 || droppedThisRun > 0) Rewrite();
    }

    private void Rewrite()
    {
        try
        {
            var sb = new StringBuilder();
            foreach (var e in entries) sb.Append(e.Line).Append('\n');
            AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(sb.ToString()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"analytics: cannot rewrite {path}: {e.Message}");
        }
    }

    public sealed record Entry(string Id, string Line);

    /// <summary>The scope of <see cref="BeginGroup"/>.</summary>
    public readonly struct Group : IDisposable
    {
        private readonly EventOutbox? outbox;

        internal Group(EventOutbox outbox) => this.outbox = outbox;

        public void Dispose() => outbox?.EndGroup();
    }
}
