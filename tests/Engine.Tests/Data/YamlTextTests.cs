/*
 * Checks how YamlText.Load treats anchors, aliases and repeated keys. It returns the root nodes of
 * the documents in the text and refuses bad input with a YamlException, whose start position
 * counts lines and columns from 1.
 */
using TrapDummy.Engine.Data;
using YamlDotNet.Core;

namespace TrapDummy.Engine.Tests.Data;

public sealed class YamlTextTests
{
    [Fact]
    public void Alias_StandsForTheNodeItsAnchorMarks()
    {
        var root = (MappingNode)Assert.Single(YamlText.Load("a: &v [1, 2]\nb: *v\nc: &s x\nd: *s\n"));
        var values = root.Children.Select(kv => kv.Value).ToArray();
        Assert.Same(values[0], values[1]);
        Assert.Same(values[2], values[3]);
        Assert.Equal(new[] { "1", "2" }, ((SequenceNode)values[1]).Children.Select(n => n.ToString()));
        Assert.Equal((1L, 4L), (values[1].Start.Line, values[1].Start.Column));
    }

    [Theory]
    [InlineData("a: 1\nb: 2\na: 3\n", 3)]
    [InlineData("k0: 0\nk1: 1\nk2: 2\nk3: 3\nk4: 4\nk5: 5\nk6: 6\nk7: 7\nk8: 8\nk9: 9\nk3: again\n", 11)]
    [InlineData("k0: 0\nk1: 1\nk2: 2\nk3: 3\nk4: 4\nk5: 5\nk6: 6\nk7: 7\nk8: 8\nk9: 9\nk10: 10\nk10: again\n", 12)]
    public void DuplicateKey_IsRefused_AtItsSecondListing(string yaml, int line)
    {
        var e = Assert.Throws<YamlException>(() => YamlText.Load(yaml));
        Assert.Equal(line, e.Start.Line);
        Assert.Contains("duplicate key", e.Message);
    }

    [Fact]
    public void SameKeyInSeparateMappings_IsAccepted()
    {
        var docs = YamlText.Load("- {a: 1, b: 2}\n- {a: 3, b: 4}\n");
        Assert.Equal(2, ((SequenceNode)Assert.Single(docs)).Children.Count);
    }

    [Fact]
    public void AliasWithoutAnchor_IsRefused_AtTheAlias()
    {
        var e = Assert.Throws<YamlException>(() => YamlText.Load("a: 1\nb: *missing\n"));
        Assert.Equal((2L, 4L), (e.Start.Line, e.Start.Column));
    }
}
