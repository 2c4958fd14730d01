/*
 * Replays a recorded play of level 1 in the headless executable, compares its timing with the
 * recording and then reads the save for the money and the level. Timing is the distance between
 * two log lines, 591 − 23 = 568 frames, so the frame at which START is pressed does not matter. A
 * second test feeds in a malformed record.
 */
using TrapDummy.Desktop.Tests.Support;
using TrapDummy.Engine;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Desktop.Tests;

/// <summary>The level-1 record filmed in the window (content/records), replayed by the executable without a window.</summary>
public sealed class InputFilmingTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "trapdummy-filming-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>
    /// Finds the first occurrence of the text, then steps back to the nearest "[frame " before it
    /// and parses up to the bracket; 7 is the length of that prefix. "[frame 23] Time normalized"
    /// gives 23.
    /// </summary>
    private static int FrameOf(string stdout, string line)
    {
        int at = stdout.IndexOf(line, StringComparison.Ordinal);
        Assert.True(at >= 0, $"no \"{line}\" in\n{stdout}");
        int open = stdout.LastIndexOf("[frame ", at, StringComparison.Ordinal);
        return int.Parse(stdout[(open + 7)..stdout.IndexOf(']', open)]);
    }

    [Fact]
    public void TheFilmedRecord_ReplayedHeadless_WinsLevel1_AsManyFramesAfterStartAsWhenItWasRecorded()
    {
        var content = ContentPaths.Locate()!;
        // The two inputs work together: the pointer script covers the start and the record
        // supplies the grab input.
        var r = GameProcess.Run(["--headless", "--seed", "1", "--frames", "700", "--data-dir", dataDir,
            "--input", Path.Combine(content, "scripts", "replay_start.input"),
            "--replay-input", Path.Combine(content, "records", "level1_fling.asset.yml")]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("input filming: replaying the grab input of", r.Stdout);
        Assert.DoesNotContain("error:", r.Stdout);
        // recorded in the window: START at frame 23, the dummy dead at frame 591 (see records/README.md)
        Assert.Equal(591 - 23, FrameOf(r.Stdout, "Time slowed") - FrameOf(r.Stdout, "Time normalized"));
        using var host = new HeadlessHost(dataDir);
        Assert.Equal((100, 2), (SaveManager.GetMoneyAmount, SaveManager.GetCurrentLevel));
    }

    [Fact]
    public void ABrokenRecord_IsOneUsageError_WithItsLine()
    {
        Directory.CreateDirectory(dataDir);
        var bad = Path.Combine(dataDir, "bad.asset.yml");
        File.WriteAllText(bad, "format: 1\ntype: InputRecord\nrecord: 3\n");
        var r = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", dataDir, "--replay-input", bad]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("bad.asset.yml(3,", r.Stderr);
        Assert.Contains("--replay-input", r.Stderr);
    }
}
