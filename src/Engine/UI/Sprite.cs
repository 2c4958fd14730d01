using System.Numerics;

namespace TrapDummy.Engine.UI;

/// <summary>
/// A picture for UI images: a texture (rows from the top, like every texture) shown at a size given by its
/// pixels per unit. <see cref="border"/> (left, bottom, right, top, in pixels) marks the edges that stay
/// unstretched when the image is drawn sliced.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, float pixelsPerUnit = 100f)
    {
        Name = name ?? "";
        Texture = texture ?? throw new ArgumentNullException(nameof(texture), $"sprite \"{name}\" needs a texture");
        this.pixelsPerUnit = pixelsPerUnit > 0 && float.IsFinite(pixelsPerUnit) ? pixelsPerUnit : 100f;
    }

    public string Name { get; }
    public Texture Texture { get; }
    public float pixelsPerUnit;
    public Vector4 border;

    public int Width => Texture.Width;
    public int Height => Texture.Height;

    /// <summary>Size in canvas units at scale 1 (100 pixels per unit is one canvas unit per pixel).</summary>
    public Vector2 NativeSize => new(Width * 100f / pixelsPerUnit, Height * 100f / pixelsPerUnit);

    /// <summary>The pixel at (x, y), y counted from the top; clear for textures without pixels in memory.</summary>
    public Color GetPixel(int x, int y)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return Color.Clear;
        ReadOnlySpan<Color32> px = Texture switch
        {
            Texture2D t => t.Pixels,
            RenderTexture r when r.HasCpuFrame => r.Pixels,
            _ => default,
        };
        return px.IsEmpty ? Color.Clear : px[y * Width + x];
    }

    public override string ToString() => $"Sprite({Name}, {Width}×{Height})";
}
