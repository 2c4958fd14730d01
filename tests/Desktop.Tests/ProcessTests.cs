using TrapDummy.Desktop.Tests.Support;

namespace TrapDummy.Desktop.Tests;

/// <summary>The executable without a display: headless runs, refused command lines, the pre-flight check.</summary>
public sealed class ProcessTests
{
    [Fact]
    public void Headless600Frames_RunsWithoutADisplay_AndExitsZero()
    {
        var dir = Path.Combine(Path.GetTempPath(), "trapdummy-headless-" + Guid.NewGuid().ToString("N"));
        try
        {
            var r = GameProcess.Run(new[] { "--headless", "--scene", "Demo", "--frames", "600", "--data-dir", dir, "--seed", "7", "--dev" });
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
            Assert.Contains("Scene \"Demo\" loaded", r.Stdout);
            // The test only names the folder, so its existence shows that the run created it.
            Assert.True(Directory.Exists(dir));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("--frames abc", "--frames needs a whole number")]
    [InlineData("--size 100x100", "--size needs WIDTHxHEIGHT")]
    [InlineData("--wobble", "unknown option --wobble")]
    [InlineData("--headless --screenshot x.png", "--screenshot needs a window")]
    [InlineData("--headless --input /nonexistent/script.txt", "--input \"/nonexistent/script.txt\" cannot be read")]
    [InlineData("--headless --data-dir /proc/self/no-such-dir", "--data-dir \"/proc/self/no-such-dir\" cannot be used")]
    public void BadCommandLine_ExitsTwo_WithOneLineReasonThenUsage(string args, string reason)
    {
        // Arguments are cut at every space, so a case cannot hold a value containing one.
        var r = GameProcess.Run(args.Split(' '));
        Assert.Equal(2, r.ExitCode);
        // Empty lines are kept here, so the usage text must follow the reason directly, with no
        // blank line between.
        var lines = r.Stderr.Split('\n');
        Assert.Contains(reason, lines[0]);
        Assert.StartsWith("usage:", lines[1]);
    }

    [Fact]
    public void NoDisplay_PrintsOneLineWithTheCureAndExitsOne()
    {
        // its own data folder: the player's default one may be held by another game running on this machine
        var dir = Path.Combine(Path.GetTempPath(), "trapdummy-nodisplay-" + Guid.NewGuid().ToString("N"));
        var r = GameProcess.Run(new[] { "--frames", "3", "--data-dir", dir });
        // Cleanup comes before the assertions so that a failing one leaves no folder behind; the
        // run may also end without having created it.
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
        Assert.Equal(1, r.ExitCode);
        // Single fails on zero lines as well as on two, so a stack trace after the message would
        // fail the test.
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("DISPLAY is not set", line);
        Assert.Contains("apt-get install", line);
    }
}
