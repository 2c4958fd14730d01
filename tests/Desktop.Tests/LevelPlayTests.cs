using TrapDummy.Desktop.Tests.Support;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.Stores;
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
    [InlineData("level2_win.input", 2, "Level2", "Level3", 2800, 0)]
    [InlineData("level3_win.input", 3, "Level3", "Loop1", 1800, 1)]   // from map position 3 the shop is due
    [InlineData("loop1_win.input", 4, "Loop1", "Loop2", 1600, 1)]
    [InlineData("loop2_win.input", 5, "Loop2", "Loop3", 1100, 1)]
    [InlineData("loop3_win.input", 6, "Loop3", "Loop4", 2100, 2)]   // the shop, then the trap screen of the level that brings a trap
    [InlineData("loop4_win.input", 7, "Loop4", "Loop5", 580, 2)]
    [InlineData("loop5_win.input", 8, "Loop5", "Loop6", 1000, 2)]
    [InlineData("loop6_win.input", 9, "Loop6", "Loop7", 1800, 2)]
    [InlineData("loop7_win.input", 10, "Loop7", "LoopFlames", 1600, 2)]
    [InlineData("loopflames_win.input", 11, "LoopFlames", "LoopLasers", 560, 2)]
    [InlineData("looplasers_win.input", 12, "LoopLasers", "LoopMines", 610, 2)]
    [InlineData("loopmines_win.input", 13, "LoopMines", "LoopBearTraps", 430, 2)]
    [InlineData("loopbeartraps_win.input", 14, "LoopBearTraps", "LoopGates", 820, 2)]
    [InlineData("loopgates_win.input", 15, "LoopGates", "LoopInferno", 700, 1)]
    [InlineData("loopinferno_win.input", 16, "LoopInferno", "Loop1", 330, 1)]
    public void TheScriptedFlings_WinTheLevel_PayOneHundred_AndLeadToTheNextOne(string script, int level, string scene, string next, int frames, int screens)
    {
        using (var seed = new HeadlessHost(dataDir))
        {
            SaveManager.SaveCurrentLevel(level);
            SettingsStore.SetFloat(Advertising.FillRateKey, 0f);
        }
        string recorded = Path.Combine(ContentPaths.Locate()!, "scripts", script);
        string path = Path.Combine(dataDir, "play.input");
        double end = ScreenTaps.LastTime(recorded);
        File.WriteAllText(path, File.ReadAllText(recorded) + string.Concat(Enumerable.Range(1, screens).Select(i => ScreenTaps.Tap(end + 0.6 * i, ScreenTaps.Continue))));
        frames += 40 * screens;
        var r = GameProcess.Run(["--headless", "--seed", "1", "--frames", frames.ToString(), "--input", path, "--data-dir", dataDir]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        int opened = r.Stdout.IndexOf($"Scene \"{scene}\" loaded", StringComparison.Ordinal);
        int slowed = r.Stdout.IndexOf("Time slowed", StringComparison.Ordinal);
        int nextOpened = r.Stdout.IndexOf($"Scene \"{next}\" loaded", opened + 1, StringComparison.Ordinal);
        Assert.True(opened >= 0 && slowed > opened && nextOpened > slowed, r.Stdout);
        int shop = r.Stdout.IndexOf("Scene \"FloatingShop\" loaded", slowed, StringComparison.Ordinal);
        Assert.Equal(screens > 0, shop > slowed && shop < nextOpened);
        int trap = r.Stdout.IndexOf("Scene \"TrapUnlock\" loaded", slowed, StringComparison.Ordinal);
        Assert.Equal(screens > 1, trap > shop && trap < nextOpened);
        Assert.DoesNotContain("error:", r.Stdout);
        using var host = new HeadlessHost(dataDir);
        Assert.Equal((100, level + 1), (SaveManager.GetMoneyAmount, SaveManager.GetCurrentLevel));
    }

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }
}
