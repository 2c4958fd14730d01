using System.Numerics;

namespace TrapDummy.Engine;

/// <summary>A ray in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A view into the world. Looks along its forward (+z); screen positions are pixels from the bottom-left,
/// viewport positions run 0–1. The main camera is the first enabled one marked <see cref="isMain"/>
/// (or tagged "MainCamera").
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees, at <see cref="referenceAspect"/> or wider.</summary>
    public float fieldOfView = 60f;
    /// <summary>
    /// The window shape the view was framed for. In a narrower window the vertical view (field of view or
    /// orthographic size) widens so the horizontal view stays what it is at this shape: what was framed
    /// side to side stays in view, with more above and below. 0 keeps the vertical view fixed.
    /// </summary>
    public float referenceAspect = 16f / 9f;
    public float nearClip = 0.1f;
    public float farClip = 500f;
    public bool orthographic;
    /// <summary>Half the view height in metres, for orthographic cameras.</summary>
    public float orthographicSize = 5f;
    public bool isMain = true;
    public System.Numerics.Vector4 backgroundColor = new(0.55f, 0.75f, 0.95f, 1f);
    /// <summary>Render order: higher draws later.</summary>
    public float depth;
    /// <summary>When set, the camera draws into this texture instead of the screen.</summary>
    public RenderTexture? targetTexture;

    private static readonly List<Camera> all = new();

    public static IReadOnlyList<Camera> AllCameras => all;

    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in all)
                if (c.IsActiveAndEnabled && (c.isMain || c.Tag == "MainCamera") && (best is null || c.depth > best.depth)) best = c;
            return best;
        }
    }

    static Camera() => StaticState.Register(() => all.Clear());

    protected internal override void OnEnable() => all.Add(this);

    protected internal override void OnDisable() => all.Remove(this);

    private float Aspect(float w, float h) => h <= 0 ? 16f / 9f : w / h;

    /// <summary>
    /// How much taller than framed the view is at <paramref name="aspect"/> (1 at the reference shape or wider):
    /// the factor on the tangent of the half field of view, or on the orthographic size. Shared with the
    /// renderer so its projection matches these conversions.
    /// </summary>
    public static float VerticalWidening(float aspect, float referenceAspect)
    {
        if (!(referenceAspect > 0) || !float.IsFinite(referenceAspect) || !(aspect > 0) || !float.IsFinite(aspect)) return 1f;
        // The tolerance keeps exactly-reference windows (1280×720 rounds to an ulp off 16/9) untouched.
        return aspect < referenceAspect * (1f - 1e-5f) ? referenceAspect / aspect : 1f;
    }

    /// <summary>Half the view height at <paramref name="distance"/> in front of the camera (the orthographic half height for orthographic cameras).</summary>
    private float HalfHeight(float distance, float aspect) =>
        (orthographic ? orthographicSize : MathF.Tan(fieldOfView * 0.5f * EulerMath.Deg2Rad) * distance) * VerticalWidening(aspect, referenceAspect);

    public Vector3 WorldToViewportPoint(Vector3 world) => WorldToViewportPoint(world, Screen.Width, Screen.Height);

    /// <summary>x, y in 0–1 from the bottom-left; z is the distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world, float width, float height)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float aspect = Aspect(width, height);
        float halfH = HalfHeight(local.Z, aspect);
        if (MathF.Abs(halfH) < 1e-9f) halfH = 1e-9f;
        float ndcX = local.X / (halfH * aspect);
        float ndcY = local.Y / halfH;
        return new Vector3((ndcX + 1) * 0.5f, (ndcY + 1) * 0.5f, local.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * Screen.Width, v.Y * Screen.Height, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) => ViewportToWorldPoint(viewport, Screen.Width, Screen.Height);

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport, float width, float height)
    {
        float aspect = Aspect(width, height);
        float halfH = HalfHeight(viewport.Z, aspect);
        var local = new Vector3((viewport.X * 2 - 1) * halfH * aspect, (viewport.Y * 2 - 1) * halfH, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / Math.Max(1, Screen.Width), screen.Y / Math.Max(1, Screen.Height), screen.Z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(screen.X / Math.Max(1, Screen.Width), screen.Y / Math.Max(1, Screen.Height), screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * Screen.Width, viewport.Y * Screen.Height, viewport.Z);

    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(new Vector2(screen.X / Math.Max(1, Screen.Width), screen.Y / Math.Max(1, Screen.Height)));

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        if (orthographic)
        {
            var o = ViewportToWorldPoint(new Vector3(viewport, 0));
            return new Ray(o, Transform.Forward);
        }
        var far = ViewportToWorldPoint(new Vector3(viewport, 1f));
        var origin = Transform.Position;
        return new Ray(origin, Vector3.Normalize(far - origin));
    }
}
