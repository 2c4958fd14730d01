/*
 * Checks on screen, at several window sizes, that the trap rooms frame the dummy at a readable
 * height and keep the slot buttons inside the window and off the HUD panels. World shapes are
 * projected through the main camera into screen rectangles, while HUD elements supply their own,
 * so both can be compared in pixels.
 */
using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Idle;

namespace TrapDummy.Game.Tests.Idle;

/// <summary>How the trap rooms show on screen: a dummy large enough to read, every slot clear of the HUD.</summary>
public sealed class RoomFramingTests
{
    private static readonly string[] Panels = ["Title", "Progress", "Money", "Bar", "Send", "Stop"];

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at x = 100 and one starting at 100 are clear of each other.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>The screen rectangle around a renderer's shape (its box, or its capsule's box).</summary>
    private static Rect ScreenBox(MeshRenderer mesh)
    {
        var toWorld = mesh.ShapeToWorld();
        // Half the size of a unit box; the shape's matrix brings in the real size. A capsule
        // replaces it with its own radius and half height.
        var half = new Vector3(0.5f);
        if (mesh.shape == PrimitiveShape.Capsule)
        {
            var (r, height) = mesh.CapsuleDimensions();
            half = new Vector3(r, height / 2, r);
        }
        // Projects all eight corners, because after rotation and perspective any of them can be
        // the outermost on screen.
        var corners = (from sx in new[] { -1, 1 } from sy in new[] { -1, 1 } from sz in new[] { -1, 1 }
                       select Camera.Main!.WorldToScreenPoint(Vector3.Transform(half * new Vector3(sx, sy, sz), toWorld))).ToList();
        float xMin = corners.Min(c => c.X), yMin = corners.Min(c => c.Y);
        return new Rect(xMin, yMin, corners.Max(c => c.X) - xMin, corners.Max(c => c.Y) - yMin);
    }

    [Theory]
    [InlineData("IdleRoom1", 1280, 720)]
    [InlineData("IdleRoom2", 1280, 720)]
    [InlineData("IdleRoom3", 1280, 720)]
    [InlineData("IdleRoom1", 1920, 1080)]
    [InlineData("IdleRoom2", 2560, 1080)]
    public void TheDroppedDummy_StandsAboutAQuarterOfTheWindowTall_AndEverySlotsFace_StaysClearOfTheHud(string room, int w, int h)
    {
        using var s = new IdleStage(room, () => { });
        // The size must be set before these frames run, so that they lay out the room for the new
        // window.
        s.Host.Runtime.ScreenWidth = w;
        s.Host.Runtime.ScreenHeight = h;
        s.Host.RunFrames(2);
        var control = s.Find<IdleLevelManager>("Control");
        control.SpawnDummy();
        s.Host.RunFrame();
        // the dummy as it appears at its drop point, still in its standing pose
        var boxes = control.CurrentDummy!.GetComponentsInChildren<MeshRenderer>().Select(ScreenBox).ToList();
        Assert.NotEmpty(boxes);
        float top = boxes.Min(b => b.yMin), bottom = boxes.Max(b => b.yMax);
        float share = (bottom - top) / h;
        // For a height of 720 the range is about 166 to 216 pixels.
        Assert.True(share is >= 0.23f and <= 0.3f, $"{room}: the dummy is {bottom - top:0} px of {h} ({share:P0})");
        Assert.True(top >= 0 && bottom <= h, $"{room}: the dummy at {top:0}..{bottom:0} leaves the window");

        // SEND shows between cycles and STOP during one: whichever is up now, the other stands in its place
        var panels = Panels.Select(p => (p, ui: GameObject.Find("Hud/Canvas/" + p)?.GetComponent<RectTransform>()))
            .Where(p => p.ui is not null).Select(p => (p.p, rect: p.ui!.ScreenRect)).ToList();
        Assert.True(panels.Count >= Panels.Length - 1, string.Join(", ", panels.Select(p => p.p)));
        var faces = GameObject.Find("Hud/Canvas/Slots")!.GetComponentsInChildren<UISlot>().Select(f => (f.GameObject.Name, rect: f.GetComponent<RectTransform>()!.ScreenRect)).ToList();
        // One button per slot, so that the loop below cannot pass by skipping a slot.
        Assert.Equal(Component.FindObjectsOfType<Slot>().Count(), faces.Count);
        foreach (var (face, rect) in faces)
        {
            Assert.True(rect.xMin >= 0 && rect.yMin >= 0 && rect.xMax <= w && rect.yMax <= h, $"{room}: {face} at {rect} leaves the window");
            foreach (var (panel, p) in panels)
                Assert.False(Overlap(rect, p), $"{room}: {face} at {rect} lies under the {panel} panel at {p}");
        }
    }
}
