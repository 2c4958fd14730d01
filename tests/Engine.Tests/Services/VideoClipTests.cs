/*
 * Checks the clip format and the video player that shows it, using small generated pictures.
 * ClipWriter turns frames into bytes, which the tests either decode directly with ClipDecoder or
 * hand to a VideoPlayer that a HeadlessHost steps one frame at a time. Frame(i) serves both as
 * input and as expected output, so it must give the same picture on every call. For the generated
 * clips the host's frame time matches the clip's rate wherever frames are counted, so one RunFrame
 * moves the player by one clip frame. The last class plays a clip from the content folder in the
 * same way.
 */
using TrapDummy.Engine.Services;

namespace TrapDummy.Engine.Tests.Services;

public sealed class VideoClipTests
{
    private const int W = 16, H = 9;

    // A moving square over a flat background, a noisy strip and a still corner: every kind of operation.
    private static Color32[] Frame(int i)
    {
        var px = new Color32[W * H];
        // Seeding with i makes the noise differ between frames yet repeat for the same i; an
        // unseeded Random would break the comparisons with Frame(i).
        var rnd = new Random(i);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                Color32 c = new(30, 60, 90, 255);
                // The 4 by 4 square moves right by one pixel per frame: for i = 3 it covers x 3 to
                // 6 and y 2 to 5, with blue 60. Indexes up to 9, the highest used here, keep it
                // inside the 16 columns and keep i * 20 inside a byte.
                if (x >= i && x < i + 4 && y >= 2 && y < 6) c = new Color32(250, 200, (byte)(i * 20), 255);
                if (y == 8) c = new Color32((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), 255);
                // Only these pixels have an alpha other than 255, so a codec that lost the alpha
                // channel would fail on them.
                if (x < 2 && y < 2) c = new Color32(1, 2, 3, 4);
                px[y * W + x] = c;
            }
        return px;
    }

    /// <summary>
    /// The default 10 fps gives a frame 0.1 s, the frameTime that the player tests pass to
    /// HeadlessHost; change one without the other and their expected frame numbers no longer hold.
    /// </summary>
    private static byte[] Clip(int frames, float fps = 10f)
    {
        var w = new ClipWriter(W, H, fps);
        for (int i = 0; i < frames; i++) w.Add(Frame(i));
        return w.Encode();
    }

    [Fact]
    public void EncodedFrames_DecodeToTheSamePixels_FrameByFrame_AndRewindStartsOver()
    {
        var d = new ClipDecoder(Clip(6), "test.tdclip");
        Assert.Equal(new ClipFormat.Header(W, H, 10f, 6), d.Info);
        // The second pass starts while the decoder has just shown frame 5, so Frame(0) comes back
        // only if Rewind leaves nothing of the earlier pictures behind.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < 6; i++)
            {
                d.Next();
                Assert.Equal(Frame(i), d.Pixels);
            }
            d.Rewind();
        }
    }

    [Fact]
    public void AStillClip_IsStoredFarSmallerThanItsPixels()
    {
        var w = new ClipWriter(320, 180, 30f);
        var frame = new Color32[320 * 180];
        Array.Fill(frame, new Color32(57, 177, 254, 255));
        for (int i = 0; i < 60; i++) w.Add(frame);
        // The upper bound is a thousandth of the raw size: 320 * 180 * 4 bytes * 60 frames is
        // 13,824,000, so the clip may take at most 13,824 bytes.
        Assert.InRange(w.Encode().Length, 1, 320 * 180 * 4 * 60 / 1000);
    }

    [Theory]
    [InlineData("magic")]
    [InlineData("header")]
    [InlineData("fps")]
    [InlineData("size")]
    [InlineData("cut")]
    [InlineData("garbled")]
    public void ADamagedClip_IsRefusedWithItsName(string damage)
    {
        var bytes = Clip(4);
        // The cases write at fixed positions: a ushort of the size at offset 8 and the fps as a
        // float at offset 12. A change to the header layout has to be followed here, or a case
        // would damage something other than its name says.
        switch (damage)
        {
            case "magic": bytes[0] = (byte)'X'; break;
            case "header": bytes = bytes[..12]; break;
            case "fps": BitConverter.GetBytes(0f).CopyTo(bytes, 12); break;
            case "size": BitConverter.GetBytes((ushort)0).CopyTo(bytes, 8); break;
            case "cut": bytes = bytes[..(bytes.Length - 30)]; break;
            // The first 24 bytes stay intact and every third byte after them is changed, so the
            // refusal has to come from checking what follows.
            case "garbled": for (int i = 24; i < bytes.Length; i += 3) bytes[i] ^= 0x5A; break;
        }
        // The constructor itself has to throw, with no call to Next, so damage deep in the frame
        // data must be found before playback begins.
        var e = Assert.Throws<InvalidDataException>(() => new ClipDecoder(bytes, "clips/bad.tdclip"));
        Assert.StartsWith("clips/bad.tdclip: ", e.Message);
    }

    /// <summary>
    /// The texture starts at 4 by 4 although the clip is 16 by 9, and the caller gets the same
    /// object that the player draws into. Reading rt later therefore also shows whether the player
    /// resized it in place.
    /// </summary>
    private static (VideoPlayer player, RenderTexture rt, List<long> ends) Player(HeadlessHost host, byte[] clip, bool loop = false)
    {
        var player = new GameObject("video").AddComponent<VideoPlayer>();
        player.clip = VideoClip.FromBytes(clip, "clips/test.tdclip");
        player.targetTexture = new RenderTexture(4, 4);
        player.isLooping = loop;
        var ends = new List<long>();
        // Stores the host frame of each end, so the length of the list is the number of times the
        // end was reported.
        player.EndReached += p => ends.Add(Time.FrameCount);
        return (player, player.targetTexture, ends);
    }

    [Fact]
    public void Player_ShowsOneFramePerFrameTime_AndReportsTheEndOnce()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var (player, rt, ends) = Player(host, Clip(4));
        player.Prepare();
        Assert.True(player.IsPrepared);
        player.Play();
        var shown = new List<int>();
        // No host frame has run yet: Play has to draw frame 0 by itself.
        Assert.Equal(Frame(0), rt.Pixels.ToArray());
        for (int i = 0; i < 8; i++)
        {
            host.RunFrame();
            shown.Add((int)player.Frame);
            if (i < 3) Assert.Equal(Frame(i + 1), rt.Pixels.ToArray());
        }
        // Three steps bring frames 1 to 3; the remaining five find the player resting on the last
        // frame, which must stay in the texture's place without a second end report.
        Assert.Equal(new[] { 1, 2, 3, 3, 3, 3, 3, 3 }, shown);
        Assert.Single(ends);
        Assert.False(player.IsPlaying);
        Assert.Equal((W, H), (rt.Width, rt.Height));

        // Setting Frame on a stopped player has to redraw at once, before any host frame. The six
        // steps after Play are enough to pass the four-frame clip again and add the second end.
        player.Frame = 0;
        Assert.Equal(Frame(0), rt.Pixels.ToArray());
        player.Play();
        host.RunFrames(6);
        Assert.Equal(2, ends.Count);
    }

    [Fact]
    public void LoopingPlayer_ReportsEachPassOnce_AndTheGamesTimeScaleDoesNotSlowIt()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        // With a time scale of 0 the scaled game time stands still, so the player can advance only
        // by unscaled time.
        host.Runtime.Time.TimeScale = 0f;
        var (player, _, ends) = Player(host, Clip(4), loop: true);
        player.Play();
        host.RunFrames(12);
        // Twelve steps over a four-frame clip make three passes, hence three reports.
        Assert.Equal(3, ends.Count);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void Stop_GoesBackToFrameZero_AndReleaseUnprepares()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var (player, rt, ends) = Player(host, Clip(4));
        player.Play();
        host.RunFrames(2);
        player.Stop();
        Assert.False(player.IsPlaying);
        Assert.Equal(0, player.Time);
        player.Play();
        Assert.Equal(Frame(0), rt.Pixels.ToArray());
        player.Release();
        Assert.False(player.IsPrepared);
        // Six steps would be enough to finish the four-frame clip, so an empty list proves that
        // Release ended the playback started above.
        host.RunFrames(6);
        Assert.Empty(ends);
    }

    // The clip's checked frames are shared by its players (every level's crash replay prepares them again):
    // each player must still keep its own place and picture.
    [Fact]
    public void PlayersOfOneClip_EachKeepTheirOwnFrame()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var clip = VideoClip.FromBytes(Clip(4), "clips/test.tdclip");
        // The one-frame clip merely satisfies the helper; assigning the shared clip before Play
        // replaces it, so both players read from one VideoClip object.
        var (first, firstRt, _) = Player(host, Clip(1));
        first.clip = clip;
        first.Play();
        host.RunFrames(2);
        var (second, secondRt, _) = Player(host, Clip(1));
        second.clip = clip;
        second.Play();
        Assert.Equal(Frame(0), secondRt.Pixels.ToArray());
        Assert.Equal(Frame(2), firstRt.Pixels.ToArray());
        host.RunFrame();
        // The first player has had three steps and the second one, so a position kept in the clip
        // instead of the player would make these numbers agree.
        Assert.Equal((3L, 1L), (first.Frame, second.Frame));
        Assert.Equal(Frame(3), firstRt.Pixels.ToArray());
        Assert.Equal(Frame(1), secondRt.Pixels.ToArray());
    }

    [Fact]
    public void ARecordedClipFile_InContent_PlaysBackFrameByFrame_AndReportsItsEndOnce()
    {
        var content = Path.Combine(Path.GetTempPath(), "trapdummy-content-" + Guid.NewGuid().ToString("N"));
        // The content root is static and outlives this test, so the real folder is looked up
        // before Root is replaced and put back in the finally block, even when an assertion fails.
        var realContent = ContentPaths.Locate();
        try
        {
            using var host = new HeadlessHost(frameTime: 1f / 30f);
            ContentPaths.Root = content;
            var writer = new ClipWriter(W, H, 30f);
            for (int i = 0; i < 10; i++) writer.Add(Frame(i));
            int size = writer.Save(Path.Combine(content, "clips", "Recorded.tdclip"));
            Assert.True(size > 0);

            var player = new GameObject("video").AddComponent<VideoPlayer>();
            player.clip = new VideoClip { file = "clips/Recorded.tdclip" };
            player.targetTexture = new RenderTexture(W, H);
            int ends = 0;
            player.onEndReached.AddListener(() => ends++);
            var frames = new List<Color32[]>();
            player.Play();
            frames.Add(player.targetTexture.Pixels.ToArray());
            for (int i = 0; i < 15; i++)
            {
                host.RunFrame();
                // Play gave frame 0 and nine steps add frames 1 to 9; the step that ends playback
                // must add nothing. Playing too long makes the count exceed 10, while stopping
                // early fills the list with repeated pictures that fail the comparison below.
                if (player.IsPlaying || frames.Count < 10) frames.Add(player.targetTexture.Pixels.ToArray());
            }
            Assert.Equal(10, frames.Count);
            for (int i = 0; i < 10; i++) Assert.Equal(Frame(i), frames[i]);
            Assert.Equal(1, ends);
        }
        finally
        {
            if (realContent is not null) ContentPaths.Root = realContent;
            if (Directory.Exists(content)) Directory.Delete(content, recursive: true);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("../outside.tdclip")]
    [InlineData("/etc/passwd")]
    [InlineData("clips/missing.tdclip")]
    [InlineData("clips/notaclip.txt")]
    public void AMissingOrOutsideFile_LeavesThePlayerUnprepared_WithAnErrorLine(string file)
    {
        using var host = new HeadlessHost();
        var player = new GameObject("video").AddComponent<VideoPlayer>();
        player.clip = new VideoClip { file = file };
        player.Play();
        host.RunFrames(2);
        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
        // Play must not throw on such a file; the failure shows only in the log, under the
        // object's name "video" and the component type.
        Assert.Contains(Log.Lines, l => l.Contains("error: video#VideoPlayer: the clip cannot be played"));
    }
}

public sealed class ContentClipTests
{
    [Fact]
    public void TheRecordedDemoClip_InContent_LoadsThroughItsAsset_AndPlaysToItsEndOnce()
    {
        using var host = new HeadlessHost(frameTime: 1f / 30f);
        var library = new TrapDummy.Engine.Data.ContentLibrary(ContentPaths.Root);
        var clip = library.LoadAsset<VideoClip>("clips/Demo.asset.yml");
        var player = new GameObject("video").AddComponent<VideoPlayer>();
        player.clip = clip;
        player.targetTexture = new RenderTexture(8, 8);
        int ends = 0;
        player.EndReached += _ => ends++;
        player.Prepare();
        Assert.True(player.IsPrepared);
        player.Play();
        // The limit of FrameCount + 5 steps makes a player that never stops fail the test instead
        // of hanging it. The five extra steps afterwards would expose a second end report.
        Assert.True(host.RunUntil(() => !player.IsPlaying, player.FrameCount + 5));
        host.RunFrames(5);
        Assert.Equal(1, ends);
        Assert.Equal(player.FrameCount - 1, player.Frame);
        Assert.Equal((320, 180), (player.targetTexture.Width, player.targetTexture.Height));
    }
}
