using TrapDummy.Desktop.Tests.Support;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.Stores;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Desktop.Tests;

/// <summary>Level 2 in the window: the first glove hit replays its recorded crash over the level, upright, in the bottom-left frame.</summary>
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
    public void TheFirstGloveHit_ShowsTheChestCrashClip_UprightInTheReplayFrame()
    {
        using (new HeadlessHost(dir))
        {
            SaveManager.SaveCurrentLevel(2);
            SettingsStore.SetFloat(Advertising.FillRateKey, 0f);
        }
        var shot = Path.Combine(dir, "shot.png");
        var script = Path.Combine(ContentPaths.Locate()!, "scripts", "level2_win.input");
        var r = GameProcess.Run(["--seed", "1", "--frames", "230", "--input", script, "--screenshot", shot, "--data-dir", dir], x.Environment);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("Crash replay: clips/CrashChest.asset.yml", r.Stdout);

        // the frame: 520×310 canvas units, 30 from the left and 150 from the bottom, inside a 10-unit border
        var png = Png.Load(shot);
        float k = png.Height / 1080f;
        int left = (int)(45 * k), right = (int)(535 * k), top = png.Height - (int)(445 * k), bottom = png.Height - (int)(165 * k);
        int Sky(int y0, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int xx = left; xx < right; xx++)
                    if (ClipSky(png[xx, y])) n++;
            return n;
        }
        int band = (bottom - top) / 4, area = band * (right - left);
        int skyTop = Sky(top, top + band), skyBottom = Sky(bottom - band / 3, bottom);
        Assert.True(skyTop > area / 2 && skyBottom < area / 3 / 10, $"clip sky: top {skyTop} of {area}, bottom {skyBottom}");
        // outside the frame the level is its own colour
        int outside = 0;
        for (int y = top; y < bottom; y++)
            for (int xx = (int)(700 * k); xx < (int)(1100 * k); xx++)
                if (ClipSky(png[xx, y])) outside++;
        Assert.True(outside < area / 20, $"clip sky outside the frame: {outside}");
    }
}
