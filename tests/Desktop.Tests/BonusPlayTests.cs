using System.Globalization;
using System.Text;
using TrapDummy.Desktop.Tests.Support;
using TrapDummy.Engine;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Desktop.Tests;

/// <summary>
/// Every bonus level, entered as a player enters it: the recorded win of the level before the map's bonus slot, a
/// press on the win panel's BONUS LEVEL video button instead of NEXT, the video, then the bonus level's recorded
/// play (its times count from that press), all in the real executable. The bonus level pays exactly the coins
/// picked up in it and leaves the level counter alone.
/// </summary>
public sealed class BonusPlayTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "trapdummy-bonus-" + Guid.NewGuid().ToString("N"));

    /// <summary>The saved level whose win leads to bonus slot <paramref name="index"/> (0-based).</summary>
    private static int LevelBefore(int index) => 4 * (index + 1);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void TheRecordedBonusPlay_FromTheWinPanelsOffer_WinsAndPaysTheCoinsPickedUp(int number)
    {
        int index = number - 1, level = LevelBefore(index);
        string content = ContentPaths.Locate()!;
        string before;
        using (var seed = new HeadlessHost(dataDir).UseContent(content))
        {
            Assert.True(seed.LoadScene("Start"));
            before = LevelLoader.instance!.GetScene(level)!;
            SaveManager.SaveCurrentLevel(level);
            SaveManager.SaveIsBonus(false);
        }
        var prefix = File.ReadAllLines(Path.Combine(content, "scripts", before.ToLowerInvariant() + "_win.input"))
            .Where(l => l.Trim().Length > 0 && !l.TrimStart().StartsWith('#')).ToList();
        int lastDown = prefix.FindLastIndex(l => l.Split(' ')[1] == "down");
        double tapAt = double.Parse(prefix[lastDown].Split(' ')[0], CultureInfo.InvariantCulture);
        var script = new StringBuilder();
        foreach (var l in prefix.Take(lastDown)) script.Append(l).Append('\n');
        double last = 0;
        foreach (var l in File.ReadLines(Path.Combine(content, "scripts", $"bonuslevel{number}_win.input")))
        {
            if (l.Trim().Length == 0 || l.TrimStart().StartsWith('#')) continue;
            var p = l.Split(' ');
            last = double.Parse(p[0], CultureInfo.InvariantCulture);
            script.Append(CultureInfo.InvariantCulture, $"{tapAt + last:0.000} {p[1]} {p[2]} {p[3]}\n");
        }
        string path = Path.Combine(dataDir, "bonus.input");
        File.WriteAllText(path, script.ToString());
        int frames = (int)((tapAt + last + 6.0) * 60);   // the last throw may fly a few seconds before it wins

        var r = GameProcess.Run(["--headless", "--seed", "1", "--frames", frames.ToString(), "--input", path, "--data-dir", dataDir]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var log = r.Stdout.Split('\n');
        var scenes = log.Where(l => l.Contains("Scene \"") && l.Contains("\" loaded")).Select(l => l[(l.IndexOf('"') + 1)..l.LastIndexOf('"')]).ToList();
        Assert.Equal(new[] { "Start", before, $"BonusLevel{number}" }, scenes);
        int entered = Array.FindIndex(log, l => l.Contains($"Scene \"BonusLevel{number}\" loaded"));
        int won = Array.FindIndex(log, entered, l => l.Contains("Time slowed"));
        Assert.True(won > entered, $"the bonus level was not won:\n{r.Stdout}");
        int coinsBefore = log.Take(entered).Count(l => l.Contains("Money picked: 25"));
        int coinsInBonus = log.Skip(entered).Count(l => l.Contains("Money picked: 25"));
        Assert.True(coinsInBonus >= 3, $"only {coinsInBonus} coin(s) picked up in the bonus level");
        Assert.Contains(log, l => l.Contains($"Next bonus level index: {index}"));
        Assert.DoesNotContain("error:", r.Stdout);

        using var host = new HeadlessHost(dataDir);
        Assert.Equal(100 + 25 * coinsBefore + 25 * coinsInBonus, SaveManager.GetMoneyAmount);
        Assert.Equal((level + 1, true), (SaveManager.GetCurrentLevel, SaveManager.GetIsBonus));
        Assert.Contains(index, SaveManager.GetBonusLevelsList());
    }

    /// <summary>
    /// The later bonus levels, opened straight (<c>--scene</c>) over a save that stands inside their slot, as the win
    /// panel's bonus button leaves it: the levels leading to these slots move each time the loop list grows, and a
    /// whole level win per row would double the cost. The play is the recorded one from that entry.
    /// </summary>
    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(18)]
    [InlineData(19)]
    [InlineData(20)]
    public void TheRecordedBonusPlay_EnteredStraight_WinsAndPaysTheCoinsPickedUp(int number)
    {
        int index = number - 1, level = LevelBefore(index) + 1, moneyBefore;
        using (new HeadlessHost(dataDir))
        {
            moneyBefore = SaveManager.GetMoneyAmount;   // no start scene runs here, so no first-launch grant either
            SaveManager.SaveCurrentLevel(level);
            SaveManager.AddBonusLevelToList(index);
            SaveManager.SaveIsBonus(true);
        }
        string scene = $"BonusLevel{number}", path = Path.Combine(ContentPaths.Locate()!, "scripts", $"bonuslevel{number}_direct.input");
        double last = File.ReadLines(path).Where(l => l.Trim().Length > 0 && !l.TrimStart().StartsWith('#'))
            .Select(l => double.Parse(l.Split(' ')[0], CultureInfo.InvariantCulture)).Max();
        int frames = (int)((last + 6.0) * 60);

        var r = GameProcess.Run(["--headless", "--seed", "1", "--frames", frames.ToString(), "--input", path, "--data-dir", dataDir, "--scene", scene]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var log = r.Stdout.Split('\n');
        Assert.Contains(log, l => l.Contains($"Scene \"{scene}\" loaded"));
        Assert.True(log.Any(l => l.Contains("Time slowed")), $"the bonus level was not won:\n{r.Stdout}");
        int coins = log.Count(l => l.Contains("Money picked: 25"));
        Assert.True(coins >= 3, $"only {coins} coin(s) picked up in the bonus level");
        Assert.DoesNotContain("error:", r.Stdout);

        using var host = new HeadlessHost(dataDir);
        Assert.Equal(moneyBefore + 25 * coins, SaveManager.GetMoneyAmount);
        Assert.Equal((level, true), (SaveManager.GetCurrentLevel, SaveManager.GetIsBonus));
        Assert.Contains(index, SaveManager.GetBonusLevelsList());
    }

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }
}
