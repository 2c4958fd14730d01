/*
 * Checks that the renderer's View projects world points to the same pixels as the engine's Camera,
 * and that the default view is not mirrored.
 */
using System.Numerics;
using TrapDummy.Desktop.Rendering;
using TrapDummy.Engine;

namespace TrapDummy.Desktop.Tests;

public sealed class ViewTests
{
    /// <summary>
    /// Aspect ratios wider and narrower than 16:9, plus one orthographic case, exercise the
    /// different ways of fitting the view to the window.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f, 4f, 1280, 720)]
    [InlineData(-2f, 2.5f, 1f, 1280, 720)]
    [InlineData(0.5f, -1f, 12f, 1280, 720)]
    [InlineData(3f, 1f, 4f, 720, 1280)]   // narrower than the camera was framed for: the view widens vertically
    [InlineData(-2f, 2.5f, 1f, 1000, 1000)]
    [InlineData(0.5f, -1f, 12f, 2560, 1080)]
    [InlineData(3f, 1f, 4f, 720, 1280, true)]
    public void RendererProjection_AgreesWithTheEngineCamera(float x, float y, float z, int w, int h, bool orthographic = false)
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(1, 2, -8);
        // Turning about all three axes makes a wrong rotation order or sign show up as a pixel
        // difference.
        cam.Transform.EulerAngles = new Vector3(12, -20, 5);
        cam.fieldOfView = 55;
        cam.orthographic = orthographic;

        var (pixel, inFront) = View.Of(cam).ToScreen(new Vector3(x, y, z), w, h);
        var engine = cam.WorldToViewportPoint(new Vector3(x, y, z), w, h);

        Assert.True(inFront);
        Assert.Equal(engine.X * w, pixel.X, 1);
        // Viewport Y grows upwards and pixel Y downwards: 0.75 at height 720 becomes pixel 180.
        // Both sides are compared after rounding to one decimal.
        Assert.Equal((1 - engine.Y) * h, pixel.Y, 1);
    }

    [Fact]
    public void DefaultView_ShowsPlusXOnTheRight()
    {
        var v = View.Default;
        var (right, _) = v.ToScreen(new Vector3(1, 0, 0), 1280, 720);
        var (left, _) = v.ToScreen(new Vector3(-1, 0, 0), 1280, 720);
        // 640 is the middle of the 1280-pixel width.
        Assert.True(right.X > 640 && left.X < 640);
    }
}
