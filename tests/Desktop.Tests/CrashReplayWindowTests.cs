using TrapDummy.Desktop.Tests.Support;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.Stores;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Desktop.Tests;

/// <summary>Level 2 in the window: the first trap hit replays its region's recorded crash over the level, upright, in the replay frame under the money.</summary>
public sealed class CrashReplayWindowTests : IClassFixture<XvfbServer>, IDisposable
{
    private readonly XvfbServer x;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "trapdummy-replay-" + Guid.NewGuid().ToString("N"));

    public CrashReplayWindowTests(XvfbServer x) => this.x = x;

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    // the clip's room is sky blue; level 2's is peach
    private static bool ClipSky((byte r, byte g, byte b) p) => p.b > 200 && p.b > p.r + 25;

    [XvfbFact]
    public void TheFirstTrapHit_ShowsItsRegionsCrashClip_UprightInTheReplayFrame()
    {
        string probeDir = Path.Combine(dir, "probe");
        foreach (var data in new[] { dir, probeDir })
            using (new HeadlessHost(data))
            {
                SaveManager.SaveCurrentLevel(2);
                SettingsStore.SetFloat(Advertising.FillRateKey, 0f);
            }
        var script = Path.Combine(ContentPaths.Locate()!, "scripts", "level2_win.input");
        // where the play's first replay starts, found without a window (the same frames as in the window)
        var probe = GameProcess.Run(["--headless", "--seed", "1", "--frames", "900", "--input", script, "--data-dir", probeDir]);
        var first = System.Text.RegularExpressions.Regex.Match(probe.Stdout, @"\[frame (\d+)\] (Crash replay: \S+)");
        Assert.True(first.Success, probe.Stdout);
        int at = int.Parse(first.Groups[1].Value);

        var shot = Path.Combine(dir, "shot.png");
        var r = GameProcess.Run(["--seed", "1", "--frames", (at + 25).ToString(), "--input", script, "--screenshot", shot, "--data-dir", dir], x.Environment);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains(first.Value, r.Stdout);

        // the frame: 420×250 canvas units, 30 in from the right and 270 down from the top, inside a 10-unit border;
        // its right half (a level's hint may reach over the left one), between the tag and the caption
        var png = Png.Load(shot);
        float k = png.Height / 1080f;
        int right = png.Width - (int)(45 * k), left = right - (int)(190 * k), top = (int)(310 * k), bottom = (int)(505 * k);
        int Sky(int y0, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int xx = left; xx < right; xx++)
                    if (ClipSky(png[xx, y])) n++;
            return n;
        }
        int band = (bottom - top) / 4, area = band * (right - left);
        int skyTop = Sky(top, top + band), skyBottom = Sky(bottom - band / 3, bottom);   // the clip's sky, then its floor
        Assert.True(skyTop > area / 2 && skyBottom < area / 3 / 10, $"clip sky: top {skyTop} of {area}, bottom {skyBottom}");
        // outside the frame the level is its own colour
        int outside = 0;
        for (int y = top; y < bottom; y++)
            for (int xx = (int)(500 * k); xx < (int)(900 * k); xx++)
                if (ClipSky(png[xx, y])) outside++;
        Assert.True(outside < area / 20, $"clip sky outside the frame: {outside}");
    }
}
