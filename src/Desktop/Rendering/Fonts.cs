using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace TrapDummy.Desktop.Rendering;

/// <summary>
/// TTF fonts rasterised at the exact pixel size asked for (so text stays crisp at any window size), regular
/// and bold. Looks in content/fonts first, then the usual system places; without any TTF it uses raylib's
/// built-in font.
/// </summary>
public sealed unsafe class Fonts : IDisposable
{
    private const int MaxCached = 48;
    private static readonly string[] RegularCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "C:/Windows/Fonts/segoeui.ttf", "C:/Windows/Fonts/arial.ttf", "/System/Library/Fonts/Supplemental/Arial.ttf",
    };
    private static readonly string[] BoldCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf", "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "C:/Windows/Fonts/segoeuib.ttf", "C:/Windows/Fonts/arialbd.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
    };

    private readonly Dictionary<(int size, bool bold), Font> cache = new();
    private readonly Dictionary<(int size, bool bold), long> lastUse = new();
    private long uses;
    private readonly int[] codepoints;

    public Fonts()
    {
        RegularPath = Find("regular", RegularCandidates);
        BoldPath = Find("bold", BoldCandidates) ?? RegularPath;
        var chars = new StringBuilder();
        for (int c = 32; c < 127; c++) chars.Append((char)c);
        for (int c = 160; c < 256; c++) chars.Append((char)c);
        chars.Append("€★☆•…–—×÷✓✔←→↑↓♥♦♠♣°±·‘’“”");
        codepoints = chars.ToString().EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
    }

    public string? RegularPath { get; }
    public string? BoldPath { get; }

    public bool HasTtf => RegularPath is not null;

    private static string? Find(string kind, string[] candidates)
    {
        var content = TrapDummy.Engine.ContentPaths.Locate();
        if (content is not null)
        {
            var dir = Path.Combine(content, "fonts");
            if (Directory.Exists(dir))
            {
                var files = Directory.GetFiles(dir, "*.ttf").OrderBy(f => f, StringComparer.Ordinal).ToArray();
                var pick = files.FirstOrDefault(f => Path.GetFileName(f).Contains(kind, StringComparison.OrdinalIgnoreCase))
                           ?? (kind == "regular" ? files.FirstOrDefault(f => !Path.GetFileName(f).Contains("bold", StringComparison.OrdinalIgnoreCase)) : null);
                if (pick is not null) return pick;
            }
        }
        return candidates.FirstOrDefault(File.Exists);
    }

    private readonly Dictionary<(int size, bool bold), int> askedIn = new();
    private int frame;
    private bool loadedThisFrame;

    /// <summary>Once per drawn frame: sizes asked for in two frames running count as steady.</summary>
    public void NextFrame()
    {
        frame++;
        loadedThisFrame = false;
    }

    /// <summary>The size in pixels a font for <paramref name="pixelSize"/> is rasterised at.</summary>
    public static int SizeFor(float pixelSize) => Math.Clamp((int)MathF.Round(pixelSize), 6, 256);

    /// <summary>
    /// The font for <paramref name="pixelSize"/>; the spacing between letters to draw it with. A size not made
    /// yet is rasterised once it has been asked for in two frames running, at most one a frame (or at once when
    /// <paramref name="now"/>): text growing in an animation asks for a new size every frame, and rasterising
    /// each would stall those frames. Until then the nearest font already made is returned, to be drawn scaled.
    /// </summary>
    public (Font font, float spacing) Get(float pixelSize, bool bold, bool now = false)
    {
        int size = SizeFor(pixelSize);
        string? path = bold ? BoldPath : RegularPath;
        if (path is null) return (GetFontDefault(), MathF.Max(1f, size / 10f));
        lastUse[(size, bold)] = ++uses;
        if (!cache.TryGetValue((size, bold), out var font))
        {
            bool steady = askedIn.TryGetValue((size, bold), out int asked) && asked == frame - 1;
            askedIn[(size, bold)] = frame;
            if (!now && (!steady || loadedThisFrame) && Nearest(size, bold) is { } near) return (near, 0f);
            loadedThisFrame = true;
            if (askedIn.Count > 512) askedIn.Clear();
            if (cache.Count >= MaxCached) EvictOldest();
            font = Load(path, size);
            if (font.Texture.Id == 0) font = GetFontDefault();
            else SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            cache[(size, bold)] = font;
        }
        return (font, 0f);
    }

    private const int GlyphPadding = 4;

    /// <summary>
    /// Rasterises the font at <paramref name="size"/> into an atlas cut to the rows its glyphs fill: raylib's packer
    /// sizes the atlas to a power of two and leaves the lower part empty, which at 1080p's large title sizes held
    /// megabytes of blank texture each. The glyphs' pixels and padding are the same as a whole atlas's.
    /// </summary>
    private Font Load(string path, int size)
    {
        int fileSize = 0;
        byte* data = LoadFileData(path, ref fileSize);
        if (data == null) return default;
        var font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding };
        fixed (int* cps = codepoints)
            font.Glyphs = LoadFontData(data, fileSize, size, cps, codepoints.Length, FontType.Default);
        UnloadFileData(data);
        if (font.Glyphs == null) return default;
        Rectangle* recs = null;
        var atlas = GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, size, GlyphPadding, 0);
        font.Recs = recs;
        float used = 0;
        for (int i = 0; i < font.GlyphCount; i++) used = MathF.Max(used, recs[i].Y + recs[i].Height + GlyphPadding);
        int rows = Math.Clamp((int)MathF.Ceiling(used), 1, atlas.Height);
        if (rows < atlas.Height) ImageCrop(&atlas, new Rectangle(0, 0, atlas.Width, rows));
        font.Texture = LoadTextureFromImage(atlas);
        UnloadImage(atlas);
        DropGlyphImages(font);
        return font;
    }

    /// <summary>
    /// Frees the pixels raylib keeps of every glyph once the atlas is on the GPU: drawing reads only the atlas, and
    /// at 1080p the fonts of a level's screens kept them by the tens of megabytes. (Unloading the font later frees
    /// a cleared image as nothing.)
    /// </summary>
    private static void DropGlyphImages(Font font)
    {
        if (font.Glyphs == null) return;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            ref var image = ref font.Glyphs[i].Image;
            if (image.Data == null) continue;
            UnloadImage(image);
            image = default;
        }
    }

    private Font? Nearest(int size, bool bold)
    {
        Font? best = null;
        int bestScore = int.MaxValue;
        foreach (var ((s, b), f) in cache)
        {
            if (b != bold) continue;
            // a larger atlas drawn smaller stays sharper than a smaller one blown up
            int score = s >= size ? s - size : 2 * (size - s);
            if (score < bestScore) { bestScore = score; best = f; }
        }
        return best;
    }

    /// <summary>Text growing or shrinking in an animation asks for many sizes; the one unused longest goes.</summary>
    private void EvictOldest()
    {
        var oldest = cache.Keys.MinBy(k => lastUse.GetValueOrDefault(k));
        Rlgl.DrawRenderBatchActive(); // text still queued in the batch may use that atlas
        if (cache[oldest].Texture.Id != GetFontDefault().Texture.Id) UnloadFont(cache[oldest]);
        cache.Remove(oldest);
        lastUse.Remove(oldest);
    }

    private void Clear()
    {
        // text still queued in the batch refers to these atlases
        Rlgl.DrawRenderBatchActive();
        foreach (var f in cache.Values)
            if (f.Texture.Id != GetFontDefault().Texture.Id) UnloadFont(f);
        cache.Clear();
    }

    public void Dispose() => Clear();
}
