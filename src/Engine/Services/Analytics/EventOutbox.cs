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
        try { return (JsonNode.Parse(line) as JsonObject)?["source"]?.GetValue<string>() is null or "product"; }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException) { return true; }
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
            Rewrite();
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var s = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            var bytes = Encoding.UTF8.GetBytes(line + "\n");
            s.Write(bytes);
            s.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"analytics: cannot write {path}: {e.Message}; the event stays in memory for this run");
        }
    }

    public IReadOnlyList<Entry> Take(int max) => entries.Take(max).ToArray();

    public void Remove(IReadOnlyCollection<string> ids)
    {
        if (ids.Count == 0) return;
        var set = ids as HashSet<string> ?? new HashSet<string>(ids);
        if (entries.RemoveAll(e => set.Contains(e.Id)) > 0) Rewrite();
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
            string? id = null;
            try { id = (JsonNode.Parse(text) as JsonObject)?["id"]?.GetValue<string>(); }
            catch (Exception) { /* reported below */ }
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
}
