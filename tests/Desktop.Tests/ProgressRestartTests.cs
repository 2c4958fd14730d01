/*
 * Checks that progress lives in the data folder and not in the process. Play runs the executable
 * to its end, and Stored then reads money and level through an in-process host on the same folder.
 * The test alternates the two, so each run starts from what the previous step left.
 */
using TrapDummy.Desktop.Tests.Support;
using TrapDummy.Engine;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Desktop.Tests;

/// <summary>The real executable, run twice on one data folder: progress made or stored in between is where the next run starts.</summary>
public sealed class ProgressRestartTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "trapdummy-progress-" + Guid.NewGuid().ToString("N"));

    private RunResult Play(int frames, string? script = null)
    {
        var args = new List<string> { "--headless", "--seed", "1", "--frames", frames.ToString(), "--data-dir", dataDir };
        if (script is not null) args.AddRange(["--input", script]);
        var r = GameProcess.Run(args);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        return r;
    }

    private (int money, int level) Stored()
    {
        // Both values are read into the tuple before the host is disposed on return.
        using var host = new HeadlessHost(dataDir);
        return (SaveManager.GetMoneyAmount, SaveManager.GetCurrentLevel);
    }

    [Fact]
    public void MoneyAndLevel_SurviveQuittingAndStartingAgain_OnTheSameDataFolder()
    {
        var first = Play(Level1PlayTests.Frames, Level1PlayTests.Script);
        Assert.Contains("Scene \"Level2\" loaded", first.Stdout);
        Assert.Equal((100, 2), Stored());

        // The block disposes this host before the executable opens the same folder again.
        using (var host = new HeadlessHost(dataDir))
        {
            SaveManager.SaveMoneyAmount(345);
            SaveManager.SaveCurrentLevel(5);
        }

        // Without an input script nothing is played: 30 frames suffice to load the stored level 5,
        // scene Loop2, and must leave (345, 5) unchanged.
        var second = Play(30);
        Assert.Contains("Scene \"Loop2\" loaded", second.Stdout);
        Assert.DoesNotContain("Scene \"Level1\" loaded", second.Stdout);
        Assert.Equal((345, 5), Stored());
    }

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }
}
