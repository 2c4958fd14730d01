using System.Numerics;
using TrapDummy.Desktop.Rendering;
using TrapDummy.Engine;

namespace TrapDummy.Desktop.Tests;

public sealed class ViewTests
{
    [Theory]
    [InlineData(3f, 1f, 4f)]
    [InlineData(-2f, 2.5f, 1f)]
    [InlineData(0.5f, -1f, 12f)]
    public void RendererProjection_AgreesWithTheEngineCamera(float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(1, 2, -8);
        cam.Transform.EulerAngles = new Vector3(12, -20, 5);
        cam.fieldOfView = 55;

        var (pixel, inFront) = View.Of(cam).ToScreen(new Vector3(x, y, z), 1280, 720);
        var engine = cam.WorldToViewportPoint(new Vector3(x, y, z), 1280, 720);

        Assert.True(inFront);
        Assert.Equal(engine.X * 1280, pixel.X, 1);
        Assert.Equal((1 - engine.Y) * 720, pixel.Y, 1);
    }

    [Fact]
    public void DefaultView_ShowsPlusXOnTheRight()
    {
        var v = View.Default;
        var (right, _) = v.ToScreen(new Vector3(1, 0, 0), 1280, 720);
        var (left, _) = v.ToScreen(new Vector3(-1, 0, 0), 1280, 720);
        Assert.True(right.X > 640 && left.X < 640);
    }
}
