/*
 * Exercises the UI without a window: which element a screen point hits, the order and alpha of the
 * draw list, and how a non-interactable group, a non-finite position and a rect mask affect
 * drawing and presses. Each test creates its host first, builds canvases through UiBuilder, then
 * either queries UiScene directly or drives the pointer and runs a frame for each step. UiScene,
 * Screen and Log are reached statically, with no host passed to them.
 */
using System.Numerics;
using TrapDummy.Engine.UI;

namespace TrapDummy.Engine.Tests.UI;

public sealed class HitTestTests
{
    /// <summary>Two canvases with overlapping full-size panels "A" (canvas 1) and "B" (canvas 2), and "C" on top of "A" in canvas 1.</summary>
    [Theory]
    // sorting orders of the two canvases, what is changed, the expected topmost name
    [InlineData(0, 1, "", "B")]
    [InlineData(5, 1, "", "C")]                    // canvas 1 above: its last child wins
    [InlineData(5, 1, "C.raycastTarget", "A")]     // C lets presses through to A
    [InlineData(5, 1, "C.inactive", "A")]
    [InlineData(0, 1, "B.groupNoBlock", "C")]      // B's group does not block presses
    [InlineData(0, 1, "canvas2.disabled", "C")]
    [InlineData(0, 1, "B.text", "B")]              // a label over B does not take presses by default
    [InlineData(0, 1, "B.alpha0", "B")]            // an invisible image still takes presses
    [InlineData(0, 1, "nested", "B")]              // a canvas inside canvas 1 sorts with it…
    [InlineData(0, 1, "nested.override", "N")]     // …unless it overrides the sorting
    [InlineData(0, 1, "nested.override+canvas1.disabled", "B")]
    public void Raycast_FindsTheTopmostTarget_BySortingOrderThenHierarchy(int order1, int order2, string change, string expected)
    {
        using var host = new HeadlessHost();
        // The panels are centred on one another, so the single ray through the middle of the
        // screen meets all of them and only sorting decides the result.
        var c1 = UiBuilder.Canvas("One", order1);
        var c2 = UiBuilder.Canvas("Two", order2);
        var a = UiBuilder.Panel(c1, "A", Color.Red);
        var c = UiBuilder.Panel(c1, "C", Color.Green, new Vector2(300, 300));
        var b = UiBuilder.Panel(c2, "B", Color.Blue, new Vector2(600, 600));
        _ = a;
        // The empty change and the nested ones match no case here and leave the two canvases as
        // built.
        switch (change)
        {
            case "C.raycastTarget": c.raycastTarget = false; break;
            case "C.inactive": c.GameObject.SetActive(false); break;
            case "B.groupNoBlock": b.GameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case "canvas2.disabled": c2.Enabled = false; break;
            case "B.text": UiBuilder.Label(b, "Caption", "hello", size: new Vector2(600, 600)); break;
            case "B.alpha0": b.color = Color.Clear; break;
        }
        if (change.StartsWith("nested"))
        {
            var holder = UiBuilder.Element(a, "Holder", new Vector2(50, 50));
            var nested = holder.GameObject.AddComponent<Canvas>();
            // The order of 10 is set either way but counts only with the override: N then beats
            // B's canvas at 1. Without it, N sorts with canvas 1 at 0 and stays below B.
            nested.overrideSorting = change.Contains("override");
            nested.sortingOrder = 10;
            UiBuilder.Panel(holder, "N", Color.White);
            // Overriding the sorting does not free the nested canvas from its parent: with canvas
            // 1 disabled N is gone too, and B is hit.
            if (change.Contains("canvas1.disabled")) c1.Enabled = false;
        }
        var hit = UiScene.Raycast(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        Assert.Equal(expected, hit?.Name);
    }

    [Fact]
    public void DrawList_IsBackToFront_WithGroupAlphaApplied()
    {
        using var host = new HeadlessHost();
        // The front canvas is built first, so creation order alone could not give the expected
        // back-to-front list.
        var top = UiBuilder.Canvas("Top", 10);
        var bottom = UiBuilder.Canvas("Bottom", -1);
        var faded = UiBuilder.Panel(top, "Faded", new Color(1, 1, 1, 0.8f));
        faded.GameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var child = UiBuilder.Panel(faded, "Child", Color.White);
        UiBuilder.Panel(bottom, "Back", Color.White);
        var items = new List<UiDrawItem>();
        UiScene.Collect(items);
        Assert.Equal(new[] { "Back", "Faded", "Child" }, items.Select(i => i.Graphic.Name));
        // The group's alpha multiplies the colour of its own object and of the objects below it:
        // 0.8 × 0.5 = 0.4 for Faded and 1 × 0.5 = 0.5 for Child.
        Assert.Equal(0.4f, items[1].Color.a, 4);
        Assert.Equal(0.5f, items[2].Color.a, 4);
        Assert.Equal(0.5f, child.DrawColor.a, 4);
    }

    [Fact]
    public void GroupThatIsNotInteractable_DisablesButtonsUnderIt()
    {
        using var host = new HeadlessHost();
        var canvas = UiBuilder.Canvas();
        var clicks = 0;
        var button = UiBuilder.Button(canvas, "Buy", "BUY", onClick: () => clicks++);
        // The group sits on the canvas object, an ancestor of the button, so the button has to
        // look up the hierarchy to learn that it is disabled.
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        host.RunFrame();
        host.Pointer.Press(Screen.Width / 2f, Screen.Height / 2f); host.RunFrame();
        host.Pointer.Release(); host.RunFrame();
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        // Repeating the same gesture with the flag back on shows that the group alone held back
        // the first click.
        group.interactable = true;
        host.Pointer.Press(Screen.Width / 2f, Screen.Height / 2f); host.RunFrame();
        host.Pointer.Release(); host.RunFrame();
        Assert.Equal(1, clicks);
    }
}

public sealed class BadValueTests
{
    [Fact]
    public void ElementWithANonFinitePosition_IsReportedOnce_AndTheRestStillWorks()
    {
        using var host = new HeadlessHost();
        var canvas = UiBuilder.Canvas();
        var broken = UiBuilder.Panel(canvas, "Broken", Color.Red, new Vector2(100, 100));
        int clicks = 0;
        UiBuilder.Button(canvas, "Ok", "OK", onClick: () => clicks++);
        host.RunFrame();
        // The position turns bad after one good frame and stays bad for the four frames that
        // follow, so a report made per frame would appear more than once in the log.
        broken.RectTransform.anchoredPosition = new Vector2(float.NaN, 0);
        host.Pointer.Press(Screen.Width / 2f, Screen.Height / 2f); host.RunFrame();
        host.Pointer.Release(); host.RunFrame();
        host.RunFrames(2);
        // The click still arrives, so the broken sibling neither stops the frame nor blocks hit
        // testing for the button.
        Assert.Equal(1, clicks);
        Assert.Single(Log.Lines, l => l.Contains("Canvas/Broken: RectTransform position") && l.Contains("not finite"));
    }
}

public sealed class MaskTests
{
    [Fact]
    public void MaskedPage_OutsideTheViewport_IsClipped_AndTakesNoPresses()
    {
        // The window size is fixed because the numbers below are pixels; at 1920×1080 one canvas
        // unit is one pixel.
        using var host = LayoutTests.Host(1920, 1080);
        var canvas = UiBuilder.Canvas();
        var view = UiBuilder.Element(canvas, "View", new Vector2(1080, 600));      // x 420–1500
        view.GameObject.AddComponent<RectMask2D>();
        var page1 = UiBuilder.Panel(view, "Page1", Color.White, new Vector2(1080, 600));
        var page2 = UiBuilder.Panel(view, "Page2", Color.Gray, new Vector2(1080, 600), new Vector2(1080, 0)); // x 1500–2580
        var items = new List<UiDrawItem>();
        UiScene.Collect(items);
        // The clip is the viewport's rectangle, not the page's: (1920 − 1080) / 2 = 420 and (1080
        // − 600) / 2 = 240. Page 2 is still in the draw list although it starts at 1500, just
        // where the view ends.
        var clip = items.Single(i => i.Graphic == page2).Clip!.Value;
        LayoutTests.Near(new Rect(420, 240, 1080, 600), clip);

        Assert.Null(UiScene.Raycast(new Vector2(1700, 540)));        // page 2 is there, but outside the view
        Assert.Equal("Page1", UiScene.Raycast(new Vector2(1000, 540))?.Name);
        // No frame runs between this move and the next raycast, so the raycast has to work from
        // the current position.
        page2.RectTransform.anchoredPosition = new Vector2(0, 0);     // slid in
        page1.GameObject.SetActive(false);
        Assert.Equal("Page2", UiScene.Raycast(new Vector2(1000, 540))?.Name);
    }
}
