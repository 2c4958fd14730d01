/*
 * Loads level scenes from content/ at several window sizes and checks their layout in screen and
 * viewport coordinates. Level sets the size, loads the scene and hands the host to the caller, who
 * has to dispose it; the lookups by path then work on the scene it loaded. One test keeps the HUD
 * pieces on screen and apart, one projects the dummy and the room's walls through the main camera,
 * and one compares the title and corners with rectangles computed around the hazards.
 */
using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.UI;
using TrapDummy.Game.DummyControl;

namespace TrapDummy.Game.Tests.Flow;

/// <summary>The level screen in window shapes other than the 1280×720 the headless runs use.</summary>
public sealed class HudLayoutTests
{
    private static readonly string[] Hud = { "Level/Canvas/Health", "Level/Canvas/Label", "Level/Canvas/Restart", "Level/Canvas/Money", "Level/Canvas/Tutorial" };

    private static HeadlessHost Level(string scene, int w, int h)
    {
        var host = new HeadlessHost().UseContent();
        // The size is set before the scene loads, so that anything laid out during loading already
        // sees it.
        host.Runtime.ScreenWidth = w;
        host.Runtime.ScreenHeight = h;
        Assert.True(host.LoadScene(scene));
        host.RunFrames(2);
        return host;
    }

    private static Rect ScreenRect(string path) => GameObject.Find(path)!.GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not overlap: spans 0 to 10
    /// and 10 to 20 fail on 10 &lt; 10.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    private static bool OnScreen(Rect r, int w, int h) => r.xMin >= 0 && r.yMin >= 0 && r.xMax <= w && r.yMax <= h;

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1000, 1000)]
    [InlineData(640, 480)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void Level1sCornersTitleAndHint_StayOnScreen_WithoutOverlapping(int w, int h)
    {
        using var host = Level("Level1", w, h);
        var rects = Hud.Select(ScreenRect).ToArray();
        foreach (var (path, r) in Hud.Zip(rects))
            Assert.True(OnScreen(r, w, h), $"{path} at {r} leaves the {w}x{h} window");
        // j starts after i, so each pair is tested once and no rectangle against itself: five
        // pieces give ten pairs.
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
                Assert.False(Overlap(rects[i], rects[j]), $"{Hud[i]} {rects[i]} overlaps {Hud[j]} {rects[j]}");
        // The start button is only held to the window's bounds; it takes no part in the overlap
        // check.
        Assert.True(OnScreen(ScreenRect("Level/Canvas/StartPanel/Start"), w, h));
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1000, 1000)]
    [InlineData(1280, 720)]
    public void TheRoomsInsideAndTheDummy_StayInView(int w, int h)
    {
        using var host = Level("Level1", w, h);
        var cam = Camera.Main!;
        var parts = SceneManager.FindObjectOfType<InputManager>()!.CurrentDummy!.GetComponentsInChildren<Rigidbody>();
        // the walls' inner faces on the floor, where the room's corners are
        float Face(string wall, int side)
        {
            var box = GameObject.Find(wall)!.GetComponent<BoxCollider>()!;
            // side picks the face: 1 is the one right of the centre, -1 the one left of it. A wall
            // centred at -6 with a width of 1 gives -5.5 for side 1.
            return box.Transform.Position.X + side * box.Size.X / 2;
        }
        var points = parts.Select(p => p.Position).Append(new Vector3(Face("Room/LeftWall", 1), 0, 0)).Append(new Vector3(Face("Room/RightWall", -1), 0, 0));
        Assert.True(Face("Room/RightWall", -1) - Face("Room/LeftWall", 1) > 10f, "the room is narrower than a level needs");
        foreach (var p in points)
        {
            // Viewport coordinates run from 0 to 1 across the window. Z is tested too, since a
            // point behind the camera can still project into that range.
            var v = cam.WorldToViewportPoint(p);
            Assert.True(v.Z > 0 && v.X >= 0 && v.X <= 1 && v.Y >= 0 && v.Y <= 1, $"{p} is out of view at {v}");
        }
    }

    /// <summary>The screen rectangle around everything drawn under the scene's Hazards object.</summary>
    private static IEnumerable<(string name, Rect rect)> HazardRects()
    {
        var cam = Camera.Main!;
        foreach (var mesh in GameObject.Find("Hazards")!.GetComponentsInChildren<MeshRenderer>())
        {
            var toWorld = mesh.ShapeToWorld();
            // Half extents in the shape's own space: 0.5 for a shape one unit across, while a
            // capsule supplies its radius and height instead.
            var half = new Vector3(0.5f);
            if (mesh.shape == PrimitiveShape.Capsule)
            {
                var (r, height) = mesh.CapsuleDimensions();
                half = new Vector3(r, height / 2, r);
            }
            // The bounds start inverted, so the first corner replaces all four.
            float xMin = float.MaxValue, xMax = float.MinValue, yMin = float.MaxValue, yMax = float.MinValue;
            // Projects all eight corners of the box, since rotation and perspective can make any
            // of them the outermost. The result encloses the shape and may be larger than what is
            // drawn, which makes the overlap check stricter.
            foreach (var sx in new[] { -1, 1 })
                foreach (var sy in new[] { -1, 1 })
                    foreach (var sz in new[] { -1, 1 })
                    {
                        var s = cam.WorldToScreenPoint(Vector3.Transform(half * new Vector3(sx, sy, sz), toWorld));
                        (xMin, xMax, yMin, yMax) = (MathF.Min(xMin, s.X), MathF.Max(xMax, s.X), MathF.Min(yMin, s.Y), MathF.Max(yMax, s.Y));
                    }
            yield return (mesh.GameObject.Path, new Rect(xMin, yMin, xMax - xMin, yMax - yMin));
        }
    }

    [Theory]
    [InlineData("Level2", 1280, 720)]
    [InlineData("Level2", 2560, 1080)]
    [InlineData("Level2", 1000, 1000)]
    [InlineData("Level2", 720, 1280)]
    [InlineData("Level3", 1280, 720)]
    [InlineData("Level3", 2560, 1080)]
    [InlineData("Level3", 720, 1280)]
    [InlineData("Loop1", 1280, 720)]
    [InlineData("Loop1", 720, 1280)]
    [InlineData("Loop2", 1280, 720)]
    [InlineData("Loop2", 720, 1280)]
    [InlineData("Loop3", 1280, 720)]
    [InlineData("Loop3", 720, 1280)]
    [InlineData("LoopFlames", 1280, 720)]
    [InlineData("LoopFlames", 720, 1280)]
    [InlineData("LoopLasers", 1280, 720)]
    [InlineData("LoopLasers", 720, 1280)]
    [InlineData("LoopMines", 1280, 720)]
    [InlineData("LoopMines", 720, 1280)]
    [InlineData("LoopBearTraps", 1280, 720)]
    [InlineData("LoopBearTraps", 720, 1280)]
    [InlineData("LoopGates", 1280, 720)]
    [InlineData("LoopGates", 720, 1280)]
    [InlineData("LoopInferno", 1280, 720)]
    [InlineData("LoopInferno", 720, 1280)]
    public void TheTitle_StaysClearOfTheHazards_AndTheCorners(string scene, int w, int h)
    {
        using var host = Level(scene, w, h);
        var title = ScreenRect("Level/Canvas/Label");
        Assert.True(OnScreen(title, w, h));
        // ToList runs the iterator once, so the projections are not repeated for each corner in
        // the loop below.
        var hazards = HazardRects().ToList();
        // An empty list would let the loops below pass without comparing anything.
        Assert.NotEmpty(hazards);
        foreach (var (name, rect) in hazards)
            Assert.False(Overlap(title, rect), $"title {title} overlaps {name} at {rect}");
        foreach (var corner in new[] { "Level/Canvas/Health", "Level/Canvas/Restart", "Level/Canvas/Money" })
        {
            Assert.False(Overlap(title, ScreenRect(corner)), $"title overlaps {corner}");
            foreach (var (name, rect) in hazards)
                Assert.False(Overlap(ScreenRect(corner), rect), $"{corner} {ScreenRect(corner)} overlaps {name} at {rect}");
        }
    }
}
