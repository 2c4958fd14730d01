/*
 * Measures how much of the world a camera shows at different window shapes, and checks that screen
 * positions and world points convert into each other. LevelCamera builds the camera in the current
 * host, so a host has to be opened first. Extent then reads the visible width and height at the
 * dummy's plane, and the tests compare these between window sizes. The last test goes through the
 * runtime's screen size instead of passing one in.
 */
using System.Numerics;

namespace TrapDummy.Engine.Tests.Rendering;

/// <summary>A camera framed for 16:9 keeps its side-to-side view in narrower windows and sees more above and below.</summary>
public sealed class CameraAspectTests
{
    private const float Depth = 8.8f; // a level camera's distance to the plane the dummy moves in

    /// <summary>
    /// Stands at z = -Depth without any turn, so the plane Depth ahead of it is z = 0.
    /// </summary>
    private static Camera LevelCamera(bool orthographic = false)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 4.4f, -Depth);
        cam.fieldOfView = 60;
        cam.orthographic = orthographic;
        return cam;
    }

    /// <summary>
    /// Subtracts the world points under two opposite viewport corners at the same depth. The X and
    /// Y differences are the width and height of the view only while the camera is not turned.
    /// </summary>
    private static Vector2 Extent(Camera cam, float w, float h)
    {
        var lo = cam.ViewportToWorldPoint(new Vector3(0, 0, Depth), w, h);
        var hi = cam.ViewportToWorldPoint(new Vector3(1, 1, Depth), w, h);
        return new Vector2(hi.X - lo.X, hi.Y - lo.Y);
    }

    [Theory]
    [InlineData(720, 1280, false)]
    [InlineData(1000, 1000, false)]
    [InlineData(640, 480, false)]
    [InlineData(720, 1280, true)]
    public void NarrowerWindow_KeepsTheHorizontalExtent_AndShowsMoreVertically(int w, int h, bool orthographic)
    {
        using var host = new HeadlessHost();
        var cam = LevelCamera(orthographic);
        var wide = Extent(cam, 1280, 720);
        var narrow = Extent(cam, w, h);
        // At 60 degrees the 16:9 view is about 10.16 high and 18.06 wide at this depth. A 720x1280
        // window keeps the 18.06 and becomes 18.06 · 1280 / 720 = 32.1 high.
        Assert.Equal(wide.X, narrow.X, 3);
        Assert.Equal(narrow.X * h / w, narrow.Y, 3);
        Assert.True(narrow.Y > wide.Y);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void ReferenceShapeOrWider_KeepsTheVerticalFieldOfView(int w, int h)
    {
        using var host = new HeadlessHost();
        var cam = LevelCamera();
        // Half of the 60 degree field is 30, so the height is 2 · tan 30° · 8.8 = 10.16 for both
        // windows.
        Assert.Equal(2 * MathF.Tan(30 * MathF.PI / 180) * Depth, Extent(cam, w, h).Y, 3);
    }

    [Fact]
    public void ZeroReferenceAspect_KeepsTheVerticalView_InANarrowWindow()
    {
        using var host = new HeadlessHost();
        var cam = LevelCamera();
        // Zero switches the widening off: the tall window keeps the same height and loses width
        // instead.
        cam.referenceAspect = 0;
        Assert.Equal(Extent(cam, 1280, 720).Y, Extent(cam, 720, 1280).Y, 3);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1000, 1000)]
    public void PointerRay_ThroughAPointsScreenPosition_PassesThroughThePoint(int w, int h)
    {
        using var host = new HeadlessHost();
        // The screen calls below are given no size, so the window is set on the runtime before
        // they run.
        host.Runtime.ScreenWidth = w;
        host.Runtime.ScreenHeight = h;
        var cam = LevelCamera();
        cam.Transform.EulerAngles = new Vector3(8, -5, 0);
        var point = new Vector3(-6.5f, 1.2f, 0.4f);

        var screen = cam.WorldToScreenPoint(point);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Projects the point onto the ray to find the distance at which the ray passes closest;
        // the gap left there is the miss.
        float along = Vector3.Dot(point - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), point) < 1e-3f, $"ray misses by {Vector3.Distance(ray.GetPoint(along), point)}");
        // The whole vector goes back in, depth included, since X and Y alone would fix only a ray.
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(back, point) < 1e-3f, $"round trip lands at {back}");
    }
}
