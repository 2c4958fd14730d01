/*
 * Drives a headless host with a simulated pointer and checks which press-and-release strokes are
 * reported as swipes, and with what measurements. Pointer changes take effect when a frame runs,
 * so a test sets the pointer and then runs a frame before the next change. Swipes are read from
 * the static SwipeGestures.Swiped event or through a SwipeInput component.
 */
using System.Numerics;
using TrapDummy.Engine.Services;

namespace TrapDummy.Engine.Tests.Services;

public sealed class SwipeTests
{
    [Theory]
    [InlineData(100, 100, 400, 500, 4, true)]   // 500 px in 0.2 s
    [InlineData(100, 100, 130, 100, 2, false)]  // 30 px: too short
    [InlineData(100, 100, 900, 100, 30, false)] // 1.5 s: too slow
    [InlineData(800, 600, 300, 600, 10, true)]  // 500 px left in 0.5 s
    public void PressMoveRelease_IsReportedAsASwipe_OnlyWhenLongAndQuickEnough(float x0, float y0, float x1, float y1, int frames, bool expected)
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var seen = new List<Swipe>();
        SwipeGestures.Swiped += seen.Add;
        host.Pointer.Press(x0, y0);
        host.RunFrame();
        // The press frame plus frames - 1 move frames put the release exactly frames steps after
        // the press: 4 × 0.05 = 0.2 s in the first row.
        for (int i = 1; i < frames; i++)
        {
            host.Pointer.Move(x0 + (x1 - x0) * i / frames, y0 + (y1 - y0) * i / frames);
            host.RunFrame();
        }
        host.Pointer.Release(x1, y1);
        host.RunFrames(2);

        if (!expected)
        {
            Assert.Empty(seen);
            return;
        }
        var s = Assert.Single(seen);
        float distance = Vector2.Distance(new(x0, y0), new(x1, y1));
        Assert.Equal(distance, s.Distance, 3);
        Assert.Equal(frames * 0.05f, s.Duration, 4);
        Assert.Equal(distance / (frames * 0.05f), s.Speed, 1);
        Assert.Equal(Vector2.Normalize(new Vector2(x1 - x0, y1 - y0)), s.Direction);
    }

    /// <summary>
    /// The larger absolute offset decides, and positive Y is up: (-300, 100) gives Left, since 300
    /// &gt; 100.
    /// </summary>
    [Theory]
    [InlineData(300, 0, SwipeDirection.Right)]
    [InlineData(-300, 100, SwipeDirection.Left)]
    [InlineData(100, 300, SwipeDirection.Up)]
    [InlineData(0, -300, SwipeDirection.Down)]
    public void Heading_IsTheDominantAxis(float dx, float dy, SwipeDirection heading) =>
        Assert.Equal(heading, new Swipe(new Vector2(500, 500), new Vector2(500 + dx, 500 + dy), 0.1f).Heading);

    [Fact]
    public void SwipeInput_PassesTheMovementAsScreenFractions_ToItsWiredListeners_AndStopsWhenDisabled()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var input = new GameObject("swipe").AddComponent<SwipeInput>();
        var got = new List<Vector2>();
        input.onSwipe.AddListener(got.Add);
        void Flick()
        {
            host.Pointer.Press(100, 100);
            host.RunFrame();
            host.Pointer.Release(100 + 640, 100 + 144); // a 1280 × 720 screen
            host.RunFrame();
        }
        Flick();
        // Repeats the stroke with the component disabled: a second entry in got would mean it
        // still listens, and the handler count of 0 shows it has left the static event.
        input.Enabled = false;
        Flick();
        var v = Assert.Single(got);
        Assert.Equal(0.5f, v.X, 5);
        Assert.Equal(0.2f, v.Y, 5);
        Assert.Equal(0, SwipeGestures.HandlerCount);
    }

    [Fact]
    public void APressTheUITook_IsNoSwipe()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var seen = new List<Swipe>();
        SwipeGestures.Swiped += seen.Add;
        // Claims the gesture on the press frame. The stroke covers 600 px in 0.05 s, which would
        // otherwise be long and quick enough.
        host.Runtime.InputServices += () =>
        {
            if (host.Runtime.Input.Down) host.Runtime.Input.GestureOwnedByUI = true;
        };
        host.Pointer.Press(100, 100);
        host.RunFrame();
        host.Pointer.Release(700, 100);
        host.RunFrame();
        Assert.Empty(seen);
    }
}
