/*
 * Starts the game as a process of its own on a virtual X display and checks what comes out: the
 * pixels of a screenshot, the exit code and the lines it prints. xUnit makes a new instance for
 * each test case, so each case gets a fresh temporary folder, used as the game's data folder and
 * for scripts and pictures, while the display is shared through the class fixture. The screenshot
 * test converts canvas units to window pixels with one scale, h / 1080, and counts classified
 * pixels in rectangles. The other tests drive the game with a pointer script, a close request or a
 * changed environment.
 */
using TrapDummy.Desktop.Tests.Support;

namespace TrapDummy.Desktop.Tests;

/// <summary>The real executable in a real window under Xvfb, judged by its screenshot.</summary>
public sealed class WindowTests : IClassFixture<XvfbServer>, IDisposable
{
    private readonly XvfbServer x;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "trapdummy-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests(XvfbServer x)
    {
        this.x = x;
        Directory.CreateDirectory(dir);
    }

    /// <summary>
    /// Needs no existence check because the constructor has already made the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Shares no colour with IsTitlePanel, so a pixel is never counted as both ink and panel; the
    /// blended edges of letters fall into neither.
    /// </summary>
    private static bool NearWhite((byte r, byte g, byte b) p) => p.r > 225 && p.g > 225 && p.b > 225;

    private static bool IsTitlePanel((byte r, byte g, byte b) p) => p.r < 60 && p.g < 60 && p.b < 75;

    /// <summary>
    /// The right and bottom limits are exclusive, and the rectangle is clipped to the picture, so a
    /// part outside it adds nothing and an empty rectangle gives 0.
    /// </summary>
    private static int Count(Png png, int x0, int y0, int x1, int y1, Func<(byte r, byte g, byte b), bool> what)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(png.Height, y1); y++)
            for (int xx = Math.Max(0, x0); xx < Math.Min(png.Width, x1); xx++)
                if (what(png[xx, y])) n++;
        return n;
    }

    [XvfbTheory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    public void DemoScreenshot_HasTheSize_TheTitleWhereTheCanvasPutsIt_AndPlusXOnTheRight(int w, int h)
    {
        var shot = Path.Combine(dir, "shot.png");
        var r = GameProcess.Run(new[] { "--scene", "Demo", "--frames", "90", "--screenshot", shot, "--size", $"{w}x{h}", "--data-dir", dir }, x.Environment);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        var png = Png.Load(shot);
        Assert.Equal((w, h), (png.Width, png.Height));
        // Every seventh pixel in both directions is enough to tell a drawn scene from a blank or
        // flat one.
        var colours = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < h; y += 7)
            for (int xx = 0; xx < w; xx += 7) colours.Add(png[xx, y]);
        Assert.True(colours.Count > 100, $"only {colours.Count} colours");

        // the title panel: 900×120 canvas units, 30 below the top, centred; the canvas scales with the height
        float k = h / 1080f;
        // At 960×540 k is 0.5, so the panel spans x 255 to 705 and y 15 to 75.
        int left = (int)(w / 2f - 450 * k), right = (int)(w / 2f + 450 * k), top = (int)(30 * k), bottom = (int)(150 * k);
        int inset = (int)(30 * k);
        // The inset keeps the panel's edges out of the count. At 960×540 it is 15 pixels, leaving
        // 420 × 30 = 12600, so the ink must lie between 630 and 6300 pixels and the panel colour
        // must exceed 4200.
        int area = (right - left - 2 * inset) * (bottom - top - 2 * inset);
        int ink = Count(png, left + inset, top + inset, right - inset, bottom - inset, NearWhite);
        int panel = Count(png, left + inset, top + inset, right - inset, bottom - inset, IsTitlePanel);
        Assert.InRange(ink, area / 20, area / 2);
        Assert.True(panel > area / 3, $"title panel pixels {panel} of {area}");
        // A title that is shifted or flipped would leave panel colour above or white text below;
        // the 3 pixels of slack allow for rounding at the edges.
        Assert.Equal(0, Count(png, left, 0, right, top - 3, IsTitlePanel));
        Assert.Equal(0, Count(png, left, bottom + 3, right, bottom + (int)(60 * k), NearWhite));

        // the monitor (a second camera's render texture) in the top-right corner, upright: its empty
        // background above, the floor below
        int mRight = w - (int)(24 * k), mTop = (int)(24 * k), mW = (int)(384 * k), mH = (int)(216 * k);
        static bool MonitorSky((byte r, byte g, byte b) p) => Math.Abs(p.r - 51) < 12 && Math.Abs(p.g - 56) < 12 && Math.Abs(p.b - 77) < 12;
        // Compares the top and bottom quarters of the monitor. At 960×540 it is 192×108, so more
        // than 2592 of the top quarter's 5184 pixels must be background; an upside-down texture
        // would swap the two counts.
        int skyTop = Count(png, mRight - mW, mTop, mRight, mTop + mH / 4, MonitorSky);
        int skyBottom = Count(png, mRight - mW, mTop + mH * 3 / 4, mRight, mTop + mH, MonitorSky);
        Assert.True(skyTop > mW * mH / 4 / 2 && skyBottom < skyTop / 10, $"monitor background: top {skyTop}, bottom {skyBottom}");

        // the red post stands at +x, the blue one at -x
        var red = new List<int>();
        var blue = new List<int>();
        for (int y = (int)(h * 0.45); y < (int)(h * 0.55); y++) // below the beam, which is red too
            for (int xx = 0; xx < w; xx++)
            {
                var p = png[xx, y];
                if (p.r > 180 && p.g < 70 && p.b < 70) red.Add(xx);
                if (p.b > 180 && p.r < 70 && p.g < 110) blue.Add(xx);
            }
        // Must come before the averages, since Average throws on an empty list.
        Assert.True(red.Count > 200 && blue.Count > 200, $"red {red.Count}, blue {blue.Count}");
        // The mean column of each colour gives the post's side, so a mirrored picture fails here.
        Assert.True(red.Average() > w * 0.7 && blue.Average() < w * 0.3, $"red at {red.Average():F0}, blue at {blue.Average():F0}");
    }

    [XvfbFact]
    public void ScriptedClickOnTheButton_ReachesTheUi_WithSoundOnANullDevice()
    {
        var script = Path.Combine(dir, "click.txt");
        // the "Drop a ball" button sits in the bottom-right corner; coordinates from the bottom-left
        File.WriteAllLines(script, new[] { "# press and release on the button", "0.3 down 1120 60", "0.45 up 1120 60" });
        var r = GameProcess.Run(new[] { "--scene", "Demo", "--frames", "120", "--input", script, "--data-dir", dir }, x.Environment);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Contains("audio: output ready", r.Stdout);
        // The space after the 1 keeps ball 10 and the like from matching; with the next check it
        // shows that one press and release drop one ball.
        Assert.Contains("Demo: dropped ball 1 ", r.Stdout);
        Assert.DoesNotContain("dropped ball 2", r.Stdout);
    }

    [XvfbFact]
    public void ClosingTheWindow_RunsTheQuitPath_AndExitsZero()
    {
        using var game = new RunningGame(new[] { "--scene", "Demo", "--data-dir", dir }, x.Environment);
        Assert.True(game.WaitFor("Scene \"Demo\" loaded", 30_000), game.Stdout);
        Thread.Sleep(300);
        int? exit = null;
        // Repeats the request until the process ends, at most 20 times with 500 ms of waiting
        // each, about ten seconds. If the game never exits, exit stays null and the comparison
        // with 0 fails.
        for (int attempt = 0; attempt < 20 && exit is null; attempt++)
        {
            X11Client.RequestClose(x.Display, "TrapDummy");
            exit = game.WaitForExit(500);
        }
        Assert.Equal(0, exit);
        Assert.Contains("app: window closed; quitting", game.Stdout);
        Assert.Contains("app: quit callbacks done", game.Stdout);
    }

    [XvfbFact]
    public void WithoutASoundDevice_TheGameSaysSoInOneLine_AndTheSoundLibraryStaysQuiet()
    {
        var noDevices = Path.Combine(dir, "alsa-empty.conf");
        File.WriteAllText(noDevices, "");
        var env = x.Environment;
        // ALSA reads its configuration from the file named here, so the result does not depend on
        // the sound hardware of the machine running the test.
        env["ALSA_CONFIG_PATH"] = noDevices;
        var r = GameProcess.Run(new[] { "--scene", "Demo", "--frames", "5", "--data-dir", dir }, env);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Contains("audio: no output device; sounds are silent", r.Stdout);
        Assert.DoesNotContain("ALSA lib", r.Stderr);
        Assert.DoesNotContain("Device could not be closed", r.Stderr + r.Stdout);
    }
}
