namespace TrapDummy.Engine.Data;

/// <summary>
/// A settings asset or a component with rules of its own beyond its field types (ranges, lists that must agree
/// with each other, where in the tree it may sit). The loader runs them after reading the file, so a broken asset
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

    internal ContentRuleReport(Action<string, string> add) => this.add = add;

    public int Count { get; private set; }

    public void Add(string field, string message)
    {
        Count++;
        add(field, message);
    }
}
