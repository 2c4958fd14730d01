namespace TrapDummy.Engine;

public enum TextureFilter { Point, Bilinear }

public enum TextureWrap { Repeat, Clamp }

/// <summary>
/// Pixels the renderer can show. Pixel rows run from the top of the image down (row 0 is the top row), as
/// images and video frames are usually stored. <see cref="Version"/> grows on every change so the renderer
/// uploads a texture only when it changed.
/// </summary>
public abstract class Texture : SettingsAsset
{
    public string name = "";
    public TextureFilter filter = TextureFilter.Bilinear;
    public TextureWrap wrap = TextureWrap.Repeat;

    public abstract int Width { get; }
    public abstract int Height { get; }

    /// <summary>Grows whenever the pixels change.</summary>
    public int Version { get; protected set; }

    protected static Color32[] CheckedBuffer(ReadOnlySpan<Color32> pixels, int width, int height, string what)
    {
        if (pixels.Length != width * height)
            throw new ArgumentException($"{what}: {pixels.Length} pixels given for a {width}x{height} texture ({width * height} expected)");
        return pixels.ToArray();
    }

    protected static void CheckSize(int width, int height, string what)
    {
        if (width < 1 || height < 1 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"{what}: size {width}x{height} must be between 1x1 and 8192x8192");
    }
}

/// <summary>How <see cref="Texture2D"/> fills itself when no pixels were given in code.</summary>
/// <summary>Picture patterns; <see cref="Ridge"/> is colorA along the middle row fading to colorB at the top and
/// bottom edges (the cross-section of a glowing beam).</summary>
public enum TexturePattern { Solid, LinearGradient, RadialGradient, Checker, Stripes, Noise, Ridge, Hatch }

/// <summary>
/// A picture held in memory. Scene data describes it with a pattern (solid, gradients, checker, stripes,
/// noise between <see cref="colorA"/> and <see cref="colorB"/>); code may set pixels directly.
/// </summary>
public sealed class Texture2D : Texture
{
    public int width = 64;
    public int height = 64;
    public TexturePattern pattern = TexturePattern.Solid;
    public Color colorA = Color.White;
    public Color colorB = Color.Black;
    /// <summary>Cells of the checker or stripe pattern across the width; feature size of the noise in pixels.</summary>
    public float cells = 8f;
    public int seed;

    private Color32[]? pixels;
    private Func<Color32[]>? painter;

    public Texture2D() { }

    /// <summary>A transparent texture of the given size, to be filled in code.</summary>
    public Texture2D(int width, int height)
    {
        CheckSize(width, height, "Texture2D");
        this.width = width;
        this.height = height;
        pixels = new Color32[width * height];
    }

    public static Texture2D Generate(TexturePattern pattern, int width, int height, Color a, Color b, float cells = 8f, int seed = 0)
    {
        CheckSize(width, height, "Texture2D");
        return new Texture2D { width = width, height = height, pattern = pattern, colorA = a, colorB = b, cells = cells, seed = seed };
    }

    /// <summary>
    /// A texture of a known size whose pixels <paramref name="paint"/> makes when they are first asked for (a
    /// picture drawn by code that a run may never show). A paint that fails leaves the texture clear, with an
    /// error in the log.
    /// </summary>
    public static Texture2D Deferred(int width, int height, Func<Color32[]> paint)
    {
        CheckSize(width, height, "Texture2D");
        ArgumentNullException.ThrowIfNull(paint);
        return new Texture2D { width = width, height = height, painter = paint };
    }

    public override int Width => pixels is null ? Math.Clamp(width, 1, 8192) : width;
    public override int Height => pixels is null ? Math.Clamp(height, 1, 8192) : height;

    /// <summary>The pixels, row 0 at the top. Made from the pattern on first use.</summary>
    public ReadOnlySpan<Color32> Pixels => pixels ??= painter is null ? Fill() : Painted();

    public Color32 GetPixel(int x, int y)
    {
        var p = Pixels;
        return p[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];
    }

    /// <summary>Changes one pixel; call <see cref="Apply"/> when done.</summary>
    public void SetPixel(int x, int y, Color32 c)
    {
        _ = Pixels;
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        pixels![y * Width + x] = c;
    }

    public void SetPixels(ReadOnlySpan<Color32> all)
    {
        pixels = CheckedBuffer(all, Width, Height, "Texture2D.SetPixels");
        painter = null;
        Version++;
    }

    /// <summary>Publishes pixel changes made with <see cref="SetPixel"/>.</summary>
    public void Apply() => Version++;

    private Color32[] Painted()
    {
        var paint = painter!;
        painter = null;
        try
        {
            var px = paint();
            if (px.Length == Width * Height) return px;
            Log.Error($"texture \"{name}\": its picture has {px.Length} pixels, not {Width}x{Height}; it is left clear");
        }
        catch (Exception e)
        {
            Log.Error($"texture \"{name}\": its picture could not be made ({e.GetType().Name}: {e.Message}); it is left clear");
        }
        return new Color32[Width * Height];
    }

    private Color32[] Fill()
    {
        int w = Width, h = Height;
        var px = new Color32[w * h];
        float cellsAcross = cells > 0 && float.IsFinite(cells) ? cells : 8f;
        var noise = pattern == TexturePattern.Noise ? new ValueNoise(seed) : null;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                float t = pattern switch
                {
                    TexturePattern.Solid => 0f,
                    TexturePattern.LinearGradient => u,
                    TexturePattern.RadialGradient => Math.Clamp(MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f, 0f, 1f),
                    TexturePattern.Checker => ((int)MathF.Floor(u * cellsAcross) + (int)MathF.Floor(v * cellsAcross * h / w)) % 2,
                    TexturePattern.Stripes => (int)MathF.Floor(u * cellsAcross) % 2,
                    // diagonal stripes that meet across the edges when the texture repeats
                    TexturePattern.Hatch => (int)MathF.Floor((u + v * h / w) * cellsAcross) % 2,
                    TexturePattern.Ridge => MathF.Abs(v - 0.5f) * 2f,
                    _ => noise!.Sample(x / MathF.Max(1f, cellsAcross), y / MathF.Max(1f, cellsAcross), w / MathF.Max(1f, cellsAcross)),
                };
                px[y * w + x] = Color.Lerp(colorA, colorB, t);
            }
        return px;
    }

    /// <summary>Smooth value noise that wraps horizontally, so a scrolling beam has no seam.</summary>
    private sealed class ValueNoise
    {
        private readonly float[] lattice = new float[256];

        public ValueNoise(int seed)
        {
            var r = new Random(seed);
            for (int i = 0; i < lattice.Length; i++) lattice[i] = (float)r.NextDouble();
        }

        private float At(int x, int y, int period)
        {
            if (period > 0) x = ((x % period) + period) % period;
            return lattice[((x * 73856093) ^ (y * 19349663)) & 255];
        }

        public float Sample(float x, float y, float periodX)
        {
            int period = Math.Max(1, (int)MathF.Round(periodX));
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            fx = fx * fx * (3 - 2 * fx);
            fy = fy * fy * (3 - 2 * fy);
            float a = At(x0, y0, period), b = At(x0 + 1, y0, period), c = At(x0, y0 + 1, period), d = At(x0 + 1, y0 + 1, period);
            return (a + (b - a) * fx) + ((c + (d - c) * fx) - (a + (b - a) * fx)) * fy;
        }
    }
}

/// <summary>
/// A texture that is either drawn into by a camera (set it as that camera's target texture) or filled with
/// whole frames from the CPU (a video player). UI pictures and materials can show it.
/// </summary>
public sealed class RenderTexture : Texture
{
    public int width = 256;
    public int height = 256;

    private Color32[]? frame;

    public RenderTexture() { }

    public RenderTexture(int width, int height)
    {
        CheckSize(width, height, "RenderTexture");
        this.width = width;
        this.height = height;
    }

    public override int Width => Math.Clamp(width, 1, 8192);
    public override int Height => Math.Clamp(height, 1, 8192);

    /// <summary>False after <see cref="Release"/> until the next write or camera draw.</summary>
    public bool IsCreated { get; private set; } = true;

    /// <summary>True when the last content came from <see cref="WritePixels(ReadOnlySpan{Color32})"/> rather than a camera.</summary>
    public bool HasCpuFrame => frame is not null;

    /// <summary>The last frame written from the CPU, row 0 at the top; empty when none.</summary>
    public ReadOnlySpan<Color32> Pixels => frame;

    /// <summary>Replaces the whole picture (<see cref="Width"/> × <see cref="Height"/> pixels, top row first).</summary>
    public void WritePixels(ReadOnlySpan<Color32> pixels)
    {
        if (frame is not null && frame.Length == pixels.Length) pixels.CopyTo(frame);
        else frame = CheckedBuffer(pixels, Width, Height, "RenderTexture.WritePixels");
        IsCreated = true;
        Version++;
    }

    /// <summary>The same from RGBA8 bytes (4 per pixel).</summary>
    public void WritePixels(ReadOnlySpan<byte> rgba) =>
        WritePixels(System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(rgba));

    /// <summary>Clears the picture to transparent black.</summary>
    public void DiscardContents()
    {
        if (frame is not null) Array.Clear(frame);
        Version++;
    }

    /// <summary>Frees the picture; the next write or camera draw creates it again.</summary>
    public void Release()
    {
        frame = null;
        IsCreated = false;
        Version++;
    }

    /// <summary>Called by the renderer when a camera drew into this texture.</summary>
    public void MarkDrawnByCamera()
    {
        frame = null;
        IsCreated = true;
    }
}
