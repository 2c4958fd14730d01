/*
 * Checks the parts that widgets are drawn from: image fill shapes, sprite sizes, the built-in
 * sprite library, background painting, animation curves and hex colours. Fill shapes are judged
 * geometrically, by measuring the area of the returned fan and testing whether a chosen point lies
 * inside it, so the tests do not depend on the order or number of its corners. The sprite tests
 * read real pixels and also count log lines, because a failed painting or an unknown name is
 * reported there instead of being thrown.
 */
using System.Numerics;
using TrapDummy.Engine.UI;

namespace TrapDummy.Engine.Tests.UI;

public sealed class WidgetTests
{
    /// <summary>
    /// Sums the triangles that share corner p[0]. Fewer than three points give 0, which is what an
    /// empty fill expects. Taking the absolute value makes the winding irrelevant, but a fan that
    /// folds back over itself would count the overlap twice.
    /// </summary>
    private static float FanArea(List<Vector2> p)
    {
        float area = 0;
        for (int i = 1; i + 1 < p.Count; i++)
        {
            var a = p[i] - p[0];
            var b = p[i + 1] - p[0];
            area += MathF.Abs(a.X * b.Y - a.Y * b.X) * 0.5f;
        }
        return area;
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void FillAmount_IsClamped(float set, float expected)
    {
        using var host = new HeadlessHost();
        var img = new GameObject("Bar").AddComponent<Image>();
        // Values outside 0 to 1 are pulled to the nearer end, and NaN, which no ordinary
        // comparison would catch, must become 0.
        img.fillAmount = set;
        Assert.Equal(expected, img.fillAmount);
    }

    [Theory]
    // method, origin, amount, expected visible area, a point that must be inside (x, y) — or -1 for none
    [InlineData(FillMethod.Horizontal, 0, 0.3f, 0.3f, 0.1f, 0.5f)]
    [InlineData(FillMethod.Horizontal, 1, 0.3f, 0.3f, 0.9f, 0.5f)]
    [InlineData(FillMethod.Vertical, 1, 0.6f, 0.6f, 0.5f, 0.9f)]
    [InlineData(FillMethod.Radial360, 0, 0.25f, 0.25f, 0.2f, 0.2f)]  // clockwise from the bottom: the lower-left quarter
    [InlineData(FillMethod.Radial360, 2, 0.5f, 0.5f, 0.8f, 0.5f)]    // from the top, clockwise: the right half
    [InlineData(FillMethod.Radial360, 0, 0.8f, 0.7906f, 0.9f, 0.9f)] // by angle, not area: 288° of the square
    [InlineData(FillMethod.Radial360, 0, 0f, 0f, -1f, -1f)]
    public void FilledImage_FanCoversTheFillFraction(FillMethod method, int origin, float amount, float area, float px, float py)
    {
        using var host = new HeadlessHost();
        var img = new GameObject("Bar").AddComponent<Image>();
        img.imageType = ImageType.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        var fan = new List<Vector2>();
        img.GetFillFan(fan);
        // Worked case for the radial amount 0.8: the 72° left out next to the bottom cover 0.125
        // up to the corner and 0.5 * 0.5 * (0.5 - 0.5 * tan 18°) = 0.0844 beyond it, so 1 - 0.2094
        // = 0.7906 remains.
        Assert.Equal(area, FanArea(fan), 3);
        if (px >= 0) Assert.True(InFan(fan, new Vector2(px, py)), $"({px}, {py}) should be filled");
    }

    /// <summary>
    /// A point is inside a triangle when it does not lie on different sides of its edges. Only
    /// mixed signs rule it out, so either winding works and a point exactly on an edge, where the
    /// product is zero, counts as inside.
    /// </summary>
    private static bool InFan(List<Vector2> p, Vector2 q)
    {
        for (int i = 1; i + 1 < p.Count; i++)
        {
            float d1 = Cross(p[0], p[i], q), d2 = Cross(p[i], p[i + 1], q), d3 = Cross(p[i + 1], p[0], q);
            bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
            if (!(neg && pos)) return true;
        }
        return false;
    }

    /// <summary>
    /// Positive when c lies to the left of the line from a to b, negative to the right, zero on it.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    [Fact]
    public void SetNativeSize_AndPreserveAspect_UseTheSpriteProportions()
    {
        using var host = new HeadlessHost();
        var img = new GameObject("Icon").AddComponent<Image>();
        img.sprite = new Sprite("wide", new Texture2D(200, 100), 200f);
        img.SetNativeSize();
        // The 200x100 pixels, with 200 as the sprite's last argument, come out as 100x50 units.
        Assert.Equal(new Vector2(100, 50), img.RectTransform.sizeDelta);
        img.RectTransform.sizeDelta = new Vector2(100, 100);
        img.preserveAspect = true;
        // In a square rectangle a 2:1 sprite keeps the full width and half the height, so a
        // quarter is left free below and above.
        Assert.Equal(new Rect(0, 0.25f, 1, 0.5f), img.DrawArea);
    }

    [Fact]
    public void SpriteLibrary_DrawsEveryNamedSprite_VisibleAndDistinct()
    {
        using var host = new HeadlessHost();
        var seen = new Dictionary<string, string>();
        foreach (var name in SpriteLibrary.Names)
        {
            var s = SpriteLibrary.Get(name);
            // A second request must return the same object, not a new painting of it.
            Assert.Same(s, SpriteLibrary.Get(name));
            int opaque = 0, clear = 0;
            var px = ((Texture2D)s.Texture).Pixels;
            foreach (var p in px)
            {
                // Pixels between the two limits, such as soft edges, count as neither opaque nor
                // clear.
                if (p.a > 200) opaque++;
                if (p.a == 0) clear++;
            }
            Assert.True(opaque > s.Width * s.Height / 20, $"{name}: only {opaque} opaque pixels");
            // The hash of the raw pixel bytes stands for the picture, so two names share a key
            // only if their sprites look identical.
            var key = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(px)));
            // The listed names may repeat an earlier picture. They are still added below, so a
            // later sprite outside the list is compared with them too.
            if (name is not ("panel" or "rounded_rect" or "hand" or "pointer" or "lock" or "padlock"))
                Assert.False(seen.ContainsKey(key) && seen[key] != name, $"{name} looks the same as {(seen.TryGetValue(key, out var o) ? o : "")}");
            seen.TryAdd(key, name);
            if (name != "white") Assert.True(clear > 0, $"{name}: no transparent pixel");
        }
        Assert.True(seen.Count >= 20);
        Assert.DoesNotContain(Log.Lines, l => l.Contains("SpriteLibrary"));
    }

    [Fact]
    public void SpritePaintedInBackground_HasThePixelsOfAPaintingNow_AndAFailedPaintLeavesItClearWithOneError()
    {
        using var host = new HeadlessHost();
        // A function rather than a shared painter, so the immediate and the background sprite are
        // painted independently from the same recipe.
        SpritePainter Coin() => new SpritePainter(40, 24)
            .FillOutlined(p => Sdf.Circle(p, new Vector2(0.5f, 0.3f), 0.25f), Color.Yellow, Color.Black, 0.04f);
        var now = Coin().ToSprite("now");
        var later = SpritePainter.InBackground("later", 40, 24, Coin);
        Assert.Equal((40, 24), (later.Width, later.Height));
        // Reading the pixels must yield the finished painting, even if the background work was
        // still pending at that moment.
        Assert.Equal(((Texture2D)now.Texture).Pixels.ToArray(), ((Texture2D)later.Texture).Pixels.ToArray());

        int calls = 0;
        var broken = SpritePainter.InBackground("broken", 8, 8, () => { calls++; throw new InvalidOperationException("no outline"); });
        Assert.Equal(Color.Clear, broken.GetPixel(3, 3));
        Assert.Equal(Color.Clear, broken.GetPixel(4, 4));
        // Two pixels were read, yet the painter ran once: a failure is remembered and not tried
        // again on each access.
        Assert.Equal(1, calls);
        Assert.Single(Log.Lines, l => l.Contains("texture \"broken\"") && l.Contains("no outline"));

        // a picture of the wrong size is refused, and pixels set in code win over a painting still pending
        var wrong = Texture2D.Deferred(4, 4, () => new Color32[9]);
        // The texture keeps its declared 16 pixels instead of taking over the array of 9.
        Assert.Equal(16, wrong.Pixels.Length);
        Assert.Single(Log.Lines, l => l.Contains("9 pixels, not 4x4"));
        var set = Texture2D.Deferred(2, 1, () => throw new InvalidOperationException("must not run"));
        // The pixels are set before anything reads the texture, so the throwing painter has no
        // reason to run.
        set.SetPixels(new[] { new Color32(1, 2, 3, 4), new Color32(5, 6, 7, 8) });
        Assert.Equal(new Color32(5, 6, 7, 8), set.GetPixel(1, 0));
        Assert.DoesNotContain(Log.Lines, l => l.Contains("must not run"));
    }

    [Fact]
    public void SpriteLibrary_UnknownName_LogsOnce_AndGivesThePlaceholder()
    {
        using var host = new HeadlessHost();
        var a = SpriteLibrary.Get("no_such_icon");
        var b = SpriteLibrary.Get("no_such_icon");
        Assert.Same(a, b);
        Assert.Single(Log.Lines, l => l.Contains("no sprite named \"no_such_icon\""));
        // The placeholder is patterned: pixel 0 is magenta and pixel 8 of the same row is black.
        Assert.Equal(Color.Magenta, a.GetPixel(0, 0));
        Assert.Equal(Color.Black, a.GetPixel(8, 0));
        // Handing out a placeholder must not make the unknown name count as a known one.
        Assert.False(SpriteLibrary.Has("no_such_icon"));
    }

    [Theory]
    // curve kind, time, expected value
    [InlineData("linear", 0.25f, 2.5f)]
    [InlineData("linear", -1f, 0f)]
    [InlineData("linear", 5f, 10f)]
    [InlineData("ease", 0.5f, 5f)]
    [InlineData("ease", 0.1f, 0.28f)]  // slow start: 3s²−2s³ = 0.028 of the span
    [InlineData("step", 0.9f, 0f)]
    [InlineData("empty", 0.5f, 0f)]
    public void AnimationCurve_Evaluates(string kind, float t, float expected)
    {
        // An infinite outgoing tangent holds the first key's value until the next key, hence 0 at
        // time 0.9. Outside its keys a curve keeps the end value, so the linear one gives 0 at -1
        // instead of -10.
        var curve = kind switch
        {
            "linear" => AnimationCurve.Linear(0, 0, 1, 10),
            "ease" => AnimationCurve.EaseInOut(0, 0, 1, 10),
            "step" => new AnimationCurve(new Keyframe(0, 0, 0, float.PositiveInfinity), new Keyframe(1, 10)),
            _ => new AnimationCurve(),
        };
        Assert.Equal(expected, curve.Evaluate(t), 3);
    }

    [Theory]
    [InlineData("#39B1FE", 57, 177, 254, 255)]
    [InlineData("ff000080", 255, 0, 0, 128)]
    public void Color_FromHex_ReadsBytes(string hex, byte r, byte g, byte b, byte a)
    {
        // The leading # is optional, and six digits mean full alpha. An eighth-digit form ends in
        // alpha, here 80 hex = 128.
        Assert.Equal(new Color32(r, g, b, a), (Color32)Color.FromHex(hex));
    }

    [Theory]
    [InlineData("#12345")]
    [InlineData("zzzzzz")]
    [InlineData("")]
    public void Color_FromHex_RefusesMalformedText(string hex)
    {
        // Both entry points must agree on what is malformed: one answers false, the other throws.
        Assert.False(Color.TryParseHex(hex, out _));
        Assert.Throws<FormatException>(() => Color.FromHex(hex));
    }
}
