/*
 * Starts the executable as a child process on a temporary data folder and judges it by exit code,
 * output and the files it leaves. Stored opens a HeadlessHost on the same folder to read the save,
 * so it is called only once the games there have ended.
 */
using TrapDummy.Desktop.Tests.Support;
using TrapDummy.Engine;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Desktop.Tests;

/// <summary>The real executable against hostile starts: a second game on one folder, endless scripts, folders that are not folders.</summary>
public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test case, so each gets a folder of its own. Nothing
    /// creates it here, which is why Dispose checks that it exists.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "trapdummy-folder-" + Guid.NewGuid().ToString("N"));

    private (int money, int level) Stored()
    {
        using var host = new HeadlessHost(dataDir);
        return (SaveManager.GetMoneyAmount, SaveManager.GetCurrentLevel);
    }

    [Fact]
    public void ASecondGameOnTheSameFolder_IsRefusedInOneLine_AndTheFirstGameKeepsItsWin()
    {
        // The frame count is far beyond what the test needs, so the first game is still running
        // when the others start.
        using (var first = new RunningGame(
            ["--headless", "--seed", "1", "--input", Level1PlayTests.Script, "--data-dir", dataDir, "--frames", "100000000"],
            new Dictionary<string, string?>()))
        {
            // Starting the second game earlier could let it take the folder first.
            Assert.True(first.WaitFor("Scene \"Level1\" loaded", 60_000), first.Stdout);
            // The second round shows that a refused start does not release the first game's hold.
            for (int i = 0; i < 2; i++)
            {
                var second = GameProcess.Run(["--headless", "--data-dir", dataDir, "--frames", "600"]);
                Assert.Equal(DesktopApp.InUseExitCode, second.ExitCode);
                Assert.Equal("", second.Stdout);
                Assert.Contains("is in use by another running TrapDummy", Assert.Single(second.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            }
            Assert.True(first.WaitFor("Scene \"Level2\" loaded", 60_000), first.Stdout);
        }
        Assert.Equal((100, 2), Stored());
        // The lock ends with the process, however it ended.
        Assert.Equal(0, GameProcess.Run(["--headless", "--data-dir", dataDir, "--frames", "5"]).ExitCode);
    }

    [Fact]
    public void AnEndlessPointerScript_IsRefusedQuickly_WithAShortReport()
    {
        // The time limit below is shorter than the 30-second timeout of the run.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var r = GameProcess.Run(["--headless", "--data-dir", dataDir, "--input", "/dev/zero", "--frames", "5"], timeoutMs: 30_000);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("larger than 8 MiB", r.Stderr);
        Assert.True(r.Stderr.Length < 4000, r.Stderr);
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(25));
    }

    [Theory]
    [InlineData("/proc")]
    [InlineData("/dev/null")]
    public void ADataFolderThatCannotBeWritten_IsRefused(string folder)
    {
        var r = GameProcess.Run(["--headless", "--data-dir", folder, "--frames", "5"]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("cannot be", r.Stderr);
    }

    [Fact]
    public void AFolderInPlaceOfTheSaveFile_LeavesNoTempFilesBehind()
    {
        // A directory under the save file's name makes the save fail, yet the game must still exit
        // with 0. Two runs show that leftovers do not pile up either.
        Directory.CreateDirectory(Path.Join(dataDir, "save.json"));
        for (int i = 0; i < 2; i++)
        {
            var r = GameProcess.Run(["--headless", "--data-dir", dataDir, "--frames", "30"]);
            Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
            Assert.Contains("cannot write the save file", r.Stdout + r.Stderr);
        }
        Assert.Empty(Directory.GetFiles(dataDir, "save.json*.tmp"));
    }

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }
}
