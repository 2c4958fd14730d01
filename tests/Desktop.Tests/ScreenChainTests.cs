using TrapDummy.Desktop.Tests.Support;
using TrapDummy.Engine;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Desktop.Tests;

/// <summary>
/// The screens between two levels in the real executable: a save at level 4 with three keys, the recorded win of
/// that level, then the pointer closes the interstitial and presses continue on every screen the chain picks.
/// </summary>
public sealed class ScreenChainTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "trapdummy-chain-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void AfterTheWinOfLevel4_TheShopTheChestScreenAndTheTrapScreenLeadToLevel5_WithOneInterstitial()
    {
        using (var seed = new HeadlessHost(dataDir))
        {
            SaveManager.SaveCurrentLevel(4);
            SaveManager.CurrentKeyCount = 3;
        }
        string recorded = Path.Combine(ContentPaths.Locate()!, "scripts", "loop1_win.input");
        double end = ScreenTaps.LastTime(recorded);   // the press on the win panel's NEXT
        string script = File.ReadAllText(recorded)
            + ScreenTaps.Tap(end + 3.6, ScreenTaps.CloseAd)
            + ScreenTaps.Tap(end + 4.2, ScreenTaps.Continue)    // the floating shop
            + ScreenTaps.Tap(end + 4.8, ScreenTaps.Continue)    // the chest screen
            + ScreenTaps.Tap(end + 5.4, ScreenTaps.Continue);   // the trap screen: level 5 brings the first medkit
        Directory.CreateDirectory(dataDir);
        string path = Path.Combine(dataDir, "chain.input");
        File.WriteAllText(path, script);
        int frames = (int)((end + 6.1) * 60);
        var r = GameProcess.Run(["--headless", "--seed", "1", "--frames", frames.ToString(), "--input", path, "--data-dir", dataDir]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");

        var log = r.Stdout.Split('\n');
        var scenes = log.Where(l => l.Contains("Scene \"") && l.Contains("\" loaded")).Select(l => l[(l.IndexOf('"') + 1)..l.LastIndexOf('"')]).ToList();
        Assert.Equal(new[] { "Start", "Loop1", "FloatingShop", "ChestKeyScreen", "TrapUnlock", "Loop2" }, scenes);
        // a screen's manager logs while its scene is built, before the load is reported
        var order = new[] { "Time slowed", "ads: show interstitial", "screenType: FloatingShop", "Scene \"FloatingShop\" loaded",
            "ads: interstitial for \"Interstitial\" closed", "screenType: Chest", "Scene \"ChestKeyScreen\" loaded", "Scene \"TrapUnlock\" loaded", "Scene \"Loop2\" loaded" };
        int at = 0;
        foreach (var line in order)
        {
            int found = r.Stdout.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"\"{line}\" missing after position {at}:\n{r.Stdout}");
            at = found + 1;
        }
        Assert.Equal(1, log.Count(l => l.Contains("ads: interstitial for \"Interstitial\" closed")));
        Assert.Equal(3, log.Count(l => l.Contains("capped")));   // the chest screen, the trap screen and level 5 each ask for one within the minute and are refused
        Assert.DoesNotContain(log, l => l.Contains("error", StringComparison.OrdinalIgnoreCase));
        using var host = new HeadlessHost(dataDir);
        Assert.Equal((100, 5, 3), (SaveManager.GetMoneyAmount, SaveManager.GetCurrentLevel, SaveManager.CurrentKeyCount));
    }

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }
}
