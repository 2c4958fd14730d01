using TrapDummy.Desktop.Rendering;
using TrapDummy.Engine;

namespace TrapDummy.Desktop.Tests;

/// <summary>Which meshes may share one instanced draw, without a window.</summary>
public sealed class MeshBatcherTests
{
    // keys: a letter per mesh (equal letters = same mesh, texture and facing); blends: '-' none (opaque),
    // 't' transparent, 'a' additive; expected: start:count of each draw
    [Theory]
    [InlineData("AAB", "---", "0:2 2:1")]
    [InlineData("ABA", "---", "0:1 1:1 2:1")] // never reordered here: sorting is the caller's, and only for opaque meshes
    [InlineData("AAA", "taa", "0:1 1:2")]
    [InlineData("AAAA", "tatt", "0:1 1:1 2:2")]
    [InlineData("ABBA", "tttt", "0:1 1:2 3:1")]
    [InlineData("", "", "")]
    public void Neighbours_ShareADraw_OnlyWhenMeshTextureFacingAndBlendingMatch(string keys, string blends, string expected)
    {
        var k = keys.Select(c => (long)c).ToArray();
        var b = blends.Select(c => c switch { 't' => BlendMode.Transparent, 'a' => BlendMode.Additive, _ => BlendMode.Opaque }).ToArray();
        var runs = new List<(int start, int count)>();
        MeshBatcher.Group(k, blends.Contains('-') ? ReadOnlySpan<BlendMode>.Empty : b, runs);
        Assert.Equal(expected, string.Join(" ", runs.Select(r => $"{r.start}:{r.count}")));
    }

    [Fact]
    public void Keys_TellMeshTextureAndFacingApart_EvenAtTheirLargestValues()
    {
        var keys = new[]
        {
            MeshBatcher.KeyOf(1, 5, false), MeshBatcher.KeyOf(1, 5, true), MeshBatcher.KeyOf(1, 6, false), MeshBatcher.KeyOf(2, 5, false),
            MeshBatcher.KeyOf(0, uint.MaxValue, true), MeshBatcher.KeyOf(1, 0, false), MeshBatcher.KeyOf(uint.MaxValue, 0, false),
        };
        Assert.Equal(keys.Length, keys.Distinct().Count());
        Assert.Equal(MeshBatcher.KeyOf(3, 7, true), MeshBatcher.KeyOf(3, 7, true));
    }

    [Fact]
    public void SortingIntoRuns_KeepsTheOrderMeshesCameIn_AmongEqualKeys()
    {
        // enough meshes for the sort to leave insertion sort behind; a decal drawn after the face it lies on must
        // stay after it, or it loses the equal depth
        var items = Enumerable.Range(0, 200).Select(i => (key: (long)(i * 7 % 3), order: i)).ToArray();
        items.AsSpan().Sort(static (a, b) => MeshBatcher.RunOrder(a.key, a.order, b.key, b.order));
        for (int i = 1; i < items.Length; i++)
            Assert.True(items[i - 1].key < items[i].key || (items[i - 1].key == items[i].key && items[i - 1].order < items[i].order), $"at {i}");
    }
}
