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

    // What the game changes while playing cannot come from a file: a scene that starts a dummy dead or a grab
    // already aborted would play wrongly from the first frame. The starting values a designer sets still load.
    [Theory]
    [InlineData("InputManager", "levelPlaying: true", "InputManager has no field \"levelPlaying\" that a file can set: it is runtime state")]
    [InlineData("InputManager", "inWall: true", "InputManager has no field \"inWall\" that a file can set: it is runtime state")]
    [InlineData("BoxingGlove", "forceApplyTimer: 3", "BoxingGlove has no field \"forceApplyTimer\" that a file can set: it is runtime state")]
    [InlineData("ConnectionToBodyPart", "isdead: true", "ConnectionToBodyPart has no field \"isdead\" that a file can set: it is runtime state")]
    [InlineData("Dummy", "live: false", "Dummy has no field \"live\" that a file can set: it is runtime state")]
    [InlineData("Dummy", "maxHealth: 50", "Dummy has no field \"maxHealth\" that a file can set: it is runtime state")]
    [InlineData("Dummy", "health: 40", null)]
    [InlineData("ConnectionToBodyPart", "hp: 3", null)]
    [InlineData("InputManager", "playFromStart: true", null)]
    public void SceneSettingRuntimeState_IsReportedAtItsLine(string type, string field, string? expected)
    {
        using var host = new HeadlessHost();
        var root = Directory.CreateTempSubdirectory("td-lint-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            File.WriteAllText(Path.Combine(root, "scenes", "T.scene.yml"),
                $"format: 1\nobjects:\n  - path: X\n    components:\n      - type: {type}\n        {field}\n");
            var issues = ContentLinter.Check(root).Where(i => i.Line == 6).Select(i => i.ToString()).ToList();
            if (expected is null) Assert.Empty(issues);
            else Assert.Contains(issues, i => i.Contains("T.scene.yml(6,9): error: " + expected, StringComparison.Ordinal));
        }
        finally { Directory.Delete(root, recursive: true); }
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
