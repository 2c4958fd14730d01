/*
 * Checks how EventOutbox reads and writes its log of one JSON record per line. The first test
 * writes awkward lines to a file and compares the ids taken and the product or publisher sorting
 * with what JsonNode makes of the same lines. The second feeds the same records to two outboxes,
 * one plain and one inside a group, and requires identical files and entries.
 */
using System.Text.Json.Nodes;
using TrapDummy.Engine.Services;

namespace TrapDummy.Engine.Tests.Services;

public sealed class EventOutboxTests
{
    // what the log held before its lines were read in one pass: the object reader's answer is the reference
    private static readonly string[] lines =
    [
        """{"id":"a1","source":"product","type":"event","name":"x","properties":{"id":"inner","n":[1,2,{"source":"no"}]}}""",
        """{"source":"publisher","id":"p1","properties":{}}""",
        """{"id":"n1","source":null}""",
        """{"id":"n2","source":5}""",
        """{"id":"n3"}""",
        """{"id":7,"source":"product"}""",
        """{"id":"d1","id":"d2"}""",
        """{"id":"d3","source":"product","source":"publisher"}""",
        """{"id":"t1"} {"id":"t2"}""",
        """{"id":"e1","name":"caf\u00e9 \"q\" 🎯"}""",
        """{"id":"esc\u0041"}""",
        """["id","x"]""",
        """{"id":"","source":"product"}""",
        """{"id":"c1",}""",
        """{"name":"no id"}""",
        """{"id":"deep","p":[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]}""",
    ];

    /// <summary>
    /// Gives null for broken JSON, a line that is not an object, a missing id or an id that is not
    /// a string: the number 7 makes GetValue throw, and the catch turns that into null.
    /// </summary>
    private static string? ReferenceId(string line)
    {
        try { return (JsonNode.Parse(line) as JsonObject)?["id"]?.GetValue<string>(); }
        catch (Exception) { return null; }
    }

    /// <summary>
    /// A missing or null source counts as product, and so does one of the wrong type, such as 5,
    /// through the catch. The test calls it just for lines that ReferenceId could already read.
    /// </summary>
    private static bool ReferenceIsProduct(string line)
    {
        try { return (JsonNode.Parse(line) as JsonObject)?["source"]?.GetValue<string>() is null or "product"; }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException) { return true; }
    }

    [Fact]
    public void TheLinesOfTheLog_AreTakenOrSkipped_AndSortedByTheirSource_AsTheObjectReaderJudgesThem()
    {
        using var host = new HeadlessHost();
        string path = Path.Join(host.DataDir, "outbox.jsonl");
        File.WriteAllLines(path, lines);

        var taken = new EventOutbox(path).Entries.Select(e => e.Id).ToList();

        // An empty id is skipped like a missing one, so the kept lines are those with a usable,
        // non-empty id.
        var kept = lines.Where(l => !string.IsNullOrEmpty(ReferenceId(l))).ToList();
        Assert.Equal(kept.Select(l => ReferenceId(l)!), taken);
        // only kept lines are sorted (a line the object reader cannot take is never in the log)
        Assert.Equal(kept.Select(ReferenceIsProduct), kept.Select(EventOutbox.IsProductRecord));
    }

    /// <summary>
    /// With 998 records already there, seven more make 1005. The limit of 1000 is thus passed in
    /// the middle of the group, and the five oldest must go just as in the ungrouped log.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(998)]
    public void RecordsMadeInAGroup_ReachTheFileWhenItEnds_AsTheyWouldOneByOne(int already)
    {
        using var host = new HeadlessHost();
        string one = Path.Join(host.DataDir, "one.jsonl"), grouped = Path.Join(host.DataDir, "grouped.jsonl");
        var a = new EventOutbox(one);
        var b = new EventOutbox(grouped);
        for (int i = 0; i < already; i++)
        {
            a.AddLine($"o{i}", $$"""{"id":"o{{i}}"}""");
            b.AddLine($"o{i}", $$"""{"id":"o{{i}}"}""");
        }
        // With no earlier records the file may not exist yet, which counts as empty text here and
        // in the check inside the group.
        string before = File.Exists(grouped) ? File.ReadAllText(grouped) : "";
        using (b.BeginGroup())
        {
            for (int i = 0; i < 7; i++)
            {
                a.AddLine($"g{i}", $$"""{"id":"g{{i}}"}""");
                b.AddLine($"g{i}", $$"""{"id":"g{{i}}"}""");
            }
            // While the group is open the file must stay as it was; the records reach it when the
            // using block ends.
            Assert.Equal(before, File.Exists(grouped) ? File.ReadAllText(grouped) : "");
        }
        Assert.Equal(File.ReadAllText(one), File.ReadAllText(grouped));
        Assert.Equal(a.Entries, b.Entries);
        // A new outbox on the same path counts what is on disk, not what the first one holds in
        // memory.
        Assert.Equal(Math.Min(1000, already + 7), new EventOutbox(grouped).Count);
    }
}
