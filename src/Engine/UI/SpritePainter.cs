using System.Numerics;

namespace TrapDummy.Engine.UI;

/// <summary>
/// Paints shapes given as signed distance functions (negative inside) onto a square or rectangular pixel
/// buffer with one pixel of anti-aliasing. Shape coordinates run 0–1 across the width, y up.
/// </summary>
public sealed class SpritePainter
{
    private readonly float[] px; // straight-alpha RGBA
    public int Width { get; }
    public int Height { get; }

    public SpritePainter(int width, int height)
    {
        Width = width;
        Height = height;
        px = new float[width * height * 4];
    }

    private float Scale => Width; // pixels per shape unit

    /// <summary>Paints <paramref name="color"/> over what is there, where the shape covers.</summary>
    public SpritePainter Fill(Func<Vector2, float> shape, Color color)
    {
        ForCovered(shape, (i, cov) =>
        {
            cov *= color.a;
            float da = px[i + 3];
            float oa = cov + da * (1 - cov);
            if (oa <= 0f) return;
            px[i] = (color.r * cov + px[i] * da * (1 - cov)) / oa;
            px[i + 1] = (color.g * cov + px[i + 1] * da * (1 - cov)) / oa;
            px[i + 2] = (color.b * cov + px[i + 2] * da * (1 - cov)) / oa;
            px[i + 3] = oa;
        });
        return this;
    }

    /// <summary>Paints the shape grown by <paramref name="outline"/> in the outline colour, then the shape itself.</summary>
    public SpritePainter FillOutlined(Func<Vector2, float> shape, Color fill, Color outlineColor, float outline)
    {
        Fill(p => shape(p) - outline, outlineColor);
        return Fill(shape, fill);
    }

    /// <summary>Makes the shape's area transparent (holes).</summary>
    public SpritePainter Cut(Func<Vector2, float> shape)
    {
        ForCovered(shape, (i, cov) => px[i + 3] *= 1f - cov);
        return this;
    }

    private const int Block = 8;

    /// <summary>
    /// Calls <paramref name="paint"/> with the buffer index and coverage of every pixel the shape touches.
    /// Blocks whose centre lies further from the edge than the block's half diagonal are wholly out (or
    /// wholly in) and need no per-pixel distances: the distances here never overestimate.
    /// </summary>
    private void ForCovered(Func<Vector2, float> shape, Action<int, float> paint)
    {
        float reach = Block * 0.7072f + 0.5f;
        for (int by = 0; by < Height; by += Block)
            for (int bx = 0; bx < Width; bx += Block)
            {
                int x1 = Math.Min(bx + Block, Width), y1 = Math.Min(by + Block, Height);
                var centre = new Vector2((bx + x1) * 0.5f / Scale, (Height - (by + y1) * 0.5f) / Scale);
                float d = shape(centre) * Scale;
                if (d > reach) continue;
                bool inside = d < -reach;
                for (int y = by; y < y1; y++)
                    for (int x = bx; x < x1; x++)
                    {
                        float cov = inside ? 1f : Coverage(shape, x, y);
                        if (cov > 0f) paint((y * Width + x) * 4, cov);
                    }
            }
    }

    private float Coverage(Func<Vector2, float> shape, int x, int y)
    {
        var p = new Vector2((x + 0.5f) / Scale, (Height - y - 0.5f) / Scale);
        float d = shape(p) * Scale;
        return Math.Clamp(0.5f - d, 0f, 1f);
    }

    private static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>The painted pixels, row 0 at the top.</summary>
    public Color32[] ToPixels()
    {
        var pixels = new Color32[Width * Height];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = new Color32(B(px[i * 4]), B(px[i * 4 + 1]), B(px[i * 4 + 2]), B(px[i * 4 + 3]));
        return pixels;
    }

    public Sprite ToSprite(string name, float pixelsPerUnit = 100f)
    {
        var texture = new Texture2D(Width, Height) { name = name };
        texture.SetPixels(ToPixels());
        return new Sprite(name, texture, pixelsPerUnit);
    }

    /// <summary>
    /// A sprite of <paramref name="width"/> × <paramref name="height"/> pixels whose picture is painted on a
    /// worker thread from now on; the first read of its pixels waits for it. For pictures that are named in data
    /// long before (or without ever) being shown: reading the data then costs no painting. <paramref name="paint"/>
    /// must touch nothing but its own values (no engine objects).
    /// </summary>
    public static Sprite InBackground(string name, int width, int height, Func<SpritePainter> paint, float pixelsPerUnit = 100f)
    {
        var job = Task.Run(() => paint().ToPixels());
        var texture = Texture2D.Deferred(width, height, () => job.GetAwaiter().GetResult());
        texture.name = name;
        return new Sprite(name, texture, pixelsPerUnit);
    }
}

/// <summary>Signed distances of simple shapes (negative inside), in shape units.</summary>
public static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>A box centred at <paramref name="c"/> with half size <paramref name="half"/> and rounded corners.</summary>
    public static float Box(Vector2 p, Vector2 c, Vector2 half, float radius = 0f)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>A capsule: the segment a–b thickened by <paramref name="r"/>.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(1e-9f, Vector2.Dot(ba, ba)), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>A closed polygon (any winding, may be concave).</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(1e-12f, Vector2.Dot(e, e)), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        return (inside ? -1f : 1f) * MathF.Sqrt(d);
    }

    public static float Ring(Vector2 p, Vector2 c, float r, float thickness) => MathF.Abs(Circle(p, c, r)) - thickness * 0.5f;

    public static float Union(float a, float b) => MathF.Min(a, b);

    public static float Intersect(float a, float b) => MathF.Max(a, b);

    public static float Subtract(float a, float b) => MathF.Max(a, -b);

    /// <summary>A regular star or polygon: <paramref name="points"/> tips alternating between the two radii.</summary>
    public static Vector2[] StarPoints(Vector2 c, int points, float outer, float inner, float startDegrees = 90f)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = (startDegrees + i * 180f / points) * EulerMath.Deg2Rad;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return v;
    }
}
