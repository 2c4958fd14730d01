using System.Numerics;

namespace TrapDummy.Engine.UI;

/// <summary>
/// A picture held in memory: RGBA bytes (straight alpha), rows from the top. The renderer uploads it as a
/// texture once per <see cref="Version"/>. <see cref="border"/> (left, bottom, right, top, in pixels) marks
/// the edges that stay unstretched when drawn sliced.
/// </summary>
public sealed class Sprite
{
    private static int nextId;

    public Sprite(string name, int width, int height, byte[]? pixels = null, float pixelsPerUnit = 100f)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"sprite \"{name}\": size {width}×{height} must be positive");
        if (pixels is not null && pixels.Length != width * height * 4)
            throw new ArgumentException($"sprite \"{name}\": {pixels.Length} bytes given, {width * height * 4} expected", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        this.pixelsPerUnit = pixelsPerUnit > 0 && float.IsFinite(pixelsPerUnit) ? pixelsPerUnit : 100f;
        Id = Interlocked.Increment(ref nextId);
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Width × height × 4 bytes: red, green, blue, alpha; the first row is the top one.</summary>
    public byte[] Pixels { get; }
    /// <summary>Unique per sprite, for texture caches.</summary>
    public int Id { get; }
    /// <summary>Bumped by <see cref="MarkChanged"/> after the pixels were edited.</summary>
    public int Version { get; private set; }

    public float pixelsPerUnit;
    public Vector4 border;

    /// <summary>Size in canvas units at scale 1 (100 pixels per unit is one canvas unit per pixel).</summary>
    public Vector2 NativeSize => new(Width * 100f / pixelsPerUnit, Height * 100f / pixelsPerUnit);

    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public override string ToString() => $"Sprite({Name}, {Width}×{Height})";
}
