using TrapDummy.Desktop.Tests.Support;
using TrapDummy.Engine;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Desktop.Tests;

/// <summary>Level 1 played by the real executable from its pointer script: grab, fling into the gloves until the dummy dies, next.</summary>
public sealed class Level1PlayTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "trapdummy-level1-" + Guid.NewGuid().ToString("N"));

    /// <summary>Enough frames (at 1/60 s) for the script to win and press NEXT.</summary>
    public const int Frames = 800;

    public static string Script => Path.Combine(ContentPaths.Locate()!, "scripts", "level1_win.input");

    [Fact]
    public void TheScriptedFlings_KillTheDummy_PayOneHundred_AndLeadToLevel2()
    {
        var r = GameProcess.Run(["--headless", "--seed", "1", "--frames", Frames.ToString(), "--input", Script, "--data-dir", dataDir]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        int slowed = r.Stdout.IndexOf("Time slowed", StringComparison.Ordinal);
        int next = r.Stdout.IndexOf("Scene \"Level2\" loaded", StringComparison.Ordinal);
        Assert.True(slowed > 0 && next > slowed, r.Stdout);
        Assert.DoesNotContain("error:", r.Stdout);
        using var host = new HeadlessHost(dataDir);
        Assert.Equal((100, 2), (SaveManager.GetMoneyAmount, SaveManager.GetCurrentLevel));
    }

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }
}
