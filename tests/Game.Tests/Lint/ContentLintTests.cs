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
