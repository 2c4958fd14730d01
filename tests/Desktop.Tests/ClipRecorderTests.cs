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
    public void Malformed_IsRefusedWithAReason(string args, string reason)
    {
        Assert.Null(CommandLine.Parse(args.Split(' '), out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void TheClipFile_IsRead() =>
        Assert.Equal("out/crash.tdclip", CommandLine.Parse(new[] { "--record-clip", "out/crash.tdclip" }, out _)!.RecordClip);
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
        var file = Path.Combine(dir, "clips", "Demo.tdclip");
        var r = GameProcess.Run(new[] { "--frames", "40", "--scene", "Demo", "--record-clip", file, "--size", "640x360", "--data-dir", dir }, x.Environment);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");

        var bytes = File.ReadAllBytes(file);
        var info = new ClipDecoder(bytes, file).Info;
        Assert.Equal((320, 180, 30f), (info.Width, info.Height, info.Fps));
        Assert.InRange(info.FrameCount, 2, 40);

        using var host = new HeadlessHost(frameTime: 1f / 30f);
        var player = new GameObject("video").AddComponent<VideoPlayer>();
        player.clip = VideoClip.FromBytes(bytes, file);
        player.targetTexture = new RenderTexture(4, 4);
        int ends = 0;
        player.EndReached += _ => ends++;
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
        host.RunFrames(10);
        Assert.Equal(1, ends);
        Assert.False(player.IsPlaying);
    }
}
