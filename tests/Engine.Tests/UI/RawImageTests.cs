/*
 * Checks that a raw image takes its texture from a scene file, shows the frames a video player
 * draws into it, and keeps the texture's proportions on request. The file-based tests build a
 * small content folder on disk: a render texture, a clip asset, the clip's frames and a scene that
 * ties them together by path. One test loads that scene and plays the clip; another breaks one
 * path at a time and expects the same fault, at the same line, from the scene builder and from the
 * content linter. The aspect test needs no files and compares the draw area with worked fractions.
 */
using System.Numerics;
using TrapDummy.Engine.Data;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.Tests.Data;
using TrapDummy.Engine.UI;

namespace TrapDummy.Engine.Tests.UI;

public sealed class RawImageTests
{
    /// <summary>
    /// The size must match the width and height written in the screen.asset.yml text below, because
    /// a played frame is compared with the render texture pixel by pixel.
    /// </summary>
    private const int W = 8, H = 4;

    /// <summary>
    /// Red carries the frame number and green the pixel index, so a wrong frame and a shifted pixel
    /// both show up: pixel 9 of frame 1 is (40, 9, 200, 255). Both fit a byte for the three frames
    /// and 32 pixels used here.
    /// </summary>
    private static Color32[] Frame(int i)
    {
        var px = new Color32[W * H];
        for (int k = 0; k < px.Length; k++) px[k] = new Color32((byte)(40 * i), (byte)k, 200, 255);
        return px;
    }

    // Line 13 names the image's texture.
    private static string Screen(string texture = "clips/screen.asset.yml") =>
        "format: 1\n" +
        "objects:\n" +
        "  - path: Player\n" +
        "    components:\n" +
        "      - type: VideoPlayer\n" +
        "        targetTexture: clips/screen.asset.yml\n" +
        "  - path: Canvas\n" +
        "    components:\n" +
        "      - type: Canvas\n" +
        "  - path: Canvas/Screen\n" +
        "    components:\n" +
        $"      - type: RawImage\n        texture: {texture}\n" +
        "  - path: Clip\n" +
        "    components:\n      - type: ClipHolder\n        clip: clips/shot.asset.yml\n";

    private static ContentFolder Content(HeadlessHost host, string clipFile = "clips/shot.tdclip")
    {
        var content = new ContentFolder(host)
            .Write("clips/screen.asset.yml", "format: 1\ntype: RenderTexture\nwidth: 8\nheight: 4\n")
            .Write("clips/shot.asset.yml", $"format: 1\ntype: VideoClip\nfile: {clipFile}\n");
        var writer = new ClipWriter(W, H, 60f);
        for (int i = 0; i < 3; i++) writer.Add(Frame(i));
        writer.Save(Path.Combine(content.Root, "clips", "shot.tdclip"));
        return content;
    }

    [Fact]
    public void ATextureNamedInASceneFile_IsTheOneTheVideoPlayerDrawsInto_AndShowsItsFrames()
    {
        // The content root is static and outlives the test, so the value found here is put back in
        // the finally block even when an assertion fails.
        var real = ContentPaths.Locate();
        try
        {
            using var host = new HeadlessHost();
            var content = Content(host);
            ContentPaths.Root = content.Root;
            content.Write("scenes/T.scene.yml", Screen());
            host.UseContent(content.Root);
            Assert.True(host.LoadScene("T"));
            var image = Component.FindObjectOfType<RawImage>()!;
            var player = Component.FindObjectOfType<VideoPlayer>()!;
            // The scene names one asset path in two components. Both must get the same instance,
            // or the player would draw into a texture that the image does not show.
            Assert.Same(player.targetTexture, image.texture);
            player.clip = Component.FindObjectOfType<ClipHolder>()!.clip;
            player.Play();
            // One engine frame after Play the second picture, index 1, is due, so its red value is
            // 40 rather than 0.
            host.RunFrame();
            var shown = Assert.IsType<RenderTexture>(image.texture);
            Assert.Equal(Frame(1), shown.Pixels.ToArray());
        }
        finally
        {
            if (real is not null) ContentPaths.Root = real;
        }
    }

    [Theory]
    [InlineData("clips/none.asset.yml", "clips/shot.tdclip", 13, "missing asset file \"clips/none.asset.yml\"; expected the path of a Texture asset file")]
    [InlineData("clips/shot.asset.yml", "clips/shot.tdclip", 13, "\"clips/shot.asset.yml\" holds a VideoClip, not a Texture")]
    [InlineData("clips/screen.asset.yml", "clips/gone.tdclip", 3, "missing file \"clips/gone.tdclip\"; expected a video clip's frames: a *.tdclip file in the content folder")]
    [InlineData("clips/screen.asset.yml", "clips/shot.png", 3, "\"clips/shot.png\" is not a *.tdclip file")]
    [InlineData("clips/screen.asset.yml", "../shot.tdclip", 3, "is not a content path")]
    public void AMissingTextureOrClipFile_IsRefusedAtItsLine_SayingWhatWasExpected(string texture, string clipFile, int line, string message)
    {
        using var host = new HeadlessHost();
        var content = Content(host, clipFile).Write("scenes/T.scene.yml", Screen(texture));
        // The scene is built as not live, and the broken path surfaces as an exception whose
        // issues carry line numbers. A clip fault is reached through the ClipHolder entry but is
        // reported at the line of the clip asset, not of the scene.
        var e = Assert.Throws<DataException>(() => content.Library().BuildScene("T", new Scene("t", live: false)));
        var issue = Assert.Single(e.Issues, i => i.Message.Contains(message));
        Assert.Equal(line, issue.Line);
        // the content lint finds the same, in the file that holds the fault
        Assert.Contains(ContentLinter.Check(content.Root), i => i.Message.Contains(message) && i.Line == line);
    }

    [Theory]
    [InlineData(320, 180, 400, 300, 0f, 0.125f, 1f, 0.75f)]   // wider texture: bands above and below
    [InlineData(100, 200, 400, 200, 0.375f, 0f, 0.25f, 1f)]   // taller texture: bands left and right
    public void PreserveAspect_ShowsTheWholeTexture_CentredWithItsProportions(int tw, int th, float rw, float rh, float x, float y, float w, float h)
    {
        using var host = new HeadlessHost();
        var image = new GameObject("raw").AddComponent<RawImage>();
        image.texture = new RenderTexture(tw, th);
        image.RectTransform.sizeDelta = new Vector2(rw, rh);
        // Without preserveAspect the texture is stretched over the whole rectangle, whatever its
        // shape.
        Assert.Equal(new Rect(0, 0, 1, 1), image.DrawArea);
        image.preserveAspect = true;
        // The area is in fractions of the rectangle. A 320x180 texture in 400x300 fills the width
        // and needs 400 * 180 / 320 = 225 of the height, which is 0.75, with 0.125 left on either
        // side.
        var a = image.DrawArea;
        Assert.Equal((x, y, w, h), (a.x, a.y, a.width, a.height), new ToleranceComparer(1e-4f));
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < tolerance && MathF.Abs(a.Item2 - b.Item2) < tolerance &&
            MathF.Abs(a.Item3 - b.Item3) < tolerance && MathF.Abs(a.Item4 - b.Item4) < tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash, so a
        /// constant is the simplest hash that keeps the contract.
        /// </summary>
        public int GetHashCode((float, float, float, float) obj) => 0;
    }
}

/// <summary>A component that names a clip asset, as a crash replay controller does.</summary>
public sealed class ClipHolder : Component
{
    /// <summary>
    /// The scene text fills this field through its clip key, so the two names have to stay the
    /// same.
    /// </summary>
    public VideoClip? clip;
}
