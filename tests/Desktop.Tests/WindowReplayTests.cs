using System.Text.RegularExpressions;
using TrapDummy.Desktop.Tests.Support;
using TrapDummy.Engine;

namespace TrapDummy.Desktop.Tests;

/// <summary>A recorded play in the real window under Xvfb: the same fixed frames as headless, so the same frame of the win.</summary>
public sealed partial class WindowReplayTests : IClassFixture<XvfbServer>, IDisposable
{
    private readonly XvfbServer x;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "trapdummy-replay-" + Guid.NewGuid().ToString("N"));

    public WindowReplayTests(XvfbServer x) => this.x = x;

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [GeneratedRegex(@"\[frame (\d+)\] Time slowed")]
    private static partial Regex WinLine();

    private static int WinFrame(string stdout)
    {
        var m = WinLine().Match(stdout);
        Assert.True(m.Success, stdout);
        return int.Parse(m.Groups[1].Value);
    }

    [XvfbFact]
    public void Level1sPlay_WinsInTheWindow_OnTheSameFrameAsHeadless_AndTheEndOfTheScriptQuits()
    {
        string[] common = ["--seed", "1", "--input", Level1PlayTests.Script];
        var headless = GameProcess.Run(["--headless", "--frames", Level1PlayTests.Frames.ToString(), "--data-dir", Path.Combine(dir, "h"), .. common]);
        Assert.True(headless.ExitCode == 0, headless.Stderr);
        var window = GameProcess.Run(["--exit-after-input", "--data-dir", Path.Combine(dir, "w"), .. common], x.Environment, timeoutMs: 180_000);
        Assert.True(window.ExitCode == 0, $"exit {window.ExitCode}\n{window.Stdout}\n{window.Stderr}");
        Assert.Equal(WinFrame(headless.Stdout), WinFrame(window.Stdout));
        Assert.Contains("input: the pointer script has ended; quitting", window.Stdout);
        Assert.DoesNotContain("error:", window.Stdout);
        // raylib's own warnings (no sound device here) stay out of a player's run
        Assert.DoesNotContain("raylib:", window.Stdout);
    }

    /// <summary>
    /// A level opened in the window on its own clock (no script), as a player opens it: its first frame follows the
    /// load, whose time must not run unfrozen. LoopInferno's right nozzle stands within reach of the dummy, so a
    /// load's worth of burning showed as hits before the start button.
    /// </summary>
    [XvfbFact]
    public void ALevelOpenedInTheWindow_DoesNotHurtTheDummyBeforeItStarts()
    {
        var r = GameProcess.Run(["--dev", "--level", "16", "--frames", "40", "--data-dir", Path.Combine(dir, "f")], x.Environment, timeoutMs: 120_000);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("Scene \"LoopInferno\" loaded", r.Stdout);
        Assert.DoesNotContain("before the level started", r.Stdout);
        Assert.DoesNotContain("error:", r.Stdout);
    }
}
