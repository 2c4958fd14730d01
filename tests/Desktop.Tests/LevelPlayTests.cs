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
    [InlineData("level2_win.input", 2, "Level2", "Level3", 2000, 0)]
    [InlineData("level3_win.input", 3, "Level3", "Loop1", 510, 1)]   // from map position 3 the shop is due
    [InlineData("loop1_win.input", 4, "Loop1", "Loop2", 1080, 2)]   // level 5 brings the first medkit
    [InlineData("loop2_win.input", 5, "Loop2", "Loop3", 880, 1)]
    [InlineData("loop3_win.input", 6, "Loop3", "Loop4", 970, 2)]   // the shop, then the trap screen of the level that brings a trap
    [InlineData("loop4_win.input", 7, "Loop4", "Loop5", 610, 2)]
    [InlineData("loop5_win.input", 8, "Loop5", "Loop6", 390, 2)]
    [InlineData("loop6_win.input", 9, "Loop6", "Loop7", 570, 2)]
    [InlineData("loop7_win.input", 10, "Loop7", "LoopFlames", 1000, 2)]
    [InlineData("loopflames_win.input", 11, "LoopFlames", "LoopLasers", 500, 2)]
    [InlineData("looplasers_win.input", 12, "LoopLasers", "LoopMines", 640, 2)]
    [InlineData("loopmines_win.input", 13, "LoopMines", "LoopBearTraps", 610, 2)]
    [InlineData("loopbeartraps_win.input", 14, "LoopBearTraps", "LoopGates", 520, 2)]
    [InlineData("loopgates_win.input", 15, "LoopGates", "LoopInferno", 670, 1)]
    [InlineData("loopinferno_win.input", 16, "LoopInferno", "IdleRoom1", 370, 1)]   // the first trap room follows the loop levels
    [InlineData("loopswipe_win.input", 20, "LoopSwipe", "LoopArrows", 620, 2)]
    [InlineData("looparrows_win.input", 21, "LoopArrows", "LoopDynamite", 950, 2)]
    [InlineData("loopdynamite_win.input", 22, "LoopDynamite", "LoopPistol", 2010, 2)]
    [InlineData("looppistol_win.input", 23, "LoopPistol", "LoopMinigun", 1460, 2)]
    [InlineData("loopminigun_win.input", 24, "LoopMinigun", "LoopSawGates", 1120, 1)]
    [InlineData("loopsawgates_win.input", 25, "LoopSawGates", "LoopTrapFire", 810, 1)]   // the combined levels follow the projectile levels
    [InlineData("looptrapfire_win.input", 26, "LoopTrapFire", "LoopBounceBeams", 480, 1)]
    [InlineData("loopbouncebeams_win.input", 27, "LoopBounceBeams", "LoopSpikeGates", 490, 1)]
    [InlineData("loopspikegates_win.input", 28, "LoopSpikeGates", "LoopMineSaws", 530, 1)]
    [InlineData("loopminesaws_win.input", 29, "LoopMineSaws", "LoopGloveFire", 540, 1)]
    [InlineData("loopglovefire_win.input", 30, "LoopGloveFire", "LoopGauntlet", 750, 1)]
    [InlineData("loopgauntlet_win.input", 31, "LoopGauntlet", "LoopSnareGates", 330, 1)]
    [InlineData("loopsnaregates_win.input", 32, "LoopSnareGates", "LoopWatchtower", 1090, 1)]
    [InlineData("loopwatchtower_win.input", 33, "LoopWatchtower", "Loop1", 530, 1)]   // the last one starts the cycle again
    public void TheScriptedFlings_WinTheLevel_PayOneHundred_AndLeadToTheNextOne(string script, int level, string scene, string next, int frames, int screens)
    {
        using (var seed = new HeadlessHost(dataDir))
        {
            SaveManager.SaveCurrentLevel(level);
            SettingsStore.SetFloat(Advertising.FillRateKey, 0f);
        }
        string path = ScreenTaps.WithContinues(script, screens, dataDir);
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
        // a level pays 100 and every coin its dummy picked up on the way
        int coins = r.Stdout.Split('\n').Count(l => l.Contains("Money picked: 25"));
        Assert.Equal((100 + 25 * coins, level + 1), (SaveManager.GetMoneyAmount, SaveManager.GetCurrentLevel));
    }

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }
}
