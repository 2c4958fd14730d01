namespace TrapDummy.Engine.Data;

/// <summary>
/// A settings asset with rules of its own beyond its field types (ranges, lists that must agree with each
/// other). The loader runs them after reading the file, so a broken asset is refused with its file and line
/// wherever it is loaded: in the game and in the content lint that runs over every file.
/// </summary>
public interface IContentRules
{
    void Check(ContentRuleReport report);
}

/// <summary>Where a rule reports what it found: the field it concerns (placed at that field's line) and what is wrong.</summary>
public sealed class ContentRuleReport
{
    private readonly Action<string, string> add;

    internal ContentRuleReport(Action<string, string> add) => this.add = add;

    public int Count { get; private set; }

    public void Add(string field, string message)
    {
        Count++;
        add(field, message);
    }
}
