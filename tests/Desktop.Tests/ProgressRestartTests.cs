using TrapDummy.Desktop.Tests.Support;
using TrapDummy.Engine;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Desktop.Tests;

/// <summary>The real executable, run twice on one data folder: progress made or stored in between is where the next run starts.</summary>
public sealed class ProgressRestartTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "trapdummy-progress-" + Guid.NewGuid().ToString("N"));

    // The placeholder level's "Win the level" button, at the centre of a 1280×720 window just below the middle.
    private const string WinTwice = """
        # seconds action x y (pixels from the bottom-left)
        0.50 down 640 347
        0.55 up 640 347
        1.20 down 640 347
        1.25 up 640 347
        """;

    private RunResult Play(int frames, string? script = null)
    {
        var args = new List<string> { "--headless", "--frames", frames.ToString(), "--data-dir", dataDir };
        if (script is not null)
        {
            var file = dataDir + "-input.txt";
            File.WriteAllText(file, script);
            args.AddRange(["--input", file]);
        }
        var r = GameProcess.Run(args);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        return r;
    }

    private (int money, int level) Stored()
    {
        using var host = new HeadlessHost(dataDir);
        return (SaveManager.GetMoneyAmount, SaveManager.GetCurrentLevel);
    }

    [Fact]
    public void MoneyAndLevel_SurviveQuittingAndStartingAgain_OnTheSameDataFolder()
    {
        var first = Play(150, WinTwice);
        Assert.Contains("Scene \"Level3\" loaded", first.Stdout);
        Assert.Equal((200, 3), Stored());

        using (var host = new HeadlessHost(dataDir))
        {
            SaveManager.SaveMoneyAmount(345);
            SaveManager.SaveCurrentLevel(5);
        }

        var second = Play(30);
        Assert.Contains("Scene \"Loop2\" loaded", second.Stdout);
        Assert.DoesNotContain("Scene \"Level1\" loaded", second.Stdout);
        Assert.Equal((345, 5), Stored());
    }

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        File.Delete(dataDir + "-input.txt");
    }
}
