/*
 * Pins down how anchors, offsets, canvas scaling and layout groups become screen rectangles.
 * Canvases are laid out against a 1920×1080 reference, so in a window of that size one canvas unit
 * is one pixel; y grows upwards from the bottom-left corner. Host fixes the window size and Near
 * compares rectangles, and other UI tests use both. Some tests read ScreenRect straight after a
 * change, while those that move transforms or use layout groups first call
 * Canvas.ForceUpdateCanvases or run a frame.
 */
using System.Numerics;
using TrapDummy.Engine.UI;

namespace TrapDummy.Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// The size is set before any canvas is built. The caller must dispose the host.
    /// </summary>
    internal static HeadlessHost Host(int w, int h)
    {
        var host = new HeadlessHost();
        host.Runtime.ScreenWidth = w;
        host.Runtime.ScreenHeight = h;
        return host;
    }

    /// <summary>
    /// Each component may be off by less than 0.01, which absorbs float rounding. NaN fails as
    /// well, since no comparison with it is true.
    /// </summary>
    internal static void Near(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < 0.01f && MathF.Abs(expected.y - actual.y) < 0.01f
            && MathF.Abs(expected.width - actual.width) < 0.01f && MathF.Abs(expected.height - actual.height) < 0.01f,
            $"expected {expected}, got {actual}");
    }

    [Theory]
    // window, then the expected screen rect of a 200×100 element pinned 20 units in from the top-right corner
    [InlineData(1920, 1080, 1.0f, 1700f, 960f, 200f, 100f)]
    [InlineData(1280, 720, 0.6666667f, 1133.3334f, 640f, 133.33333f, 66.66667f)]
    [InlineData(2560, 1080, 1.0f, 2340f, 960f, 200f, 100f)] // wider window: more canvas width, same height match
    public void TopRightElement_ScalesWithWindowHeight(int w, int h, float scale, float x, float y, float rw, float rh)
    {
        using var host = Host(w, h);
        var canvas = UiBuilder.Canvas();
        var rt = UiBuilder.Element(canvas, "Badge", new Vector2(200, 100), new Vector2(-20, -20));
        // With anchors and pivot all at the top-right corner, the offset of −20 is the gap between
        // the two corners. At 1920×1080 that gives x = 1920 − 20 − 200 = 1700 and y = 1080 − 20 −
        // 100 = 960; at 1280×720 the distances shrink by 2/3, so x = 1280 − 220 × 2/3 ≈ 1133.33.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(1, 1);

        Assert.Equal(scale, canvas.scaleFactor, 4);
        Assert.Equal(h / scale, canvas.CanvasSize.Y, 2);
        var r = rt.ScreenRect;
        Assert.Equal(x, r.x, 2);
        Assert.Equal(y, r.y, 2);
        Assert.Equal(rw, r.width, 2);
        Assert.Equal(rh, r.height, 2);
        // CanvasRect is in canvas units, so the width stays 200 at each scale and only the canvas
        // width moves the element.
        var cr = rt.CanvasRect;
        Assert.Equal(200f, cr.width, 2);
        Assert.Equal(canvas.CanvasSize.X - 220f, cr.x, 2);
    }

    [Theory]
    // window, then screen pixels per canvas unit: the width decides below 16:9, the height from 16:9 up
    [InlineData(720, 1280, 0.375f)]
    [InlineData(1000, 1000, 0.5208333f)]
    [InlineData(640, 480, 0.3333333f)]
    [InlineData(1280, 720, 0.6666667f)]
    public void NarrowWindow_ScalesByWidth_SoTheReferenceWidthFits(int w, int h, float scale)
    {
        using var host = Host(w, h);
        var canvas = UiBuilder.Canvas();
        // 1880 units leave 20 on each side of the 1920 reference width, so the bar just fits when
        // the width sets the scale.
        var bar = UiBuilder.Element(canvas, "Bar", new Vector2(1880, 100), new Vector2(0, -20));
        bar.anchorMin = bar.anchorMax = bar.pivot = new Vector2(0.5f, 1);

        Assert.Equal(scale, canvas.scaleFactor, 4);
        Assert.Equal(1920f, canvas.CanvasSize.X, 1);
        var r = bar.ScreenRect;
        // At 720×1280 the scale is 720 / 1920 = 0.375, so the bar starts at x = 7.5, is 705 wide
        // and has its bottom at 1280 − 45 = 1235.
        Near(new Rect(20 * scale, h - 120 * scale, 1880 * scale, 100 * scale), r);

        canvas.fitReferenceInWindow = false; // the height alone: the bar overflows both sides
        Assert.Equal(h / 1080f, canvas.scaleFactor, 4);
        // Whole-number test for a window narrower than 16:9. For 1280×720 both sides are 11520, so
        // the check is skipped: there the two ways of scaling agree and the bar still fits.
        if (w * 9 < h * 16) Assert.True(bar.ScreenRect.xMin < 0 && bar.ScreenRect.xMax > w);
    }

    [Fact]
    public void StretchedChild_OfStretchedPanel_FollowsMarginsAndParentScale()
    {
        using var host = Host(1920, 1080);
        var canvas = UiBuilder.Canvas();
        var panel = UiBuilder.Panel(canvas, "Panel", Color.White);
        panel.RectTransform.Stretch(left: 100, bottom: 50, right: 300, top: 30);
        var inner = UiBuilder.Element(panel, "Inner");
        inner.Stretch(10, 10, 10, 10);
        var r = inner.ScreenRect;
        // Margins add up through the parents: left 100 + 10, bottom 50 + 10, which leaves 1500 ×
        // 980.
        Near(new Rect(110, 60, 1920 - 400 - 20, 1080 - 80 - 20), r);

        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1); // scales about the panel's pivot (its centre)
        // The inner margins are equal, so the inner centre lies on the panel's pivot at (860, 550)
        // and stays put while the width halves from 1500 to 750.
        var centre = new Vector2(100 + (1920 - 400) / 2f, 50 + (1080 - 80) / 2f);
        var s = inner.ScreenRect;
        Assert.Equal(centre.X, s.center.X, 2);
        Assert.Equal(centre.Y, s.center.Y, 2);
        Assert.Equal((1920 - 420) * 0.5f, s.width, 2);
    }

    [Fact]
    public void MovingTheTransform_MovesTheAnchoredPosition_AndTheOtherWayRound()
    {
        using var host = Host(1920, 1080);
        var canvas = UiBuilder.Canvas();
        var page = UiBuilder.Element(canvas, "Page", new Vector2(1080, 600), new Vector2(1080, 0));
        // Sync carries the anchored position over to the transform, without a canvas update.
        page.Sync();
        Assert.Equal(1080f, page.Transform.LocalPosition.X, 3);

        page.Transform.LocalPosition = new Vector3(0, 0, 0); // what a local-position slide does
        // The update has to tell which side was changed: here the transform was, so
        // anchoredPosition follows it; after the next assignment the transform follows
        // anchoredPosition.
        Canvas.ForceUpdateCanvases();
        Assert.Equal(Vector2.Zero, page.anchoredPosition);
        Assert.Equal(960f, page.ScreenPosition.X, 2);

        page.anchoredPosition = new Vector2(-200, 50);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector3(-200, 50, 0), page.Transform.LocalPosition);
        Assert.Equal(new Vector2(760, 590), page.ScreenPosition);
    }

    [Fact]
    public void PlainObjectUnderACanvas_BecomesARectangle_WhereCodePutIt()
    {
        using var host = Host(1920, 1080);
        var canvas = UiBuilder.Canvas();
        var cursor = new GameObject("Cursor");
        cursor.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        cursor.Transform.LocalPosition = new Vector3(100, 50, 0);
        Canvas.ForceUpdateCanvases();
        // Nothing in this test adds a RectTransform; after the update one must exist, with the
        // local position kept as its offset from the canvas centre (960 + 100, 540 + 50).
        var rt = cursor.GetComponent<RectTransform>();
        Assert.NotNull(rt);
        Assert.Equal(new Vector2(100, 50), rt!.anchoredPosition);
        Assert.Equal(new Vector2(1060, 590), rt.ScreenPosition);
    }

    [Fact]
    public void CopyMadeAtAScreenPosition_StaysThere()
    {
        using var host = Host(1920, 1080);
        var canvas = UiBuilder.Canvas();
        var template = UiBuilder.Panel(canvas, "Coin", Color.Yellow, new Vector2(80, 80), new Vector2(-300, 0));
        host.RunFrame();
        // The given position is in screen pixels and replaces the template's own offset of −300:
        // 1500 − 960 = 540 and 900 − 540 = 360. The copy made without a position keeps that offset
        // and lands at 960 − 300 = 660.
        var copy = Component.Instantiate(template.GameObject, new Vector3(1500, 900, 0), Quaternion.Identity, canvas.Transform);
        var atTemplate = Component.Instantiate(template.GameObject, canvas.Transform);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(1500, 900), copy.GetComponent<RectTransform>()!.ScreenPosition);
        Assert.Equal(new Vector2(540, 360), copy.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.Equal(new Vector2(660, 540), atTemplate.GetComponent<RectTransform>()!.ScreenPosition);
    }

    [Theory]
    // constraint, count, children, expected (column, row) of the last child
    [InlineData(GridConstraint.FixedColumnCount, 3, 9, 2, 2)]
    [InlineData(GridConstraint.FixedColumnCount, 3, 5, 1, 1)]
    [InlineData(GridConstraint.FixedRowCount, 2, 5, 1, 1)]
    [InlineData(GridConstraint.Flexible, 0, 7, 0, 1)] // 620 wide fits 6 cells of 100 with spacing 4
    public void Grid_PlacesCellsInRowsFromTheTopLeft(GridConstraint constraint, int count, int children, int col, int row)
    {
        using var host = Host(1920, 1080);
        var canvas = UiBuilder.Canvas();
        var grid = UiBuilder.Element(canvas, "Grid", new Vector2(620, 800));
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 100);
        g.spacing = new Vector2(4, 4);
        g.constraint = constraint;
        g.constraintCount = count;
        RectTransform? last = null;
        // The cells ask for 30×30, but the grid imposes its cellSize, which the width check below
        // relies on.
        for (int i = 0; i < children; i++) last = UiBuilder.Element(grid, $"Cell{i}", new Vector2(30, 30));
        Canvas.ForceUpdateCanvases();
        var gr = grid.ScreenRect;
        var r = last!.ScreenRect;
        Assert.Equal(100f, r.width, 3);
        // One step is 100 + 4 = 104. Cells fill row by row even with a fixed row count: five
        // children in two rows need three columns, so the fifth is at column 1, row 1.
        Assert.Equal(gr.xMin + col * 104f, r.xMin, 2);
        // Rows run down from the top edge while y grows upwards, hence the subtraction; the last
        // 100 goes from the cell's top to its bottom.
        Assert.Equal(gr.yMax - row * 104f - 100f, r.yMin, 2);
    }

    [Fact]
    public void HorizontalLayout_CentresItsRow_AndSkipsHiddenChildren()
    {
        using var host = Host(1920, 1080);
        var canvas = UiBuilder.Canvas();
        var row = UiBuilder.Element(canvas, "Row", new Vector2(1000, 200));
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 20;
        h.childAlignment = TextAnchor.MiddleCenter;
        var a = UiBuilder.Element(row, "A", new Vector2(100, 50));
        var hidden = UiBuilder.Element(row, "Hidden", new Vector2(500, 50));
        hidden.GameObject.SetActive(false);
        var b = UiBuilder.Element(row, "B", new Vector2(200, 80));
        Canvas.ForceUpdateCanvases();
        // Only the visible children count: 100 + 20 + 200 = 320, so the row starts at 460 + 340 =
        // 800 and B at 920. Counting the hidden one would shift both.
        var left = 960 - 500 + (1000 - 320) / 2f;
        Near(new Rect(left, 540 - 25, 100, 50), a.ScreenRect);
        Near(new Rect(left + 120, 540 - 40, 200, 80), b.ScreenRect);
    }

    [Fact]
    public void ScreenPoint_ToLocalPoint_IsRelativeToThePivot()
    {
        using var host = Host(1280, 720);
        var canvas = UiBuilder.Canvas();
        var rt = UiBuilder.Element(canvas, "Box", new Vector2(300, 300), new Vector2(150, 0));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(640 + 100, 360 + 20), null, out var local));
        // The scale is 2/3, so 100 pixels right of the centre are 150 units, which is just where
        // the pivot lies: local x is 0 and local y is 30.
        Assert.Equal(100f / (720f / 1080f) - 150f, local.X, 2);
        Assert.Equal(20f / (720f / 1080f), local.Y, 2);
        // The box covers 0 to 300 units right of the centre, or 640 to 840 in pixels, so 740 is
        // inside and 630 is outside.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(640 + 100, 360)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(640 - 10, 360)));
    }
}

public sealed class CopyTests
{
    [Fact]
    public void CopiesOfAUiTemplate_UnderAGrid_GetOneRectangleEach_AndTheirOwnCells()
    {
        using var host = LayoutTests.Host(1920, 1080);
        var canvas = UiBuilder.Canvas();
        var template = UiBuilder.Button(canvas, "Slot", "0", new Vector2(50, 50));
        // The template overlaps the middle cell; while inactive it takes no presses there. The
        // copies are activated one by one below.
        template.GameObject.SetActive(false);
        var grid = UiBuilder.Element(canvas, "Grid", new Vector2(300, 100));
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 100);
        var copies = new List<Button>();
        for (int i = 0; i < 3; i++)
        {
            var copy = Component.Instantiate(template, grid.Transform);
            copy.GameObject.SetActive(true);
            copies.Add(copy);
        }
        host.RunFrame();
        // A copied button brings its own RectTransform, and placing it under a canvas must not add
        // a second, which would leave two rectangles for one object.
        Assert.All(copies, c => Assert.Single(c.GameObject.GetComponents<RectTransform>()));
        // The grid spans x 810 to 1110, so these are the centres of its three cells. The hits must
        // be the copies in the order they were made, which fails if they are stacked in one place.
        var hits = new[] { 860f, 960f, 1060f }.Select(x => UiScene.Raycast(new Vector2(x, 540))?.GameObject).ToArray();
        Assert.Equal(copies.Select(c => c.GameObject), hits);
    }
}
