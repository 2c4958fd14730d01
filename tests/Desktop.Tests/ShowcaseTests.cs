using TrapDummy.Desktop.Tests.Support;

namespace TrapDummy.Desktop.Tests;

/// <summary>The multi-dummy showcase played by the executable: every bot dies, and the player's save is as it was.</summary>
public sealed class ShowcaseTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "trapdummy-showcase-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void EveryBotDies_AndTheSaveIsUnchanged()
    {
        var first = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", dataDir]);
        Assert.True(first.ExitCode == 0, first.Stderr);
        // the progress save and its backup (the log and the analytics outbox grow with every run)
        Dictionary<string, byte[]> Saves() => Directory.EnumerateFiles(dataDir, "save.json*")
            .ToDictionary(f => Path.GetRelativePath(dataDir, f), File.ReadAllBytes);
        var before = Saves();
        Assert.NotEmpty(before);

        var r = GameProcess.Run(["--headless", "--frames", "600", "--scene", "Showcase", "--data-dir", dataDir]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        foreach (var bot in new[] { "BotLeft", "BotMiddle", "BotRight" })
            Assert.Contains($"bot dummy Bots/{bot}#Dummy died", r.Stdout);
        Assert.DoesNotContain("error:", r.Stdout);
        Assert.DoesNotContain("Time slowed", r.Stdout); // no level was won
        var after = Saves();
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (file, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[file]), $"{file} changed");
    }

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }
}
