/*
 * Runs the game executable with `--lint` and judges it by exit code and printed text. One test
 * checks the content the game finds without a folder argument, the other a temporary folder of
 * deliberately faulty scenes, removed in Dispose.
 */
using TrapDummy.Desktop.Tests.Support;

namespace TrapDummy.Desktop.Tests;

/// <summary>The content check of the executable, as CI and a designer run it.</summary>
public sealed class LintCommandTests : IDisposable
{
    private readonly string broken = Path.Combine(Path.GetTempPath(), "trapdummy-lint-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void TheGamesContent_Passes()
    {
        var r = GameProcess.Run(["--lint"]);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Matches(@"content: \d+ file\(s\) checked in \d+ ms, no errors", r.Stdout);
    }

    [Fact]
    public void AFolderWithBrokenFiles_ListsEveryError_AndExits1()
    {
        Directory.CreateDirectory(Path.Combine(broken, "scenes"));
        File.WriteAllText(Path.Combine(broken, "scenes", "A.scene.yml"),
            "format: 1\nobjects:\n  - path: X\n    components:\n      - type: NoSuchComponent\n  - path: X\n");
        File.WriteAllText(Path.Combine(broken, "scenes", "B.scene.yml"), "format: 2\n");
        var r = GameProcess.Run(["--lint", broken]);
        Assert.Equal(1, r.ExitCode);
        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.Contains("A.scene.yml(5,15): error: unknown component type \"NoSuchComponent\""));
        Assert.Contains(lines, l => l.Contains("A.scene.yml(6,11): error: duplicate path \"X\""));
        Assert.Contains(lines, l => l.Contains("B.scene.yml(1,9): error: unknown format version"));
        // Dropping empty entries keeps a trailing newline from becoming the last line, so this
        // reads the summary.
        Assert.Contains("3 error(s)", lines[^1]);
    }

    public void Dispose()
    {
        // xUnit disposes after each test, and only one of them creates the folder.
        if (Directory.Exists(broken)) Directory.Delete(broken, recursive: true);
    }
}
