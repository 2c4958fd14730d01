using System.Globalization;
using System.Text.RegularExpressions;
using TrapDummy.Desktop.Tests.Support;
using TrapDummy.Engine;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Desktop.Tests;

/// <summary>
/// The real executable walking a fresh save from level 1 in one headless session (--walk): every level played
/// (the bot, the trap room's player, recorded plays), every screen after each win pressed through, then the
/// save checked against what the walk printed and the game logged.
/// </summary>
public sealed partial class WalkTests : IDisposable
{
    /// <summary>The warm-up, one round of the loop list (its trap rooms at 17–19) and two levels of the next round.</summary>
    public const int LastLevel = 35;

    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "trapdummy-walk-" + Guid.NewGuid().ToString("N"));

    [GeneratedRegex(@"^walk: level (\d+) \((\w+)\) (won|NOT WON) by (.+?) in \S+ s; screens: win panel([^;]*); money (\d+) \(([+-]\d+): coins (\d+), chests (\d+)\)$", RegexOptions.Multiline)]
    private static partial Regex LevelLine();

    [GeneratedRegex(@"Money (picked|prize): (\d+)")]
    private static partial Regex MoneyLine();

    [Fact]
    public void AFreshSave_WalkedFromLevel1_WinsEveryLevel_PassesTheScreens_AndTheSaveHoldsTheLevelAndTheMoneyPaid()
    {
        var r = GameProcess.Run(["--walk", LastLevel.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir], timeoutMs: 240_000);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");

        var levels = LevelLine().Matches(r.Stdout).Select(m => (
            level: int.Parse(m.Groups[1].Value), scene: m.Groups[2].Value, won: m.Groups[3].Value == "won", by: m.Groups[4].Value,
            screens: m.Groups[5].Value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            money: int.Parse(m.Groups[6].Value), gained: int.Parse(m.Groups[7].Value), coins: int.Parse(m.Groups[8].Value), chests: int.Parse(m.Groups[9].Value))).ToList();
        Assert.Equal(Enumerable.Range(1, LastLevel), levels.Select(l => l.level));
        Assert.All(levels, l => Assert.True(l.won, $"level {l.level} not won\n{r.Stdout}"));
        Assert.Equal(["Level1", "Level2", "Level3", "Loop1"], levels.Take(4).Select(l => l.scene));
        // the trap rooms are played by the room player; past the end of the loop list the loader starts it again
        Assert.Equal(["IdleRoom1", "IdleRoom2", "IdleRoom3"], levels.Skip(16).Take(3).Select(l => l.scene));
        Assert.All(levels.Skip(16).Take(3), l => Assert.Equal("idle bot", l.by));
        Assert.Equal(["LoopSwipe", "Loop1", "Loop2"], new[] { levels[19].scene, levels[33].scene, levels[34].scene });
        // every kind of screen the chain opens in these levels was passed
        var passed = levels.SelectMany(l => l.screens).ToHashSet();
        Assert.Superset(new HashSet<string> { "FloatingShop", "TrapUnlock", "LockerShop", "ChestKeyScreen", "interstitial" }, passed);
        // the chest screen came from keys the dummy picked up in the levels, no video watched: by the first visit
        // three keys were picked, and the visit paid chest money
        string walkLog = File.ReadAllText(Path.Combine(dataDir, "log.txt"));
        Assert.DoesNotContain("video", string.Concat(levels.SelectMany(l => l.screens)));
        int firstChest = walkLog.IndexOf("Scene \"ChestKeyScreen\" loaded", StringComparison.Ordinal);
        Assert.True(firstChest > 0, r.Stdout);
        Assert.True(Regex.Matches(walkLog[..firstChest], "Key picked").Count >= 3, walkLog);
        var chestLevels = levels.Where(l => l.screens.Contains("ChestKeyScreen")).ToList();
        Assert.InRange(chestLevels[0].level, 6, 9);
        Assert.All(levels.Where(l => l.chests > 0), l => Assert.Contains("ChestKeyScreen", l.screens));

        // the money: a running balance from 0; every level but a trap room (which buys traps and slots and is
        // paid per dummy) pays 100 plus its coins and chest money
        int balance = 0;
        foreach (var l in levels)
        {
            Assert.Equal(balance + l.gained, l.money);
            if (l.by != "idle bot") Assert.True(100 + l.coins + l.chests == l.gained, $"level {l.level}: +{l.gained}, coins {l.coins}, chests {l.chests}");
            balance = l.money;
        }
        string log = File.ReadAllText(Path.Combine(dataDir, "log.txt"));
        Assert.DoesNotContain("error:", log);
        var logged = MoneyLine().Matches(log).GroupBy(m => m.Groups[1].Value).ToDictionary(g => g.Key, g => g.Sum(m => int.Parse(m.Groups[2].Value)));
        Assert.Equal((logged.GetValueOrDefault("picked"), logged.GetValueOrDefault("prize")), (levels.Sum(l => l.coins), levels.Sum(l => l.chests)));

        using var host = new HeadlessHost(dataDir);
        Assert.Equal((LastLevel + 1, balance), (SaveManager.GetCurrentLevel, SaveManager.GetMoneyAmount));
    }

    [GeneratedRegex(@"^walk: bonus level (\w+) after level (\d+) (won|NOT WON) by bot, (\d+) fling\(s\) in \S+ s; coins (\d+); money \+(\d+)$", RegexOptions.Multiline)]
    private static partial Regex BonusLine();

    [Fact]
    public void WithTheBonusLevels_TheBonusOfferedAfterLevel4_IsEnteredThroughItsVideo_WonByTheBot_AndPaysItsCoinsOnly()
    {
        var r = GameProcess.Run(["--walk", "5", "--walk-bonus", "--data-dir", dataDir], timeoutMs: 120_000);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var b = Assert.Single(BonusLine().Matches(r.Stdout));
        Assert.Equal(("BonusLevel1", "4", "won"), (b.Groups[1].Value, b.Groups[2].Value, b.Groups[3].Value));
        int coins = int.Parse(b.Groups[5].Value);
        Assert.True(coins > 0, r.Stdout);
        Assert.Equal(coins, int.Parse(b.Groups[6].Value));   // a bonus level pays its coins, not the level's 100
        var four = LevelLine().Matches(r.Stdout).Single(m => m.Groups[1].Value == "4");
        Assert.Contains("video, bonus BonusLevel1", four.Groups[5].Value);
        // the level's line counts the bonus course's coins with its own: the win's 100 and every coin
        Assert.InRange(int.Parse(four.Groups[8].Value), coins, int.MaxValue);
        Assert.Equal(100 + int.Parse(four.Groups[8].Value), int.Parse(four.Groups[7].Value));
        using var host = new HeadlessHost(dataDir);
        Assert.Equal((6, false), (SaveManager.GetCurrentLevel, SaveManager.GetIsBonus));
        Assert.Contains(0, SaveManager.GetBonusLevelsList());
    }

    [Fact]
    public void AWalkRefusesAFolderThatAlreadyHoldsASave()
    {
        using (var seed = new HeadlessHost(dataDir)) SaveManager.SaveCurrentLevel(9);
        var r = GameProcess.Run(["--walk", "3", "--data-dir", dataDir]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("fresh save", r.Stderr + r.Stdout);
        using var host = new HeadlessHost(dataDir);
        Assert.Equal(9, SaveManager.GetCurrentLevel);
    }

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }
}
