using System.Numerics;

namespace TrapDummy.Engine;

/// <summary>
/// Something the renderer draws. <see cref="sharedMaterial"/> is the material as the scene gave it;
/// <see cref="Material"/> gives this renderer its own copy on first use so changes stay local.
/// Subclasses that override OnEnable/OnDisable must call the base so the renderer stays listed.
/// </summary>
public abstract class Renderer : Component
{
    public Material? sharedMaterial;
    /// <summary>Draw order among transparent things: higher draws later.</summary>
    public int sortingOrder;

    [NonSerialized] private Material? own;

    private static readonly List<Renderer> enabled = new();

    static Renderer() => StaticState.Register(() => enabled.Clear());

    /// <summary>Every renderer whose object is active and which is enabled, in the order they were enabled.</summary>
    public static IReadOnlyList<Renderer> All => enabled;

    /// <summary>This renderer's own material (a copy of the shared one made on first use).</summary>
    public Material Material
    {
        get
        {
            if (own is null || !ReferenceEquals(own, sharedMaterial))
            {
                own = sharedMaterial is null ? new Material() : new Material(sharedMaterial) { name = sharedMaterial.name + " (Instance)" };
                sharedMaterial = own;
            }
            return own;
        }
        set
        {
            sharedMaterial = value;
            own = value;
        }
    }

    protected internal override void OnEnable() => enabled.Add(this);

    protected internal override void OnDisable() => enabled.Remove(this);
}

public enum PrimitiveShape { Box, Sphere, Capsule, Cylinder, Plane, Cone }

/// <summary>
/// A primitive solid drawn at its object. <see cref="size"/> is the full extent in local metres: a box's edges;
/// a sphere's diameter (x); a capsule's or cylinder's diameter (x) and total height along local y (y); a cone's base
/// diameters (x, z) and height (y), its point towards local +y (spikes, thorns, arrow heads, nozzles); a plane's
/// width (x) and depth (z), facing local +y. Groups of shapes are child objects with their own renderers.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public PrimitiveShape shape = PrimitiveShape.Box;
    public Vector3 size = Vector3.One;
    /// <summary>Placement of the shape inside its object (local metres and Euler degrees).</summary>
    public Vector3 offset;
    public Vector3 rotation;
    public bool castShadow = true;

    /// <summary>Shape space to world space (row-vector convention): a unit shape is scaled by <see cref="size"/> and
    /// placed by <see cref="offset"/>/<see cref="rotation"/>, then by the object's transform. Capsules are not scaled
    /// here (their ends must stay round): see <see cref="CapsuleDimensions"/>.</summary>
    public Matrix4x4 ShapeToWorld()
    {
        var s = shape switch
        {
            PrimitiveShape.Sphere => new Vector3(size.X),
            PrimitiveShape.Capsule => Vector3.One,
            PrimitiveShape.Plane => new Vector3(size.X, 1f, size.Z),
            _ => size,
        };
        return Matrix4x4.CreateScale(s)
             * Matrix4x4.CreateFromQuaternion(EulerMath.FromEuler(rotation))
             * Matrix4x4.CreateTranslation(offset)
             * Transform.LocalToWorldMatrix;
    }

    /// <summary>Radius and total height of a capsule, never shorter than its two round ends.</summary>
    public (float radius, float height) CapsuleDimensions()
    {
        float r = MathF.Max(0.001f, MathF.Abs(size.X) * 0.5f);
        return (r, MathF.Max(MathF.Abs(size.Y), 2 * r));
    }
}

public enum LineTextureMode { Stretch, Tile }

/// <summary>
/// A flat ribbon through two or more points, facing the camera. With <see cref="LineTextureMode.Stretch"/> the
/// material's texture scale x counts repeats along the whole line (a laser sets it from its length).
/// </summary>
public sealed class LineRenderer : Renderer
{
    public List<Vector3> positions = new();
    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Color startColor = Color.White;
    public Color endColor = Color.White;
    public bool useWorldSpace = true;
    public LineTextureMode textureMode = LineTextureMode.Stretch;

    public int PositionCount
    {
        get => positions.Count;
        set
        {
            value = Math.Max(0, value);
            if (value < positions.Count) positions.RemoveRange(value, positions.Count - value);
            while (positions.Count < value) positions.Add(Vector3.Zero);
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)positions.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"{DebugPath}: point {index} of a line with {positions.Count} points");
        positions[index] = position;
    }

    public Vector3 GetPosition(int index) => positions[index];

    public void SetPositions(IEnumerable<Vector3> points)
    {
        positions.Clear();
        positions.AddRange(points);
    }

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 WorldPosition(int index) => useWorldSpace ? positions[index] : Transform.TransformPoint(positions[index]);

    public float WidthAt(float t) => startWidth + (endWidth - startWidth) * Math.Clamp(t, 0f, 1f);
}

/// <summary>What fills the screen behind the world: a colour, a vertical gradient or a picture.</summary>
public sealed class Background : Component
{
    public Color color = new(0.55f, 0.75f, 0.95f);
    /// <summary>With <see cref="gradient"/>, the colour at the bottom of the screen (<see cref="color"/> is the top).</summary>
    public Color bottomColor = new(0.85f, 0.9f, 0.97f);
    public bool gradient = true;
    /// <summary>Stretched over the whole screen when set.</summary>
    public Texture? image;
    public Color imageTint = Color.White;

    private static readonly List<Background> all = new();

    static Background() => StaticState.Register(() => all.Clear());

    /// <summary>The most recently enabled background, or none.</summary>
    public static Background? Current => all.Count > 0 ? all[^1] : null;

    protected internal override void OnEnable() => all.Add(this);

    protected internal override void OnDisable() => all.Remove(this);
}

public enum LightType { Directional }

/// <summary>The sun: light along the object's forward, plus the ambient light of the scene.</summary>
public sealed class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = new(1f, 0.97f, 0.9f);
    public float intensity = 1f;
    public Color ambientColor = new(0.36f, 0.4f, 0.48f);
    /// <summary>Strength of the soft edge light that keeps silhouettes readable.</summary>
    public float rim = 0.35f;

    private static readonly List<Light> all = new();

    static Light() => StaticState.Register(() => all.Clear());

    /// <summary>The first enabled directional light, or none.</summary>
    public static Light? Sun
    {
        get
        {
            foreach (var l in all)
                if (l.type == LightType.Directional) return l;
            return null;
        }
    }

    /// <summary>Unit vector the light travels along (world space).</summary>
    public Vector3 Direction => Vector3.Normalize(Transform.Forward);

    protected internal override void OnEnable() => all.Add(this);

    protected internal override void OnDisable() => all.Remove(this);
}
