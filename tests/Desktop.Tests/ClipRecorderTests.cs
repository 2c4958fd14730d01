/*
 * Pins down the clip options, the clip-to-GIF export and the window recorder at three levels. The
 * option tests call the command line parser in-process; the export tests write a synthetic clip
 * and hand it to the real executable without a window; the window tests run the executable on a
 * virtual X display and examine the files it leaves. Tests that write files work in a temp folder
 * with a fresh GUID, made in the constructor and deleted in Dispose, so they cannot read each
 * other's output.
 */
using TrapDummy.Desktop.Tests.Support;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;

namespace TrapDummy.Desktop.Tests;

public sealed class ClipRecorderOptionTests
{
    [Theory]
    [InlineData("--record-clip", "--record-clip needs a file name ending in .tdclip, got nothing")]
    [InlineData("--record-clip clip.mp4", "got \"clip.mp4\"")]
    [InlineData("--headless --record-clip a.tdclip", "--record-clip needs a window")]
    [InlineData("--export-clip", "--export-clip needs a file name ending in .gif, got nothing")]
    [InlineData("--export-clip win.png", "got \"win.png\"")]
    [InlineData("--headless --export-clip a.gif", "without --from-clip it cannot be used with --headless")]
    [InlineData("--from-clip a.tdclip", "--from-clip needs --export-clip")]
    [InlineData("--export-clip a.gif --from-clip a.gif", "--from-clip needs a recorded clip file ending in .tdclip, got \"a.gif\"")]
    public void Malformed_IsRefusedWithAReason(string args, string reason)
    {
        // Splitting on single spaces means no argument in a row can itself contain a space. A
        // refusal is a null result plus an error text, and a row may quote just a fragment of that
        // text.
        Assert.Null(CommandLine.Parse(args.Split(' '), out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void TheClipFile_IsRead() =>
        Assert.Equal("out/crash.tdclip", CommandLine.Parse(new[] { "--record-clip", "out/crash.tdclip" }, out _)!.RecordClip);

    /// <summary>
    /// The second row shows that --headless is accepted once --from-clip supplies the frames, and
    /// that an upper-case .GIF ending passes and keeps its case.
    /// </summary>
    [Theory]
    [InlineData("--export-clip win.gif --input level1.input", "win.gif", null)]
    [InlineData("--headless --export-clip out/a.GIF --from-clip clips/a.tdclip", "out/a.GIF", "clips/a.tdclip")]
    public void TheExportOptions_AreRead(string args, string gif, string? from)
    {
        var o = CommandLine.Parse(args.Split(' '), out var error);
        Assert.True(o is not null, error);
        Assert.Equal((gif, from), (o.ExportClip, o.FromClip));
    }
}

/// <summary>A recorded clip turned into a GIF by the executable, without a window; a bad clip is one line.</summary>
public sealed class ClipExportProcessTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "trapdummy-export-" + Guid.NewGuid().ToString("N"));

    public ClipExportProcessTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void ARecordedClip_BecomesTheSameGif_EveryTime_AndABadOneIsOneLine()
    {
        var clip = Path.Combine(dir, "c.tdclip");
        var writer = new ClipWriter(64, 36, 30f);
        // An 8 by 10 block moves one pixel right per frame; in the last frame (i = 29) it covers
        // columns 29 to 36, still inside the 64-pixel row.
        for (int i = 0; i < 30; i++)
        {
            var px = new Color32[64 * 36];
            Array.Fill(px, new Color32(60, 180, 240));
            for (int y = 10; y < 20; y++) for (int x = i; x < i + 8; x++) px[y * 64 + x] = new Color32(250, 80, 30);
            writer.Add(px);
        }
        writer.Save(clip);
        string a = Path.Combine(dir, "a.gif"), b = Path.Combine(dir, "b.gif");
        // Each GIF comes from its own process, so the byte comparison below also catches output
        // that varies from run to run.
        foreach (var gif in new[] { a, b })
        {
            var r = GameProcess.Run(["--export-clip", gif, "--from-clip", clip, "--data-dir", dir]);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        }
        var bytes = File.ReadAllBytes(a);
        Assert.Equal("GIF89a"u8.ToArray(), bytes[..6]);
        Assert.Equal(bytes, File.ReadAllBytes(b));

        // Overwrites the clip, so this must come after both good exports have read it.
        File.WriteAllText(clip, "not a clip");
        var bad = GameProcess.Run(["--export-clip", Path.Combine(dir, "bad.gif"), "--from-clip", clip, "--data-dir", dir]);
        Assert.Equal(1, bad.ExitCode);
        // Dropping empty entries keeps the final line break from counting as a second line.
        Assert.Single(bad.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("not a clip file", bad.Stderr);
        Assert.False(File.Exists(Path.Combine(dir, "bad.gif")));
    }
}

/// <summary>The recording tool in a real window: the clip it writes plays back frame by frame.</summary>
public sealed class ClipRecorderWindowTests : IClassFixture<XvfbServer>, IDisposable
{
    private readonly XvfbServer x;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "trapdummy-clip-" + Guid.NewGuid().ToString("N"));

    public ClipRecorderWindowTests(XvfbServer x)
    {
        this.x = x;
        Directory.CreateDirectory(dir);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [XvfbFact]
    public void ARecordedClip_OfTheScenesCamera_PlaysBackFrameByFrame_AndReportsItsEndOnce()
    {
        // The clips subfolder is not created here, so the executable has to make it.
        var file = Path.Combine(dir, "clips", "Demo.tdclip");
        var r = GameProcess.Run(new[] { "--frames", "40", "--scene", "Demo", "--record-clip", file, "--size", "640x360", "--data-dir", dir }, x.Environment);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");

        var bytes = File.ReadAllBytes(file);
        var info = new ClipDecoder(bytes, file).Info;
        // The clip is half the 640x360 window in each direction.
        Assert.Equal((320, 180, 30f), (info.Width, info.Height, info.Fps));
        Assert.InRange(info.FrameCount, 2, 40);

        // The host's frame time matches the clip's 30 fps, so each RunFrame moves the player on by
        // one clip frame; another value would break the index check in the loop.
        using var host = new HeadlessHost(frameTime: 1f / 30f);
        var player = new GameObject("video").AddComponent<VideoPlayer>();
        player.clip = VideoClip.FromBytes(bytes, file);
        // Deliberately not the clip's size: the pixel comparison passes only if the target ends up
        // at 320x180.
        player.targetTexture = new RenderTexture(4, 4);
        int ends = 0;
        player.EndReached += _ => ends++;
        // A second decoder steps alongside the player. Next comes before each comparison, and
        // RunFrame after it, so frame 0 must be showing as soon as Play returns.
        var reference = new ClipDecoder(bytes, file);
        player.Play();
        for (int i = 0; i < info.FrameCount; i++)
        {
            reference.Next();
            Assert.Equal(i, player.Frame);
            Assert.Equal(reference.Pixels, player.targetTexture.Pixels.ToArray());
            if (i == 0) Assert.True(new HashSet<Color32>(reference.Pixels).Count > 50, "the first frame is not a picture of the world");
            host.RunFrame();
        }
        // Runs well past the end, so a looping player or a repeated end event would push the count
        // above 1.
        host.RunFrames(10);
        Assert.Equal(1, ends);
        Assert.False(player.IsPlaying);
    }

    [XvfbFact]
    public void TheGifOfAScriptedLevel1Win_IsTheSameFileEveryRun_HitStopsIncluded()
    {
        var script = Path.Combine(ContentPaths.Locate()!, "scripts", "level1_win.input");
        byte[] Export(string name)
        {
            // A separate data folder per run keeps progress saved by the first from changing the
            // second.
            var data = Path.Combine(dir, name);
            var gif = Path.Combine(dir, name + ".gif");
            var r = GameProcess.Run(["--seed", "1", "--frames", "310", "--input", script, "--export-clip", gif, "--data-dir", data], x.Environment);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
            Assert.Contains("Time slowed", r.Stdout);
            // one frame in three at 20 fps, plus the held frames of the knock-out's hit-stop
            var frames = int.Parse(System.Text.RegularExpressions.Regex.Match(r.Stdout, @"clip recorder: (\d+) frames").Groups[1].Value);
            // Integer division gives 103, so 105 to 123 frames pass; a clip without any held
            // frames would fall short.
            Assert.InRange(frames, 310 / 3 + 2, 310 / 3 + 20);
            return File.ReadAllBytes(gif);
        }
        Assert.Equal(Export("a"), Export("b"));
    }
}
