/*
 * Arranges the active children of a UI object in a row, column or grid. A group's Apply collects
 * the children that take part, works out cell positions from the padded inner size and
 * childAlignment, and hands each rectangle to Place. Place writes only RectTransform fields, so
 * the transforms follow when those rectangles are next synced. The child list is one scratch list
 * per thread, shared by the groups and refilled at the start of each Apply. RectMask2D and
 * LayoutElement do no arranging themselves; LayoutElement is a marker read while children are
 * collected.
 */
using System.Numerics;

namespace TrapDummy.Engine.UI;

/// <summary>Clips everything below it (and presses on it) to its own rectangle on screen.</summary>
public sealed class RectMask2D : Component
{
    protected internal override void Awake() => RectTransform.Of(GameObject);
}

/// <summary>Keeps a child out of its parent's layout group.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>
    /// Counts only while this component is enabled; a disabled LayoutElement leaves the child in
    /// the layout.
    /// </summary>
    public bool ignoreLayout;
}

/// <summary>
/// Places the active children of its object each layout pass. Placed children are anchored to the
/// top-left corner; their pivots are kept.
/// </summary>
public abstract class LayoutGroup : Component
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    protected internal override void Awake() => RectTransform.Of(GameObject);

    protected void LayoutChildren(List<RectTransform> into)
    {
        into.Clear();
        foreach (var t in Transform.Children)
        {
            var go = t.GameObject;
            // An inactive child is left out entirely, so it leaves no gap in the row or grid.
            if (!go.ActiveSelf) continue;
            bool ignore = false;
            foreach (var c in UiScene.ComponentsOf(go))
                if (c is LayoutElement { ignoreLayout: true } le && le.Enabled) ignore = true;
            if (!ignore) into.Add(RectTransform.OfUiObject(go));
        }
    }

    /// <summary>The parent's inner area: width and height inside the padding.</summary>
    protected Vector2 InnerSize()
    {
        var s = RectTransform.Of(GameObject).Size;
        return new Vector2(s.X - padding.horizontal, s.Y - padding.vertical);
    }

    /// <summary>Puts a child's rectangle at (x, y) from the parent's top-left corner (y grows downward).</summary>
    protected static void Place(RectTransform child, float x, float y, float w, float h)
    {
        // With both anchors on one point the anchor span is zero, so sizeDelta is the whole size.
        // Parent y grows upward, hence the minus sign: x 10, y 20, w 100, h 40 with a centred
        // pivot gives an anchored position of (60, -40).
        child.anchorMin = child.anchorMax = new Vector2(0f, 1f);
        child.sizeDelta = new Vector2(w, h);
        child.anchoredPosition = new Vector2(x + w * child.pivot.X, -(y + h * (1f - child.pivot.Y)));
    }

    public abstract void Apply();

    /// <summary>
    /// Thread-static fields start as null on each new thread, so the list is made on first use. Its
    /// contents last only until the next LayoutChildren call on that thread, so don't keep it after
    /// Apply.
    /// </summary>
    [ThreadStatic] private static List<RectTransform>? scratch;
    protected static List<RectTransform> Scratch => scratch ??= new List<RectTransform>();
}

/// <summary>A row or column of children with spacing.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>When set, children get sizes from the group along the main axis (equal shares) or across it (the full span).</summary>
    public bool childControlWidth, childControlHeight;

    protected abstract bool Vertical { get; }

    public override void Apply()
    {
        var kids = Scratch;
        LayoutChildren(kids);
        // Also keeps the division by the child count below from dividing by zero.
        if (kids.Count == 0) return;
        var inner = InnerSize();
        int axis = Vertical ? 1 : 0;
        float mainInner = axis == 0 ? inner.X : inner.Y;
        float crossInner = axis == 0 ? inner.Y : inner.X;
        bool controlMain = axis == 0 ? childControlWidth : childControlHeight;
        bool controlCross = axis == 0 ? childControlHeight : childControlWidth;
        // Three children in 320 units with spacing 10 get (320 - 20) / 3 = 100 each.
        float share = (mainInner - spacing * (kids.Count - 1)) / kids.Count;

        float total = 0;
        foreach (var k in kids) total += controlMain ? share : (axis == 0 ? k.Size.X : k.Size.Y);
        total += spacing * (kids.Count - 1);

        // Vertical() is 1 at the top while Place measures downward from the top, so it is flipped:
        // an upper alignment gives 0.
        float alignMain = axis == 0 ? childAlignment.Horizontal() : 1f - childAlignment.Vertical();
        float alignCross = axis == 0 ? 1f - childAlignment.Vertical() : childAlignment.Horizontal();
        // Children totalling 220 in 320 units start at 0, 50 or 100 for alignment 0, 0.5 or 1.
        // With shared sizes nothing is left over, so alignment has no effect along this axis.
        float cursor = (mainInner - total) * alignMain;
        foreach (var k in kids)
        {
            // Must be read before Place, which replaces the anchors and sizeDelta that Size is
            // computed from.
            var own = k.Size;
            float main = controlMain ? share : (axis == 0 ? own.X : own.Y);
            float cross = controlCross ? crossInner : (axis == 0 ? own.Y : own.X);
            float crossPos = (crossInner - cross) * alignCross;
            if (axis == 0) Place(k, padding.left + cursor, padding.top + crossPos, main, cross);
            else Place(k, padding.left + crossPos, padding.top + cursor, cross, main);
            cursor += main + spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override bool Vertical => false;
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool Vertical => true;
}

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }

public enum GridAxis { Horizontal, Vertical }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Cells of one size in rows and columns.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public GridCorner startCorner = GridCorner.UpperLeft;
    public GridAxis startAxis = GridAxis.Horizontal;
    public GridConstraint constraint = GridConstraint.Flexible;
    public int constraintCount = 2;

    /// <summary>Columns and rows the current children take.</summary>
    public (int columns, int rows) CellCounts(int n)
    {
        if (n <= 0) return (0, 0);
        // A count below 1 acts as 1, which keeps the divisions below valid.
        int count = Math.Max(1, constraintCount);
        int cols, rows;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = count;
                // Integer division rounded up: 7 children in 3 columns need (7 + 2) / 3 = 3 rows.
                rows = (n + cols - 1) / cols;
                break;
            case GridConstraint.FixedRowCount:
                rows = count;
                cols = (n + rows - 1) / rows;
                break;
            default:
                var inner = InnerSize();
                if (startAxis == GridAxis.Horizontal)
                {
                    // Cells need one gap fewer than their number, so one spacing is added first:
                    // width 320, cell 100 and spacing 10 give 330 / 110 = 3 columns. The small
                    // terms absorb rounding and prevent division by zero; one column is the
                    // minimum.
                    cols = Math.Max(1, (int)MathF.Floor((inner.X + spacing.X + 1e-3f) / Math.Max(1e-3f, cellSize.X + spacing.X)));
                    rows = (n + cols - 1) / cols;
                }
                else
                {
                    rows = Math.Max(1, (int)MathF.Floor((inner.Y + spacing.Y + 1e-3f) / Math.Max(1e-3f, cellSize.Y + spacing.Y)));
                    cols = (n + rows - 1) / rows;
                }
                break;
        }
        // Two children with room for three columns count as two, so Apply aligns the block they
        // really fill.
        return (Math.Min(cols, n), Math.Min(rows, n));
    }

    public override void Apply()
    {
        var kids = Scratch;
        LayoutChildren(kids);
        int n = kids.Count;
        if (n == 0) return;
        var (cols, rows) = CellCounts(n);
        var inner = InnerSize();
        float usedW = cols * cellSize.X + (cols - 1) * spacing.X;
        float usedH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        float offX = padding.left + (inner.X - usedW) * childAlignment.Horizontal();
        float offY = padding.top + (inner.Y - usedH) * (1f - childAlignment.Vertical());
        bool flipX = startCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        bool flipY = startCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (int i = 0; i < n; i++)
        {
            int cx, cy;
            if (startAxis == GridAxis.Horizontal)
            {
                cx = i % cols;
                cy = i / cols;
            }
            else
            {
                cy = i % rows;
                cx = i / rows;
            }
            // Mirrors the index within the block, leaving its offset alone: in 3 columns, 0
            // becomes 2, so an incomplete row gathers at the starting corner's side.
            if (flipX) cx = cols - 1 - cx;
            if (flipY) cy = rows - 1 - cy;
            Place(kids[i], offX + cx * (cellSize.X + spacing.X), offY + cy * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }
}
