using System.Text.RegularExpressions;
using TrapDummy.Desktop.Tests.Support;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.Stores;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Skins;

namespace TrapDummy.Desktop.Tests;

/// <summary>
/// The real executable walking the first ten levels from a fresh save, one run per level on the same data folder,
/// each the recorded win of its level followed by presses of every screen's continue button: after each win the
/// map shows the right stretch of the map, the right passed count and the skin bar's fill before and after, and
/// the chest screen opens once the levels' keys make three, and a chest is opened with each.
/// </summary>
public sealed partial class MapWalkTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "trapdummy-walk-" + Guid.NewGuid().ToString("N"));

    // won level, its recorded play, frames for it, the map's positions, passed icons, the bar before and after
    private static readonly (int level, string script, int frames, string section, int passed, string bar)[] Walk =
    {
        (1, "level1_win.input", Level1PlayTests.Frames, "1-10", 0, "0% to 33%"),
        (2, "level2_win.input", 2200, "1-10", 1, "33% to 67%"),
        (3, "level3_win.input", 710, "1-10", 2, "67% to 100%"),     // the clown head is earned
        (4, "loop1_win.input", 1280, "1-10", 3, "11% to 25%"),
        (5, "loop2_win.input", 1080, "1-10", 4, "36% to 50%"),
        (6, "loop3_win.input", 1170, "1-10", 5, "61% to 75%"),
        (7, "loop4_win.input", 810, "1-10", 6, "86% to 100%"),      // the panda body is earned
        (8, "loop5_win.input", 590, "1-10", 7, "12% to 20%"),
        (9, "loop6_win.input", 770, "11-20", 0, "32% to 40%"),
        (10, "loop7_win.input", 1200, "11-20", 1, "52% to 60%"),
    };

    /// <summary>The win after which the levels' keys make three.</summary>
    private const int ChestLevel = 8;

    [GeneratedRegex(@"\[frame (\d+)\] Map: positions (\d+-\d+), (\d+) shown, (\d+) passed, level (\d+) next")]
    private static partial Regex MapLine();

    [Fact]
    public void TenWinsFromAFreshSave_ShowTheMapAfterEach_AndTheSectionsEarnedAreInTheSave()
    {
        using (var seed = new HeadlessHost(dataDir)) SettingsStore.SetFloat(Advertising.FillRateKey, 0f);   // no interstitials in the way
        foreach (var f in Directory.GetFiles(dataDir, SaveFile.FileName + "*")) File.Delete(f);
        foreach (var (level, script, frames, section, passed, bar) in Walk)
        {
            string recorded = Path.Combine(ContentPaths.Locate()!, "scripts", script);
            double end = ScreenTaps.LastTime(recorded);   // the press on NEXT
            string path = Path.Combine(dataDir, "walk.input");
            // the keys of levels 2, 5 and 8 make three: after the eighth win the chest screen opens, and a chest
            // is opened for each key (LATER on a won part's card) before the continue presses
            var presses = level == ChestLevel
                ? ScreenTaps.Chests.Take(3).SelectMany(c => new[] { c, ScreenTaps.PartLater }).Concat(Enumerable.Repeat(ScreenTaps.Continue, 3)).ToList()
                : Enumerable.Repeat(ScreenTaps.Continue, 3).ToList();
            File.WriteAllText(path, File.ReadAllText(recorded) + string.Concat(presses.Select((at, i) => ScreenTaps.Tap(end + 0.6 * (i + 1), at))));
            int runFrames = frames + presses.Count * 40;
            if (level == 3)
            {
                // quit a few frames after the map shows, long before its bar has finished filling
                var probe = Run(CopyOfData(), path, runFrames);
                runFrames = int.Parse(MapLine().Match(probe).Groups[1].Value) + 5;
            }
            string log = Run(dataDir, path, runFrames);
            var map = MapLine().Match(log);
            Assert.True(map.Success, $"level {level}: no map\n{log}");
            Assert.Equal((section, "10", passed, level + 1), (map.Groups[2].Value, map.Groups[3].Value, int.Parse(map.Groups[4].Value), int.Parse(map.Groups[5].Value)));
            Assert.Contains($"Skin progress: {bar}", log);
            Assert.DoesNotContain("error", log, StringComparison.OrdinalIgnoreCase);
            if (level == 3) Assert.DoesNotContain("the bar is full", log);
            if (level == 7) Assert.Contains("the bar is full", log);
            Assert.Equal(level == ChestLevel, log.Contains("Scene \"ChestKeyScreen\" loaded"));
            if (level == ChestLevel) Assert.Equal(3, log.Split('\n').Count(l => l.Contains("Money prize:") || l.Contains("Chest prize:")));
            using var host = new HeadlessHost(dataDir);
            Assert.Equal(level + 1, SaveManager.GetCurrentLevel);
            Assert.Equal(level switch { < 2 => 0, < 5 => 1, < ChestLevel => 2, _ => 0 }, SaveManager.CurrentKeyCount);
            Assert.Equal(level >= 3, SaveManager.GetSkinSection(SkinName.Clown, SkinSectionType.Head) == SkinSectionStatus.Purchased);
            Assert.Equal(level >= 7, SaveManager.GetSkinSection(SkinName.Panda, SkinSectionType.Body) == SkinSectionStatus.Purchased);
        }
    }

    private string CopyOfData()
    {
        string copy = dataDir + "-probe";
        Directory.CreateDirectory(copy);
        foreach (var f in Directory.GetFiles(dataDir)) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)), overwrite: true);
        return copy;
    }

    private static string Run(string data, string script, int frames)
    {
        var r = GameProcess.Run(["--headless", "--seed", "1", "--frames", frames.ToString(), "--input", script, "--data-dir", data]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        return r.Stdout;
    }

    public void Dispose()
    {
        foreach (var d in new[] { dataDir, dataDir + "-probe" })
            if (Directory.Exists(d)) Directory.Delete(d, recursive: true);
    }
}
