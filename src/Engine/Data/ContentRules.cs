namespace TrapDummy.Engine.Data;

/// <summary>
/// A component with rules of its own about the values a file gives it (a divisor that must not be 0, an ID that
/// must be unique in its scene). The loader asks every component of a file once its fields are read, so a
/// broken value is refused with its place by the loader and by the content lint, not met by the player.
/// </summary>
public interface IContentRules
{
    void CheckContent(ContentRules rules);
}

/// <summary>What a component's <see cref="IContentRules.CheckContent"/> reports into; one per file.</summary>
public sealed class ContentRules
{
    private readonly DataErrors errors;
    private readonly Dictionary<(string group, object key), string> seen = new();
    private DataNode? at;
    private Func<string, DataNode?>? fieldNode;
    private string where = "";

    internal ContentRules(DataErrors errors) => this.errors = errors;

    internal void Begin(Component c, DataNode? entry, Func<string, DataNode?>? field)
    {
        at = entry;
        fieldNode = field;
        where = c.DebugPath;
    }

    /// <summary>Refuses the file: <paramref name="message"/> at the line that sets <paramref name="field"/> (or the component's entry).</summary>
    public void Refuse(string field, string message) => errors.Add(fieldNode?.Invoke(field) ?? at, $"{where}: {field}: {message}");

    /// <summary>Refuses the file when another component of it already claimed <paramref name="key"/> in <paramref name="group"/>.</summary>
    public void Unique(string group, object key, string field)
    {
        if (seen.TryGetValue((group, key), out var first))
        {
            Refuse(field, $"{group} {key} is used twice in this file (also by {first})");
            return;
        }
        seen[(group, key)] = where;
    }
}
