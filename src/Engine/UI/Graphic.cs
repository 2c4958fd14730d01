using System.Numerics;

namespace TrapDummy.Engine.UI;

/// <summary>Something drawn on a canvas: a coloured rectangle that may take presses.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    /// <summary>Takes presses: a press on it is the UI's, not the world's.</summary>
    public bool raycastTarget = true;

    /// <summary>Colour applied on top of <see cref="color"/> by a button's state; not designer data.</summary>
    [NonSerialized] public Color stateTint = Color.White;

    protected internal override void Awake() => RectTransform.Of(GameObject);

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                foreach (var c in UiScene.ComponentsOf(t.GameObject))
                    if (c is Canvas cv && cv.IsAlive) return cv;
            return null;
        }
    }

    /// <summary>Colour, state tint and the alpha of enclosing groups together: what is drawn.</summary>
    public Color DrawColor
    {
        get
        {
            var c = color * stateTint;
            c.a *= UiScene.GroupState(Transform).alpha;
            return c;
        }
    }

    /// <summary>Whether a screen point (pixels, origin bottom-left) falls on this graphic's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) =>
        RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screen, null);

    internal bool ContainsScreenPointAfterLayout(Vector2 screen)
    {
        var rt = RectTransform;
        return RectTransformUtility.LocalPointUnsynced(rt, screen, out var local) && rt.rect.Contains(local);
    }
}

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite (or a plain rectangle when there is none), tinted by its colour. Filled images show only a part:
/// horizontal (origin 0 = left, 1 = right), vertical (0 = bottom, 1 = top) or radial around the centre
/// (origin 0 = bottom, 1 = right, 2 = top, 3 = left).
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    /// <summary>Simple, sliced (nine-slice by the sprite's border) or filled. (Not "type": scene files use that key for the component.)</summary>
    public ImageType imageType = ImageType.Simple;

    /// <summary>Same as <see cref="imageType"/>, for code.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the UI model keeps the lower-case member names its layout code and the game's design use")]
    public ImageType type
    {
        get => imageType;
        set => imageType = value;
    }
    public FillMethod fillMethod = FillMethod.Horizontal;
    public int fillOrigin;
    public bool fillClockwise = true;
    [Field] private float _fillAmount = 1f;
    public bool preserveAspect;
    /// <summary>Rounded corners, in canvas units, for plain panels (no sprite).</summary>
    public float cornerRadius;

    /// <summary>0–1; values outside are clamped, a non-number counts as 0.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the UI model keeps the lower-case member names its layout code and the game's design use")]
    public float fillAmount
    {
        get => Clamp01(_fillAmount);
        set => _fillAmount = Clamp01(value);
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>Sizes the rectangle to the sprite's own size (pixels over pixels-per-unit, in canvas units).</summary>
    public void SetNativeSize()
    {
        if (sprite is null) return;
        var rt = RectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = sprite.NativeSize;
    }

    /// <summary>
    /// The part of the rectangle the sprite is drawn into, in fractions of the rectangle (0–1): the whole
    /// rectangle, or with <see cref="preserveAspect"/> the largest centred part with the sprite's proportions.
    /// </summary>
    public Rect DrawArea => RawImage.AspectArea(preserveAspect ? sprite?.Texture : null, RectTransform.Size);

    /// <summary>
    /// The visible part as a triangle fan in fractions of the draw area (0–1, y up): triangles
    /// (p0, p[i], p[i+1]). Empty when nothing shows. Not filled: the whole area.
    /// </summary>
    public void GetFillFan(List<Vector2> points)
    {
        points.Clear();
        float f = imageType == ImageType.Filled ? fillAmount : 1f;
        if (f <= 0f) return;
        if (imageType != ImageType.Filled || fillMethod != FillMethod.Radial360 || f >= 1f)
        {
            float x0 = 0, x1 = 1, y0 = 0, y1 = 1;
            if (imageType == ImageType.Filled && fillMethod == FillMethod.Horizontal)
            {
                if (fillOrigin == 1) x0 = 1 - f; else x1 = f;
            }
            else if (imageType == ImageType.Filled && fillMethod == FillMethod.Vertical)
            {
                if (fillOrigin == 1) y0 = 1 - f; else y1 = f;
            }
            points.Add(new Vector2(x0, y0));
            points.Add(new Vector2(x0, y1));
            points.Add(new Vector2(x1, y1));
            points.Add(new Vector2(x1, y0));
            return;
        }
        // Radial: sweep from the origin side around the centre, walking the square's border.
        float start = (fillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float dir = fillClockwise ? -1f : 1f;
        float sweep = 360f * f;
        points.Add(new Vector2(0.5f, 0.5f));
        points.Add(SquarePoint(start));
        // Corners of the square lie at 45° + k·90°; add each one passed, then the end point.
        float a = start;
        for (int i = 0; i < 5; i++)
        {
            float next = NextCorner(a, dir);
            float travelled = MathF.Abs(next - start);
            if (travelled >= sweep) break;
            points.Add(SquarePoint(next));
            a = next;
        }
        points.Add(SquarePoint(start + dir * sweep));
    }

    private static float NextCorner(float angle, float dir)
    {
        // Corners at 45 + 90k; the next one strictly beyond angle in direction dir.
        float k = (angle - 45f) / 90f;
        float n = dir > 0 ? MathF.Floor(k + 1e-4f) + 1 : MathF.Ceiling(k - 1e-4f) - 1;
        return 45f + n * 90f;
    }

    /// <summary>Where a ray from the centre at <paramref name="degrees"/> leaves the unit square.</summary>
    private static Vector2 SquarePoint(float degrees)
    {
        float r = degrees * EulerMath.Deg2Rad;
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        float m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        d /= m;
        return new Vector2(0.5f + 0.5f * d.X, 0.5f + 0.5f * d.Y);
    }
}

/// <summary>
/// A texture shown as it is, tinted by its colour: a picture a camera or a video player draws into (a render
/// texture), or one made from a pattern. Scene data names the texture by the path of its asset file, so a video
/// player and the image that shows its frames can share one render texture. Nothing is drawn without a texture.
/// </summary>
public sealed class RawImage : Graphic
{
    public Texture? texture;
    /// <summary>Shows the whole texture in the largest centred part of the rectangle with its proportions.</summary>
    public bool preserveAspect;

    /// <summary>The part of the rectangle the texture is drawn into, in fractions of the rectangle (0–1).</summary>
    public Rect DrawArea => AspectArea(preserveAspect ? texture : null, RectTransform.Size);

    /// <summary>The whole rectangle, or the largest centred part of it with the texture's proportions.</summary>
    internal static Rect AspectArea(Texture? texture, Vector2 size)
    {
        if (texture is null || texture.Width <= 0 || texture.Height <= 0 || size.X <= 0 || size.Y <= 0) return new Rect(0, 0, 1, 1);
        float textureAspect = (float)texture.Width / texture.Height;
        float rectAspect = size.X / size.Y;
        if (textureAspect > rectAspect)
        {
            float h = rectAspect / textureAspect;
            return new Rect(0, (1 - h) * 0.5f, 1, h);
        }
        float w = textureAspect / rectAspect;
        return new Rect((1 - w) * 0.5f, 0, w, 1);
    }

    /// <summary>Sizes the rectangle to the texture's pixels (one canvas unit per pixel).</summary>
    public void SetNativeSize()
    {
        if (texture is null) return;
        var rt = RectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(texture.Width, texture.Height);
    }
}

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>A text label. The size is in canvas units; the renderer scales it with the canvas so it stays crisp.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public int fontSize = 36;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;
    public float lineSpacing = 1f;

    public Text()
    {
        color = new Color(0.1f, 0.1f, 0.1f, 1f);
        // Labels usually sit on buttons and panels; they leave presses to what lies under them unless asked.
        raycastTarget = false;
    }

    /// <summary>The font size in screen pixels for the current window and scale.</summary>
    public float PixelFontSize
    {
        get
        {
            RectTransform.Sync();
            var s = Transform.LossyScale;
            return fontSize * MathF.Abs(s.Y);
        }
    }
}
