/*
 * Compares the quick YAML reader with the full one, node by node, on small samples and on the real
 * content files. TryLoad returns null when it gives up, and the tests differ in how they treat
 * that: everyday shapes must not give null, odd ones may. Whatever it does return goes through
 * AssertSame and Same, which walk both trees together and fail at the first difference.
 */
using TrapDummy.Engine.Data;
using YamlDotNet.Core;

namespace TrapDummy.Engine.Tests.Data;

/// <summary>The quick reader must give exactly the full reader's nodes (values, styles, places) or give up.</summary>
public sealed class PlainYamlReaderTests
{
    /// <summary>
    /// Shapes the quick reader has to handle itself: comments, nested and inline lists and maps,
    /// both kinds of quotes, and dashes with or without indentation.
    /// </summary>
    [Theory]
    [InlineData("format: 1\nobjects:\n  - path: A\n    layer: 3\n    position: [0.5, 1, -2]\n    components:\n      - type: Spin\n        label: \"item 1\"\n        note: 'x y'\n        steps: []\n        grid: [[1, 2], [3]]\n")]
    [InlineData("# heading\nformat: 1   # trailing\n\nlist:\n- a\n-   b c\n- \"q\"\nafter: x#y\n")]
    [InlineData("a:\n  -\n    b: 1\n  -\n    - 1\nc: -1\n")]
    [InlineData("a: x [1] y, z\nb: [ a , b ]\nc: [\"a b\", 'c']\nd: http://x.y/z\n")]
    [InlineData("seq:\n  - a\n  - b\nmap:\n    deep:\n        deeper: 1\n")]
    [InlineData("links:\n  - { from: A/B#Button, event: onClick, to: C, call: Go }\n  - {a: [1, {b: \"c!\"}], d: 'e'}\n  - {}\ntext: \"DONE!\"\n")]
    public void EverydayShapes_AreReadQuickly_AsTheFullReaderReadsThem(string yaml)
    {
        var quick = PlainYamlReader.TryLoad(yaml);
        // Without this check a reader that always gave up would go unnoticed, because falling back
        // is otherwise allowed.
        Assert.NotNull(quick);
        AssertSame(YamlText.LoadFully(yaml), quick);
    }

    /// <summary>
    /// Broken or unusual input, where giving up is a correct answer. A shape can move between the
    /// two lists as the quick reader learns more, but a wrong reading must fail in either.
    /// </summary>
    [Theory]
    [InlineData("a: 1\nb: 2\na: 3\n")]             // duplicate key
    [InlineData("a: [1, 2\nb: 3\n")]               // open list
    [InlineData("a: \"open\nb: 2\n")]              // open quote
    [InlineData("a: b: c\n")]                      // mapping inside a value
    [InlineData("a: 1\n  b: 2\n")]                 // stray indentation
    [InlineData("a: plain\n  continued\n")]        // a plain scalar over two lines
    [InlineData("a:\nb: 1\n")]                     // empty value
    [InlineData("a: [1, 2,]\n")]                   // trailing comma
    [InlineData("a: 'it''s'\n")]                   // escaped quote
    [InlineData("- a\nb: 1\n")]                    // sequence then mapping at the root
    [InlineData("a: 1\n- b\n")]
    [InlineData("---\na: 1\n")]
    [InlineData("a: 1\r\nb: 2\r\n")]
    [InlineData("")]
    [InlineData("  a: 1\n")]
    [InlineData("x\n")]
    [InlineData("a b: 1\n")]
    [InlineData("a: [x: 1]\n")]
    [InlineData("a:x\n")]
    [InlineData("a:\n  - - 1\n")]
    [InlineData("a: x\u0001y\n")]
    [InlineData("a: {b: 1, b: 2}\n")]
    [InlineData("a: {b: 1,}\n")]
    [InlineData("a: {b}\n")]
    [InlineData("a: {b: 1]\n")]
    [InlineData("a: [1}\n")]
    [InlineData("a: {b: 1\nc: 2\n")]
    [InlineData("a: !tag x\n")]
    [InlineData("a: [!x 1]\n")]
    [InlineData("a: {b: }\n")]
    [InlineData("a: x {y} z\nb: x}\nc: x]\n")]
    [InlineData("a: x\u2028y\n")]
    public void AnythingElse_IsLeftToTheFullReader_OrReadTheSame(string yaml)
    {
        var quick = PlainYamlReader.TryLoad(yaml);
        // Null means the full reader will do the work, so there is nothing to compare. If the
        // quick reader accepts text that the full one throws on, the exception from LoadFully
        // fails the test.
        if (quick is null) return;
        AssertSame(YamlText.LoadFully(yaml), quick);
    }

    [Fact]
    public void EveryContentFile_ReadsTheSame_EitherWay()
    {
        // Climbs from the test's output folder to the one that holds the solution file, because
        // the content folder is looked up beside it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "TrapDummy.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        int quick = 0;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(dir.FullName, "content"), "*.yml", SearchOption.AllDirectories))
        {
            var text = File.ReadAllText(file);
            var q = PlainYamlReader.TryLoad(text);
            if (q is null) continue;
            quick++;
            List<DataNode> full;
            // Turns a refusal by the full reader into a failure that names the file, which the
            // bare YAML exception would not do.
            try { full = YamlText.LoadFully(text); }
            catch (YamlException e) { throw new Xunit.Sdk.XunitException($"{file}: the quick reader accepted what the full one refuses: {e.Message}"); }
            AssertSame(full, q, file);
        }
        // the level files are the ones worth reading quickly; if none is, the comparison above checked nothing
        Assert.True(quick > 0);
    }

    [Fact]
    public void ThePhysicsTable_ReadAtEveryStartBeforeTheFirstFrame_IsReadQuickly()
    {
        // the full reader's first use costs a start tens of milliseconds (its scanner compiles regular
        // expressions); a character the quick reader leaves to it, even in a comment, brings that back
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "TrapDummy.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var text = File.ReadAllText(Path.Combine(dir.FullName, "content", "settings", "physics_layers.asset.yml"));
        // Only the quick reader's acceptance is checked here; that its nodes are right is covered
        // by the comparison over the content folder, which includes this file.
        Assert.NotNull(PlainYamlReader.TryLoad(text));
    }

    /// <summary>
    /// The counts are compared first, so a missing or extra root node is reported as such and the
    /// loop can index both lists.
    /// </summary>
    private static void AssertSame(List<DataNode> full, List<DataNode> quick, string where = "")
    {
        Assert.Equal(full.Count, quick.Count);
        for (int i = 0; i < full.Count; i++) Same(full[i], quick[i], where);
    }

    /// <summary>
    /// Compares one pair of nodes and then their children, depth first. The start position counts
    /// as much as the value, since error messages are placed by it; a failure reads like
    /// file(6,16), with the place taken from the full reader's node.
    /// </summary>
    private static void Same(DataNode a, DataNode b, string where)
    {
        string at = $"{where}({a.Start.Line},{a.Start.Column})";
        // Must come before the switch, whose casts of b rely on both nodes having the same type.
        Assert.True(a.GetType() == b.GetType(), $"{at}: {a.GetType().Name} read as {b.GetType().Name}");
        Assert.True((a.Start.Line, a.Start.Column) == (b.Start.Line, b.Start.Column), $"{at}: placed at ({b.Start.Line},{b.Start.Column})");
        switch (a)
        {
            case ScalarNode s:
                var t = (ScalarNode)b;
                // The style is compared too, so a quoted "1" and a plain 1 count as different
                // although their text is equal.
                Assert.True(s.Value == t.Value && s.Style == t.Style, $"{at}: \"{s.Value}\" {s.Style} read as \"{t.Value}\" {t.Style}");
                break;
            case SequenceNode s:
                var u = (SequenceNode)b;
                Assert.True(s.Children.Count == u.Children.Count, $"{at}: {s.Children.Count} items read as {u.Children.Count}");
                for (int i = 0; i < s.Children.Count; i++) Same(s.Children[i], u.Children[i], where);
                break;
            case MappingNode m:
                var n = (MappingNode)b;
                Assert.True(m.Children.Count == n.Children.Count, $"{at}: {m.Children.Count} keys read as {n.Children.Count}");
                // Pairs are matched by position, not by key, so the quick reader must also keep
                // the keys in file order.
                for (int i = 0; i < m.Children.Count; i++)
                {
                    Same(m.Children[i].Key, n.Children[i].Key, where);
                    Same(m.Children[i].Value, n.Children[i].Value, where);
                }
                break;
        }
    }
}
