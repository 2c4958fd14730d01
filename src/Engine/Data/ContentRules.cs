namespace TrapDummy.Engine.Data;

/// <summary>
/// A settings asset or a component with rules of its own beyond its field types (ranges, lists that must agree
/// with each other, where in the tree it may sit, IDs unique in their file). The loader runs them after reading the file, so a broken asset
/// or scene is refused with its file and line wherever it is loaded: in the game and in the content lint that runs
/// over every file. A component's findings are placed at its object's line.
/// </summary>
public interface IContentRules
{
    void Check(ContentRuleReport report);
}

/// <summary>Where a rule reports what it found: the field it concerns (placed at that field's line) and what is wrong.</summary>
public sealed class ContentRuleReport
{
    private readonly Action<string, string> add;
    private readonly Dictionary<(string group, object key), string>? claimed;
    private readonly string who;

    internal ContentRuleReport(Action<string, string> add, Dictionary<(string, object), string>? claimed = null, string who = "")
    {
        this.add = add;
        this.claimed = claimed;
        this.who = who;
    }

    public int Count { get; private set; }

    public void Add(string field, string message)
    {
        Count++;
        add(field, message);
    }

    /// <summary>Reports <paramref name="field"/> when another component of the same file already claimed <paramref name="key"/> in <paramref name="group"/>.</summary>
    public void Unique(string group, object key, string field)
    {
        if (claimed is null) return;
        if (claimed.TryGetValue((group, key), out var first)) Add(field, $"{group} {key} is used twice in this file (also by {first})");
        else claimed[(group, key)] = who;
    }
}
