using YamlDotNet.Core;

namespace TrapDummy.Engine.Data;

/// <summary>Collects every problem found in one file, so a designer sees them all in one go.</summary>
internal sealed class DataErrors
{
    private readonly List<DataIssue> issues = new();

    public DataErrors(string file) => File = file;

    /// <summary>The name used in messages, e.g. "content/scenes/Arena.scene.yml".</summary>
    public string File { get; }

    public IReadOnlyList<DataIssue> Issues => issues;

    public bool Any => issues.Count > 0;

    public void Add(DataNode? node, string message) => Add(node?.Start ?? Mark.Empty, message);

    public void Add(Mark at, string message) =>
        issues.Add(new DataIssue(File, Math.Max(1, (int)at.Line), Math.Max(1, (int)at.Column), message));

    /// <summary>Takes over the issues of a file this one depends on (they keep their own file and line).</summary>
    public void AddFrom(IEnumerable<DataIssue> other)
    {
        foreach (var i in other)
            if (!issues.Contains(i)) issues.Add(i);
    }

    public void ThrowIfAny()
    {
        if (issues.Count > 0) throw new DataException(issues.ToArray());
    }
}
