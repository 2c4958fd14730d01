/*
 * Checks how a pointer press reaches colliders in front of a camera. Stage sets up the camera and
 * two boxes in one line of sight, each with a PressLog that writes its callbacks to a shared
 * static list. The tests run a frame, press, run frames, release, run frames again, and compare
 * the list.
 */
using System.Numerics;
using TrapDummy.Engine;

namespace TrapDummy.Engine.Tests.Physics;

public sealed class PointerPressTests
{
    private sealed class PressLog : Component, IPointerPressListener
    {
        public static readonly List<string> Lines = new();
        static PressLog() => StaticState.Register(Lines.Clear);
        public void OnMouseDown() => Lines.Add($"{GameObject.Name} down");
        public void OnMouseUp() => Lines.Add($"{GameObject.Name} up");
    }

    private static void Stage()
    {
        var cam = new GameObject("cam");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        // Both boxes lie on the camera's axis, so a press at (640, 360) passes through both and
        // only the nearer one may answer.
        foreach (var (name, z) in new[] { ("front", 0f), ("back", 3f) })
            PhysicsScene.Wall(name, new Vector3(0, 0, z), Vector3.One).GameObject.AddComponent<PressLog>();
    }

    [Fact]
    public void Press_OnACollider_CallsDownOnTheFirstHit_AndUpOnRelease_EvenAwayFromIt()
    {
        using var host = PhysicsScene.Host();
        Stage();
        host.RunFrame();
        host.Pointer.Press(640, 360);
        host.RunFrames(2);
        // Released far from the box: the up call must go to the object that took the press, not to
        // whatever is under the pointer.
        host.Pointer.Release(10, 10);
        host.RunFrames(2);
        Assert.Equal(new[] { "front down", "front up" }, PressLog.Lines);
    }

    [Theory]
    [InlineData(10f, 10f, false)]    // on empty space
    [InlineData(640f, 360f, true)]   // taken by the UI
    public void Press_ThatMissesOrThatTheUITook_CallsNothing(float x, float y, bool uiTakes)
    {
        using var host = PhysicsScene.Host();
        Stage();
        // Marks the press as taken during the input services, standing in for a UI; the pointer is
        // over the front box, so only this flag keeps the log empty.
        if (uiTakes) host.Runtime.InputServices += () => { if (host.Runtime.Input.Down) host.Runtime.Input.PressTakenByUI = true; };
        host.RunFrame();
        host.Pointer.Press(x, y);
        host.RunFrames(2);
        host.Pointer.Release();
        host.RunFrames(2);
        Assert.Empty(PressLog.Lines);
    }
}
