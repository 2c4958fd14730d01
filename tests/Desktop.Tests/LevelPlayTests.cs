using TrapDummy.Desktop.Tests.Support;
using TrapDummy.Engine;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Desktop.Tests;

/// <summary>
/// Every level after the first, played by the real executable from its pointer script: the save is put at the
/// level's number, the start scene's loader opens the level, and the flings must kill the dummy, pay, advance
/// the counter and lead through NEXT to the following level's scene.
/// </summary>
public sealed class LevelPlayTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "trapdummy-levels-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData("level2_win.input", 2, "Level2", "Level3", 2800)]
    [InlineData("level3_win.input", 3, "Level3", "Loop1", 1800)]
    [InlineData("loop1_win.input", 4, "Loop1", "Loop2", 1600)]
    [InlineData("loop2_win.input", 5, "Loop2", "Loop3", 1100)]
    [InlineData("loop3_win.input", 6, "Loop3", "Loop4", 2100)]
    [InlineData("loop4_win.input", 7, "Loop4", "Loop5", 1000)]
    [InlineData("loop5_win.input", 8, "Loop5", "Loop6", 1000)]
    [InlineData("loop6_win.input", 9, "Loop6", "Loop7", 1800)]
    [InlineData("loop7_win.input", 10, "Loop7", "LoopFlames", 1600)]
    [InlineData("loop_flames_win.input", 11, "LoopFlames", "LoopLasers", 560)]
    [InlineData("loop_lasers_win.input", 12, "LoopLasers", "LoopMines", 610)]
    [InlineData("loop_mines_win.input", 13, "LoopMines", "LoopBearTraps", 1250)]
    [InlineData("loop_beartraps_win.input", 14, "LoopBearTraps", "LoopGates", 820)]
    [InlineData("loop_gates_win.input", 15, "LoopGates", "LoopArrows", 700)]
    [InlineData("loop_arrows_win.input", 16, "LoopArrows", "LoopDynamite", 900)]
    [InlineData("loop_dynamite_win.input", 17, "LoopDynamite", "LoopPistol", 450)]
    [InlineData("loop_pistol_win.input", 18, "LoopPistol", "LoopMinigun", 900)]
    [InlineData("loop_minigun_win.input", 19, "LoopMinigun", "Loop1", 720)]
    public void TheScriptedFlings_WinTheLevel_PayOneHundred_AndLeadToTheNextOne(string script, int level, string scene, string next, int frames)
    {
        using (var seed = new HeadlessHost(dataDir)) SaveManager.SaveCurrentLevel(level);
        string path = Path.Combine(ContentPaths.Locate()!, "scripts", script);
        var r = GameProcess.Run(["--headless", "--seed", "1", "--frames", frames.ToString(), "--input", path, "--data-dir", dataDir]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        int opened = r.Stdout.IndexOf($"Scene \"{scene}\" loaded", StringComparison.Ordinal);
        int slowed = r.Stdout.IndexOf("Time slowed", StringComparison.Ordinal);
        int nextOpened = r.Stdout.IndexOf($"Scene \"{next}\" loaded", opened + 1, StringComparison.Ordinal);
        Assert.True(opened >= 0 && slowed > opened && nextOpened > slowed, r.Stdout + r.Stderr);
        Assert.DoesNotContain("error:", r.Stdout);
        using var host = new HeadlessHost(dataDir);
        Assert.Equal((100, level + 1), (SaveManager.GetMoneyAmount, SaveManager.GetCurrentLevel));
    }

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }
}
