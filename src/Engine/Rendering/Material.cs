using System.Numerics;

namespace TrapDummy.Engine;

/// <summary>How a surface mixes with what is behind it.</summary>
public enum BlendMode { Opaque, Transparent, Additive }

/// <summary>A named texture slot of a material ("_MainTex", "_Noise"…) with its placement on the surface.</summary>
public sealed class TextureProperty
{
    public string name = "_MainTex";
    public Texture? texture;
    public Vector2 offset;
    /// <summary>Repeats of the texture across the surface (along a line: across its whole length).</summary>
    public Vector2 scale = Vector2.One;
    /// <summary>Offset change per second of game time, for flowing beams.</summary>
    public Vector2 scrollSpeed;

    public TextureProperty Copy() => new() { name = name, texture = texture, offset = offset, scale = scale, scrollSpeed = scrollSpeed };
}

/// <summary>
/// The look of a surface: colour, textures, emission and blending. Shared between renderers unless a renderer
/// asks for its own copy (<see cref="Renderer.Material"/>).
/// </summary>
public sealed class Material : SettingsAsset
{
    public const string MainTex = "_MainTex";

    public string name = "Material";
    public Color color = Color.White;
    /// <summary>Light the surface gives off by itself, added after lighting.</summary>
    public Color emission = Color.Black;
    public BlendMode blend = BlendMode.Opaque;
    /// <summary>Skip lighting: the colour shows as is (beams, flames, markers).</summary>
    public bool unlit;
    public List<TextureProperty> textures = new();

    [NonSerialized] private Dictionary<string, float>? floats;
    [NonSerialized] private Dictionary<string, Color>? colors;

    public Material() { }

    public Material(Color color, BlendMode blend = BlendMode.Opaque)
    {
        this.color = color;
        this.blend = blend;
    }

    /// <summary>A copy that can change without touching <paramref name="source"/> (textures stay shared).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        color = source.color;
        emission = source.emission;
        blend = source.blend;
        unlit = source.unlit;
        textures = source.textures.Select(t => t.Copy()).ToList();
        if (source.floats is not null) floats = new(source.floats);
        if (source.colors is not null) colors = new(source.colors);
    }

    public bool IsTransparent => blend != BlendMode.Opaque || color.a < 0.999f;

    public Texture? MainTexture
    {
        get => GetTexture(MainTex);
        set => SetTexture(MainTex, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTex);
        set => SetTextureScale(MainTex, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTex);
        set => SetTextureOffset(MainTex, value);
    }

    public TextureProperty? FindTexture(string property)
    {
        foreach (var t in textures)
            if (t.name == property) return t;
        return null;
    }

    private TextureProperty Slot(string property)
    {
        if (string.IsNullOrEmpty(property)) throw new ArgumentException("a texture property needs a name", nameof(property));
        var t = FindTexture(property);
        if (t is null)
        {
            t = new TextureProperty { name = property };
            textures.Add(t);
        }
        return t;
    }

    public bool HasTexture(string property) => FindTexture(property) is not null;

    public Texture? GetTexture(string property) => FindTexture(property)?.texture;

    public void SetTexture(string property, Texture? texture) => Slot(property).texture = texture;

    public Vector2 GetTextureScale(string property) => FindTexture(property)?.scale ?? Vector2.One;

    public void SetTextureScale(string property, Vector2 scale) => Slot(property).scale = scale;

    public Vector2 GetTextureOffset(string property) => FindTexture(property)?.offset ?? Vector2.Zero;

    public void SetTextureOffset(string property, Vector2 offset) => Slot(property).offset = offset;

    /// <summary>Where the texture sits at <paramref name="time"/> seconds: its offset plus its scrolling, wrapped to 0–1.</summary>
    public Vector2 TextureOffsetAt(string property, float time)
    {
        var t = FindTexture(property);
        if (t is null) return Vector2.Zero;
        var o = t.offset + t.scrollSpeed * time;
        return new Vector2(o.X - MathF.Floor(o.X), o.Y - MathF.Floor(o.Y));
    }

    /// <summary>"_Color" is <see cref="color"/>, "_EmissionColor" is <see cref="emission"/>; other names are kept for game code.</summary>
    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case "_Color": color = value; break;
            case "_EmissionColor": emission = value; break;
            default: (colors ??= new())[property] = value; break;
        }
    }

    public Color GetColor(string property) => property switch
    {
        "_Color" => color,
        "_EmissionColor" => emission,
        _ => colors is not null && colors.TryGetValue(property, out var c) ? c : Color.Clear,
    };

    public void SetFloat(string property, float value) => (floats ??= new())[property] = value;

    public float GetFloat(string property) => floats is not null && floats.TryGetValue(property, out var f) ? f : 0f;

    public bool HasProperty(string property) =>
        property is "_Color" or "_EmissionColor" || HasTexture(property) || (floats?.ContainsKey(property) ?? false) || (colors?.ContainsKey(property) ?? false);

    public override string ToString() => $"Material \"{name}\"";
}
