using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace TrapDummy.Engine.Data;

/// <summary>A value read from a data file, with the place where it starts (for messages).</summary>
internal abstract class DataNode
{
    // Only the line and column are ever shown; a parsed file is kept for reloads, so nodes stay small.
    private readonly int line, column;

    protected DataNode(Mark start)
    {
        line = (int)Math.Min(start.Line, int.MaxValue);
        column = (int)Math.Min(start.Column, int.MaxValue);
    }

    public Mark Start => new(0, line, column);
}

internal sealed class ScalarNode : DataNode
{
    public ScalarNode(Mark start, string value, ScalarStyle style) : base(start)
    {
        Value = value;
        Style = style;
    }

    public string Value { get; }
    public ScalarStyle Style { get; }

    public override string ToString() => Value;
}

internal sealed class SequenceNode : DataNode
{
    public SequenceNode(Mark start) : base(start) { }

    public List<DataNode> Children { get; } = new();
}

internal sealed class MappingNode : DataNode
{
    public MappingNode(Mark start) : base(start) { }

    public List<KeyValuePair<DataNode, DataNode>> Children { get; } = new();
}

/// <summary>
/// Reads YAML text into <see cref="DataNode"/> trees straight from the parser's events: the readers only
/// need values and places, so this skips the cost of YamlDotNet's own document model (a level file is read
/// on every first load). Every syntax problem arrives as a <see cref="YamlException"/> with a place.
/// </summary>
internal static class YamlText
{
    internal static bool IsDuplicate(MappingNode map, ScalarNode key, ref HashSet<string>? seen) => Builder.IsDuplicate(map, key, ref seen);

    /// <summary>The root node of each document in the text.</summary>
    public static List<DataNode> Load(string text) => PlainYamlReader.TryLoad(text) ?? LoadFully(text);

    /// <summary>The same, always through YamlDotNet's parser (everything YAML allows, and its messages).</summary>
    internal static List<DataNode> LoadFully(string text) => Read(text, p => new Builder(p).Documents());

    private static T Read<T>(string text, Func<Parser, T> read)
    {
        var parser = new Parser(new StringReader(text));
        try { return read(parser); }
        catch (InvalidOperationException)
        {
            // YamlDotNet's scanner throws this instead of a syntax error when a [ ] or { } list is left open
            // and more lines follow; the last item it read is the nearest place it can name.
            var at = parser.Current?.Start ?? Mark.Empty;
            throw new YamlException(at, at, "a [ ] or { } list that is open here is not closed (or a quote is left open)");
        }
    }

    private sealed class Builder(Parser parser)
    {
        // Beyond a few keys a set is cheaper than scanning the keys read so far for a duplicate.
        private const int ScannedKeys = 8;
        private readonly Dictionary<string, DataNode> anchors = new(StringComparer.Ordinal);

        public List<DataNode> Documents()
        {
            var documents = new List<DataNode>(1);
            parser.Consume<StreamStart>();
            while (parser.TryConsume<DocumentStart>(out _))
            {
                documents.Add(Node());
                parser.Consume<DocumentEnd>();
                anchors.Clear(); // anchors belong to their document
            }
            parser.Consume<StreamEnd>();
            return documents;
        }

        private DataNode Node()
        {
            var ev = parser.Current ?? throw new YamlException(Mark.Empty, Mark.Empty, "the text ends inside a value");
            parser.MoveNext();
            switch (ev)
            {
                case Scalar s:
                    return Anchored(s, new ScalarNode(s.Start, s.Value, s.Style));
                case SequenceStart ss:
                {
                    var seq = new SequenceNode(ss.Start);
                    while (!parser.TryConsume<SequenceEnd>(out _)) seq.Children.Add(Node());
                    return Anchored(ss, seq);
                }
                case MappingStart ms:
                {
                    var map = new MappingNode(ms.Start);
                    HashSet<string>? seen = null;
                    while (!parser.TryConsume<MappingEnd>(out _))
                    {
                        var key = Node();
                        if (key is ScalarNode k && IsDuplicate(map, k, ref seen))
                            throw new YamlException(k.Start, k.Start, $"duplicate key \"{k.Value}\"");
                        map.Children.Add(new(key, Node()));
                    }
                    return Anchored(ms, map);
                }
                case AnchorAlias a:
                    return anchors.TryGetValue(a.Value.Value, out var target)
                        ? target
                        : throw new YamlException(a.Start, a.End, $"the alias *{a.Value.Value} names no value anchored above it (a value cannot contain itself)");
                default:
                    throw new YamlException(ev.Start, ev.End, $"unexpected {ev.GetType().Name}");
            }
        }

        // A node's anchor takes effect once the node is complete, so an alias inside it cannot make a
        // cycle that a reader would follow forever.
        private T Anchored<T>(NodeEvent ev, T node) where T : DataNode
        {
            if (!ev.Anchor.IsEmpty) anchors[ev.Anchor.Value] = node;
            return node;
        }

        internal static bool IsDuplicate(MappingNode map, ScalarNode key, ref HashSet<string>? seen)
        {
            if (seen is not null) return !seen.Add(key.Value);
            foreach (var (k, _) in map.Children)
                if (k is ScalarNode s && s.Value == key.Value) return true;
            if (map.Children.Count < ScannedKeys) return false;
            seen = new HashSet<string>(StringComparer.Ordinal) { key.Value };
            foreach (var (k, _) in map.Children)
                if (k is ScalarNode s) seen.Add(s.Value);
            return false;
        }
    }
}
