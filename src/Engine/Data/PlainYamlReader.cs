using YamlDotNet.Core;

namespace TrapDummy.Engine.Data;

/// <summary>
/// A quick reader for the everyday shape of our data files: block mappings and sequences, one-line plain,
/// single- and double-quoted scalars without escapes, one-line [ ] lists and { } mappings, comments. It gives the same nodes,
/// values, styles and places as the full reader in <see cref="YamlText"/>, which costs several times more
/// per character (a large level is read on every first load). Anything outside that shape, and anything
/// wrong, makes it give up (null), so the full reader reads the file and reports the problem as always.
/// </summary>
internal sealed class PlainYamlReader
{
    private readonly string text;
    private int lineStart;   // index of the current line's first character
    private int line;        // 1-based number of the current line
    private int indent;      // column (0-based) of the current content; -1 at the end of the text
    private int at;          // index of the current content

    private PlainYamlReader(string text) => this.text = text;

    private sealed class GiveUp : Exception { }

    /// <summary>The documents of the text, or null when the full reader must read it.</summary>
    public static List<DataNode>? TryLoad(string text)
    {
        // Tabs, carriage returns, a byte-order mark, escapes, anchors, aliases and block scalars are left to the full reader.
        if (text.AsSpan().IndexOfAny("\t\r\\&*|>%@`\uFEFF") >= 0) return null;
        // So are characters YAML does not allow or reads as line breaks: the full reader names them.
        foreach (char c in text)
            if (c < ' ' && c != '\n' || c is >= '\x7F' and <= '\x9F' || c is '\u2028' or '\u2029' or '\uFFFE' or '\uFFFF') return null;
        var r = new PlainYamlReader(text);
        try
        {
            r.Seek(0, 1);
            if (r.indent != 0) return null;
            var root = r.Block(0);
            return r.indent < 0 ? new List<DataNode>(1) { root } : null;
        }
        catch (GiveUp) { return null; }
    }

    // Moves to the first line at or after `from` that holds something other than spaces and a comment.
    private void Seek(int from, int lineNo)
    {
        int i = from;
        line = lineNo;
        while (i < text.Length)
        {
            int s = i;
            while (i < text.Length && text[i] == ' ') i++;
            if (i < text.Length && text[i] != '\n' && text[i] != '#')
            {
                lineStart = s;
                at = i;
                indent = i - s;
                return;
            }
            while (i < text.Length && text[i] != '\n') i++;
            if (i < text.Length) { i++; line++; }
        }
        indent = -1;
        at = text.Length;
    }

    private void NextLine()
    {
        int i = at;
        while (i < text.Length && text[i] != '\n') i++;
        if (i < text.Length) Seek(i + 1, line + 1);
        else { indent = -1; at = text.Length; }
    }

    private Mark Here => new(0, line, at - lineStart + 1);

    private bool IsDash => text[at] == '-' && (at + 1 == text.Length || text[at + 1] is ' ' or '\n');

    private DataNode Block(int ind) => IsDash ? Sequence(ind) : Mapping(ind);

    private SequenceNode Sequence(int ind)
    {
        var seq = new SequenceNode(Here);
        while (indent == ind && IsDash)
        {
            at++;
            while (at < text.Length && text[at] == ' ') at++;
            if (at == text.Length || text[at] is '\n' or '#')
            {
                if (at < text.Length && text[at] == '#' && text[at - 1] != ' ') throw new GiveUp();
                NextLine();
                if (indent <= ind) throw new GiveUp(); // an empty item
                seq.Children.Add(Block(indent));
                continue;
            }
            if (IsDash) throw new GiveUp();
            if (KeyEnd() >= 0)
            {
                // "- key: value": a mapping whose keys line up under this first one
                indent = at - lineStart;
                seq.Children.Add(Mapping(indent));
            }
            else
            {
                seq.Children.Add(InlineValue());
                NextLine();
                if (indent > ind) throw new GiveUp();
            }
        }
        if (indent > ind) throw new GiveUp();
        return seq;
    }

    // The index of the ':' that ends a plain key at `at`, or -1.
    private int KeyEnd()
    {
        int i = at;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == ':') return i > at && (i + 1 == text.Length || text[i + 1] is ' ' or '\n') ? i : -1;
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or '/')) return -1;
            i++;
        }
        return -1;
    }

    private MappingNode Mapping(int ind)
    {
        var map = new MappingNode(Here);
        HashSet<string>? seen = null;
        while (indent == ind)
        {
            if (IsDash) throw new GiveUp();
            int end = KeyEnd();
            if (end < 0) throw new GiveUp();
            var key = new ScalarNode(Here, text.Substring(at, end - at), ScalarStyle.Plain);
            if (YamlText.IsDuplicate(map, key, ref seen)) throw new GiveUp();
            at = end + 1;
            while (at < text.Length && text[at] == ' ') at++;
            DataNode value;
            if (at == text.Length || text[at] is '\n' or '#')
            {
                if (at < text.Length && text[at] == '#' && text[at - 1] != ' ') throw new GiveUp();
                NextLine();
                if (indent > ind) value = Block(indent);
                else if (indent == ind && IsDash) value = Sequence(ind);
                else throw new GiveUp(); // an empty value
            }
            else
            {
                value = InlineValue();
                NextLine();
                if (indent > ind) throw new GiveUp();
            }
            map.Children.Add(new(key, value));
        }
        if (indent > ind) throw new GiveUp();
        return map;
    }

    // A value that ends on this line, followed by nothing but spaces or a comment.
    private DataNode InlineValue()
    {
        DataNode v;
        char c = text[at];
        if (c == '[') v = FlowSequence();
        else if (c == '{') v = FlowMapping();
        else if (c is '"' or '\'') v = Quoted(c);
        else
        {
            bool alone = at + 1 == text.Length || text[at + 1] is ' ' or '\n';
            if (c is ']' or '}' or ',' or '#' or '!' || alone && c is '?' or ':' or '-') throw new GiveUp();
            int s = at, last = at;
            while (at < text.Length && text[at] != '\n')
            {
                char d = text[at];
                if (d == ' ')
                {
                    if (at + 1 < text.Length && text[at + 1] == '#') break;
                }
                else
                {
                    if (d == ':' && (at + 1 == text.Length || text[at + 1] is ' ' or '\n')) throw new GiveUp();
                    last = at;
                }
                at++;
            }
            return new ScalarNode(new Mark(0, line, s - lineStart + 1), text.Substring(s, last + 1 - s), ScalarStyle.Plain);
        }
        RestIsBlank();
        return v;
    }

    private void RestIsBlank()
    {
        int i = at;
        while (i < text.Length && text[i] == ' ') i++;
        if (i < text.Length && text[i] != '\n' && !(text[i] == '#' && i > at)) throw new GiveUp();
        at = i;
    }

    private ScalarNode Quoted(char q)
    {
        var start = Here;
        int close = at + 1;
        while (close < text.Length && text[close] != q)
        {
            if (text[close] == '\n') throw new GiveUp();
            close++;
        }
        if (close == text.Length || close + 1 < text.Length && text[close + 1] == q) throw new GiveUp();
        var node = new ScalarNode(start, text.Substring(at + 1, close - at - 1), q == '"' ? ScalarStyle.DoubleQuoted : ScalarStyle.SingleQuoted);
        at = close + 1;
        return node;
    }

    private SequenceNode FlowSequence()
    {
        var seq = new SequenceNode(Here);
        at++;
        SkipSpaces();
        if (at < text.Length && text[at] == ']') { at++; return seq; }
        while (true)
        {
            seq.Children.Add(FlowItem(']'));
            SkipSpaces();
            if (at == text.Length) throw new GiveUp();
            if (text[at] == ']') { at++; return seq; }
            if (text[at] != ',') throw new GiveUp();
            at++;
            SkipSpaces();
            if (at < text.Length && text[at] == ']') throw new GiveUp(); // a trailing comma
        }
    }

    // One value inside [ ] or { } on this line: a nested list or mapping, a quoted or a plain scalar.
    private DataNode FlowItem(char close)
    {
        if (at == text.Length) throw new GiveUp();
        char c = text[at];
        if (c == '[') return FlowSequence();
        if (c == '{') return FlowMapping();
        if (c is '"' or '\'') return Quoted(c);
        if (c is ']' or '}' or ',' or '#' or '\n' or ':' or '?' or '!' || c == '-' && at + 1 < text.Length && text[at + 1] is ' ' or ',' or ']' or '}') throw new GiveUp();
        int s = at, last = at;
        while (at < text.Length && text[at] is not (',' or ']' or '}' or '\n'))
        {
            char d = text[at];
            if (d is '[' or '{' or ':' or '"' or '\'' || d == '#' && text[at - 1] == ' ') throw new GiveUp();
            if (d != ' ') last = at;
            at++;
        }
        if (at < text.Length && text[at] is ']' or '}' && text[at] != close) throw new GiveUp();
        return new ScalarNode(new Mark(0, line, s - lineStart + 1), text.Substring(s, last + 1 - s), ScalarStyle.Plain);
    }

    private MappingNode FlowMapping()
    {
        var map = new MappingNode(Here);
        HashSet<string>? seen = null;
        at++;
        SkipSpaces();
        if (at < text.Length && text[at] == '}') { at++; return map; }
        while (true)
        {
            int end = KeyEnd();
            if (end < 0) throw new GiveUp();
            var key = new ScalarNode(Here, text.Substring(at, end - at), ScalarStyle.Plain);
            if (YamlText.IsDuplicate(map, key, ref seen)) throw new GiveUp();
            at = end + 1;
            SkipSpaces();
            map.Children.Add(new(key, FlowItem('}')));
            SkipSpaces();
            if (at == text.Length) throw new GiveUp();
            if (text[at] == '}') { at++; return map; }
            if (text[at] != ',') throw new GiveUp();
            at++;
            SkipSpaces();
            if (at < text.Length && text[at] == '}') throw new GiveUp(); // a trailing comma
        }
    }

    private void SkipSpaces()
    {
        while (at < text.Length && text[at] == ' ') at++;
    }
}
