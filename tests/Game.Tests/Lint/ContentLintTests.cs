using TrapDummy.Engine;
using TrapDummy.Engine.Data;

namespace TrapDummy.Game.Tests.Lint;

public sealed class ContentLintTests
{
    // Lives with the game tests so that the game's component types are loaded and found by name.
    [Fact]
    public void EveryFileUnderContent_LoadsWithoutIssues()
    {
        using var host = new HeadlessHost();
        var root = ContentPaths.Locate();
        Assert.True(root is not null, "content/ was not found above the test folder");
        var issues = ContentLinter.Check(root!);
        Assert.True(issues.Count == 0, "content has errors:\n" + string.Join("\n", issues));
    }
}

public sealed class GameLayersTests
{
    // The code fixes these layers by number; the layer table in content names them. A renumbered table would
    // leave every hazard looking for the dummy on the wrong layer.
    [Theory]
    [InlineData(TrapDummy.Game.Flow.GameLayers.Ragdoll, "ragdoll")]
    [InlineData(TrapDummy.Game.Flow.GameLayers.DragSurface, "DragSurface")]
    [InlineData(TrapDummy.Game.Flow.GameLayers.Walls, "Walls")]
    [InlineData(TrapDummy.Game.Flow.GameLayers.AbortWalls, "AbortWalls")]
    [InlineData(TrapDummy.Game.Flow.GameLayers.BotRagdoll, "BotRagdoll")]
    [InlineData(TrapDummy.Game.Flow.GameLayers.IdleWall, "wall")]
    [InlineData(TrapDummy.Game.Flow.GameLayers.Slot, "Slot")]
    [InlineData(TrapDummy.Game.Flow.GameLayers.TrapItem, "TrapItem")]
    public void LayerNumbersOfTheCode_AreTheNamedLayersOfTheContentTable(int layer, string name)
    {
        using var host = new HeadlessHost();
        Assert.Equal(name, LayerMask.LayerToName(layer));
        Assert.Equal(1 << layer, LayerMask.GetMask(name));
    }
}
