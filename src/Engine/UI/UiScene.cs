using System.Numerics;

namespace TrapDummy.Engine.UI;

/// <summary>
/// One graphic to draw, in back-to-front order, with the colour it is drawn in and, under a
/// <see cref="RectMask2D"/>, the screen rectangle (pixels, origin bottom-left) outside which nothing of it shows.
/// </summary>
public readonly record struct UiDrawItem(Graphic Graphic, Canvas Canvas, int SortingOrder, Color Color, bool BlocksRaycasts, Rect? Clip = null);

/// <summary>The combined effect of the canvas groups above an object.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the UI model keeps the lower-case member names its layout code and the game's design use")]
public readonly record struct GroupState(float alpha, bool interactable, bool blocksRaycasts)
{
    public static readonly GroupState None = new(1f, true, true);

    internal GroupState With(CanvasGroup g) =>
        g.ignoreParentGroups
            ? new GroupState(g.alpha, g.interactable, g.blocksRaycasts)
            : new GroupState(alpha * g.alpha, interactable && g.interactable, blocksRaycasts && g.blocksRaycasts);
}

/// <summary>
/// Walks the enabled canvases: runs layout top-down (layout groups place their children, then every
/// rectangle is brought into step with its transform), and lists what to draw and hit-test, back to front:
/// canvases by sorting order (then by the order they were enabled), inside a canvas in hierarchy order.
/// </summary>
public static class UiScene
{
    [ThreadStatic] private static List<Canvas>? groupsScratch, layoutScratch;

    /// <summary>The object's component list itself (enumerating it allocates nothing).</summary>
    internal static List<Component> ComponentsOf(GameObject go) => go.components;

    /// <summary>The state of the groups on <paramref name="t"/> and above.</summary>
    public static GroupState GroupState(Transform t)
    {
        // Alpha multiplies and the two switches AND together, so the order of folding does not matter;
        // only where to stop does (after a group that ignores its parents).
        float alpha = 1f;
        bool interactable = true, blocks = true;
        for (var x = t; x is not null; x = x.Parent)
        {
            bool stop = false;
            foreach (var c in UiScene.ComponentsOf(x.GameObject))
                if (c is CanvasGroup g && g.Enabled)
                {
                    alpha *= g.alpha;
                    interactable &= g.interactable;
                    blocks &= g.blocksRaycasts;
                    stop |= g.ignoreParentGroups;
                }
            if (stop) break;
        }
        return new GroupState(alpha, interactable, blocks);
    }

    private static List<Canvas> SortedGroups()
    {
        var list = groupsScratch ??= new List<Canvas>();
        list.Clear();
        foreach (var c in Canvas.all)
            if (c.IsActiveAndEnabled && (c.isRootCanvas || c.overrideSorting) && c.ShownWithParents) list.Add(c);
        list.Sort(static (a, b) =>
        {
            int s = a.EffectiveSortingOrder.CompareTo(b.EffectiveSortingOrder);
            return s != 0 ? s : a.enableOrder.CompareTo(b.enableOrder);
        });
        return list;
    }

    /// <summary>Runs layout on every enabled root canvas.</summary>
    public static void LayoutAll()
    {
        // A copy: layout may switch canvases on or off. Kept between frames, so it allocates nothing (a layout
        // asked for from inside a layout takes a copy of its own).
        var copy = layoutScratch is { Count: 0 } ? layoutScratch : layoutScratch is null ? layoutScratch = new List<Canvas>() : new List<Canvas>();
        copy.AddRange(Canvas.all);
        try
        {
            foreach (var c in copy)
                if (c.IsActiveAndEnabled && c.isRootCanvas) Layout(c.GameObject, null);
        }
        finally
        {
            copy.Clear();
        }
    }

    // Parents first: an element's size is settled once it is synced and its own layout group has placed its
    // children (nothing further down changes it), so it is worked out once here and handed to the children.
    private static void Layout(GameObject go, Vector2? parentSize)
    {
        var rt = RectTransform.OfUiObject(go);
        rt.SyncSelf(parentSize);
        foreach (var c in UiScene.ComponentsOf(go))
            if (c is LayoutGroup lg && lg.Enabled) { lg.Apply(); break; }
        var children = go.Transform.Children;
        if (children.Count == 0) return;
        var size = parentSize is { } known ? rt.SizeWithin(known) : rt.Size;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveSelf) Layout(child, size);
        }
    }

    /// <summary>Runs layout, then fills <paramref name="into"/> with what to draw, back to front.</summary>
    public static void Collect(List<UiDrawItem> into)
    {
        into.Clear();
        LayoutAll();
        foreach (var canvas in SortedGroups())
        {
            var start = canvas.Transform.Parent is { } p ? GroupState(p) : UI.GroupState.None;
            Walk(canvas.GameObject, canvas, canvas.EffectiveSortingOrder, start, ClipAbove(canvas.Transform.Parent), into, isGroupRoot: true, underActive: false);
        }
    }

    // Below an object found active in the hierarchy, a child is active in it exactly when it is itself switched on
    // and not destroyed: the walk reads that instead of climbing to the root again for every object and graphic.
    private static void Walk(GameObject go, Canvas canvas, int order, GroupState state, Rect? clip, List<UiDrawItem> into, bool isGroupRoot, bool underActive)
    {
        if (underActive ? go.IsDestroyed || !go.ActiveSelf : !go.ActiveInHierarchy) return;
        bool masks = false;
        foreach (var c in UiScene.ComponentsOf(go))
        {
            if (c is Canvas cv && !isGroupRoot && (!cv.Enabled || cv.overrideSorting)) return; // hidden, or drawn in its own place
            if (c is CanvasGroup g && g.Enabled) state = state.With(g);
            if (c is RectMask2D m && m.Enabled) masks = true;
        }
        // The mask clips what lies below it, its own graphic included.
        if (masks && RectTransform.Find(go) is { } mrt) clip = Intersect(clip, mrt.ScreenRect);
        foreach (var c in UiScene.ComponentsOf(go))
            if (c is Graphic gr && !gr.IsDestroyed && gr.Enabled)
            {
                var col = gr.color * gr.stateTint;
                col.a *= state.alpha;
                into.Add(new UiDrawItem(gr, canvas, order, col, state.blocksRaycasts, clip));
            }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].GameObject, canvas, order, state, clip, into, false, underActive: true);
    }

    private static Rect? Intersect(Rect? a, Rect b)
    {
        if (a is not { } r) return b;
        var min = Vector2.Max(r.min, b.min);
        var max = Vector2.Max(min, Vector2.Min(r.max, b.max));
        return Rect.MinMax(min, max);
    }

    /// <summary>The clip of masks above a canvas that sorts on its own.</summary>
    private static Rect? ClipAbove(Transform? t)
    {
        Rect? clip = null;
        for (; t is not null; t = t.Parent)
            foreach (var c in UiScene.ComponentsOf(t.GameObject))
                if (c is RectMask2D m && m.Enabled && RectTransform.Find(t.GameObject) is { } rt) clip = Intersect(clip, rt.ScreenRect);
        return clip;
    }

    /// <summary>The topmost graphic under a screen point that takes presses, or none.</summary>
    public static Graphic? Raycast(Vector2 screen)
    {
        var items = new List<UiDrawItem>();
        Collect(items);
        return Raycast(items, screen);
    }

    /// <summary>The topmost graphic in an already collected list that takes presses at a screen point.</summary>
    public static Graphic? Raycast(List<UiDrawItem> items, Vector2 screen)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (!it.BlocksRaycasts || !it.Graphic.raycastTarget) continue;
            if (it.Clip is { } clip && !clip.Contains(screen)) continue;
            if (it.Graphic.ContainsScreenPointAfterLayout(screen)) return it.Graphic;
        }
        return null;
    }
}
