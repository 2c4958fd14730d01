using System.Numerics;

namespace TrapDummy.Engine.UI;

/// <summary>
/// The rectangle of a UI object, next to its <see cref="Transform"/>. Anchors are fractions of the parent's
/// rectangle; the anchored position places the pivot relative to the anchors; the size delta is the size
/// beyond the anchors' span. The transform is kept in step: its local position is the pivot relative to the
/// parent's pivot, in the parent's canvas units, so moving either the transform or the anchored position
/// moves the element (before the first layout pass, a non-zero transform position set by code wins over the
/// anchored position). Scale and rotation come from the transform. World positions of UI objects under a
/// root canvas are screen pixels.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    // What the last sync wrote, to tell which side (the fields or the transform) moved since.
    private bool synced;
    private bool reportedBadValues;
    // Set on rectangles the layout pass added to plain objects under a canvas: they keep where code put them.
    internal bool adoptTransform;
    private Vector2 lastAnchored;
    private Vector2 lastLocal;

    /// <summary>The rectangle of the parent UI object (or, for a root canvas, the window in canvas units).</summary>
    public RectTransform? ParentRect
    {
        get
        {
            var p = Transform.Parent;
            return p is null ? null : Find(p.GameObject);
        }
    }

    internal static RectTransform? Find(GameObject go)
    {
        foreach (var c in UiScene.ComponentsOf(go))
            if (c is RectTransform r && !r.IsDestroyed) return r;
        return null;
    }

    /// <summary>The rectangle on <paramref name="go"/>, added when missing.</summary>
    public static RectTransform Of(GameObject go) => Find(go) ?? go.AddComponent<RectTransform>();

    /// <summary>
    /// The rectangle of an object under a canvas. Everything there is a rectangle: a plain object gets one
    /// that keeps the position code gave its transform.
    /// </summary>
    internal static RectTransform OfUiObject(GameObject go)
    {
        if (Find(go) is { } rt) return rt;
        rt = go.AddComponent<RectTransform>();
        rt.adoptTransform = true;
        return rt;
    }

    private Canvas? OwnRootCanvas
    {
        get
        {
            foreach (var c in UiScene.ComponentsOf(GameObject))
                if (c is Canvas cv && cv.isRootCanvas) return cv;
            return null;
        }
    }

    /// <summary>Width and height in this element's own units.</summary>
    public Vector2 Size => SizeWithin(OwnRootCanvas is null ? ParentRect?.Size ?? Vector2.Zero : Vector2.Zero);

    /// <summary>
    /// <see cref="Size"/> when the parent's size is known: the layout pass, which walks from the canvas down, hands
    /// each element its parent's size instead of every element working out all its ancestors' sizes again.
    /// </summary>
    internal Vector2 SizeWithin(Vector2 parentSize)
    {
        if (OwnRootCanvas is { } canvas) return canvas.CanvasSize;
        return parentSize * (anchorMax - anchorMin) + sizeDelta;
    }

    /// <summary>The rectangle in local units, relative to the pivot (like the usual <c>rect</c>).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the UI model keeps the lower-case member names its layout code and the game's design use")]
    public Rect rect => RectOfSize(Size);

    private Rect RectOfSize(Vector2 s) => new(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);

    /// <summary>Where the anchored position is measured from, relative to the parent's pivot (the parent being
    /// <paramref name="parentSize"/> large when that is known).</summary>
    private Vector2 AnchorReference(Vector2? parentSize)
    {
        var parent = ParentRect;
        if (parent is null) return Vector2.Zero;
        var pr = parentSize is { } known ? parent.RectOfSize(known) : parent.rect;
        var anchor = anchorMin + (anchorMax - anchorMin) * pivot;
        return pr.min + pr.size * anchor;
    }

    /// <summary>Brings the transform and the fields into step (parents first, so world queries are right).</summary>
    public void Sync()
    {
        if (ParentRect is { } p) p.Sync();
        SyncSelf();
    }

    internal void SyncSelf() => SyncSelf(null);

    /// <summary>Brings this element alone into step; <paramref name="parentSize"/> is the parent's size when the
    /// caller knows it (the layout pass).</summary>
    internal void SyncSelf(Vector2? parentSize)
    {
        var t = Transform;
        if (OwnRootCanvas is { } canvas)
        {
            float s = canvas.scaleFactor;
            var pos = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0f);
            pivot = new Vector2(0.5f, 0.5f);
            anchorMin = anchorMax = Vector2.Zero;
            sizeDelta = canvas.CanvasSize;
            anchoredPosition = new Vector2(pos.X, pos.Y);
            if (t.Position != pos) t.Position = pos;
            var scale = new Vector3(s, s, 1f);
            if (t.LocalScale != scale) t.LocalScale = scale;
            return;
        }
        var reference = AnchorReference(parentSize);
        var local = new Vector2(t.LocalPosition.X, t.LocalPosition.Y);
        // Which side moved since the last sync? Before the first one, a transform that code placed (a copy
        // made at a position, a re-parent that kept the world position) counts as moved; a zero one does not.
        bool transformMoved = synced
            ? anchoredPosition == lastAnchored && local != lastLocal
            : adoptTransform || (local != Vector2.Zero && local != reference + anchoredPosition);
        if (transformMoved) anchoredPosition = local - reference;
        var want = reference + anchoredPosition;
        if (!float.IsFinite(want.X) || !float.IsFinite(want.Y))
        {
            // One element with a broken value must not stop the layout (and the presses) of the rest.
            if (!reportedBadValues) Log.Error($"{GameObject.Path}: RectTransform position {anchoredPosition} (size {sizeDelta}) is not finite; the element stays where it was");
            reportedBadValues = true;
            return;
        }
        reportedBadValues = false;
        if (local != want) t.LocalPosition = new Vector3(want, t.LocalPosition.Z);
        synced = true;
        lastAnchored = anchoredPosition;
        lastLocal = want;
    }

    /// <summary>Corners in world space (screen pixels under a root canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        Sync();
        var r = rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>The screen-pixel bounds (origin bottom-left) of the rectangle as drawn.</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var p in c)
            {
                var q = new Vector2(p.X, p.Y);
                min = Vector2.Min(min, q);
                max = Vector2.Max(max, q);
            }
            return Rect.MinMax(min, max);
        }
    }

    /// <summary>The bounds in the root canvas's units, measured from its bottom-left corner.</summary>
    public Rect CanvasRect
    {
        get
        {
            var s = ScreenRect;
            var canvas = GetComponentInParent<Canvas>()?.rootCanvas;
            float k = canvas?.scaleFactor ?? 1f;
            return new Rect(s.x / k, s.y / k, s.width / k, s.height / k);
        }
    }

    /// <summary>The pivot's position in screen pixels.</summary>
    public Vector2 ScreenPosition
    {
        get
        {
            Sync();
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (0 = width, 1 = height).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var ps = ParentRect?.Size ?? Vector2.Zero;
        if (axis == 0) sizeDelta.X = size - ps.X * (anchorMax.X - anchorMin.X);
        else sizeDelta.Y = size - ps.Y * (anchorMax.Y - anchorMin.Y);
    }

    /// <summary>Fills the parent, with optional margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }
}
