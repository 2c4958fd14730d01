/*
 * Runs the executable headless for three frames, with and without --dev, and looks in its output
 * for the line that reports the debug options. Level1 must load in both runs, so a missing line
 * cannot come from a game that failed to start.
 */
using TrapDummy.Desktop.Tests.Support;

namespace TrapDummy.Desktop.Tests;

/// <summary>The debug options can jump levels and grant every skin, so only a development build (--dev) has them.</summary>
public sealed class DevBuildTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheDebugOptions_AreRegisteredOnlyInADevelopmentBuild(bool dev)
    {
        string dir = Path.Combine(Path.GetTempPath(), "trapdummy-dev-" + Guid.NewGuid().ToString("N"));
        try
        {
            var args = new List<string> { "--headless", "--frames", "3", "--data-dir", dir };
            if (dev) args.Add("--dev");
            var r = GameProcess.Run(args);
            Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
            Assert.Equal(dev, r.Stdout.Contains("debug options: registered"));
            Assert.Contains("Scene \"Level1\" loaded", r.Stdout);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
