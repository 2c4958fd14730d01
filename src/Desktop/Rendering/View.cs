using System.Numerics;
using TrapDummy.Engine;

namespace TrapDummy.Desktop.Rendering;

/// <summary>
/// A camera as the renderer needs it. Our world is left-handed (+x right, +y up, +z forward); the eye space
/// here keeps that handedness and the projection maps it straight to OpenGL's clip space, so +x shows to the
/// right without mirroring anything in the world. Matrices are System.Numerics (row vectors).
/// <see cref="ReferenceAspect"/> is the window shape the view was framed for; narrower windows see more above
/// and below, never less at the sides (the same rule as the engine's <see cref="Camera"/>).
/// </summary>
public readonly record struct View(Vector3 Position, Quaternion Rotation, float FieldOfView, float Near, float Far, bool Orthographic, float OrthographicSize, float ReferenceAspect = 16f / 9f)
{
    /// <summary>The camera used when a scene has none: at negative z looking towards +z.</summary>
    public static View Default => new(new Vector3(0, 2, -10), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 8f * MathF.PI / 180f), 60f, 0.1f, 500f, false, 5f);

    public static View Of(Camera c) =>
        new(c.Transform.Position, c.Transform.Rotation, c.fieldOfView, MathF.Max(c.nearClip, 0.001f), MathF.Max(c.farClip, c.nearClip + 0.01f), c.orthographic, c.orthographicSize, c.referenceAspect);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>World to eye space (x right, y up, z into the screen).</summary>
    public Matrix4x4 ViewMatrix()
    {
        var world = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(Rotation)) * Matrix4x4.CreateTranslation(Position);
        Matrix4x4.Invert(world, out var inv);
        return inv;
    }

    /// <summary>Eye space to OpenGL clip space (depth -1 at the near plane, +1 at the far plane).</summary>
    public Matrix4x4 Projection(float aspect)
    {
        float n = Near, f = Far;
        if (!(aspect > 0) || !float.IsFinite(aspect)) aspect = 16f / 9f;
        float widen = Camera.VerticalWidening(aspect, ReferenceAspect);
        if (Orthographic)
        {
            float h = MathF.Max(OrthographicSize, 0.001f) * widen;
            return new Matrix4x4(
                1f / (h * aspect), 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, 2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float fov = Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 180f;
        float k = 1f / (MathF.Tan(fov / 2) * widen);
        return new Matrix4x4(
            k / aspect, 0, 0, 0,
            0, k, 0, 0,
            0, 0, (f + n) / (f - n), 1,
            0, 0, -2f * f * n / (f - n), 0);
    }

    /// <summary>Where a world point lands, in pixels from the top-left (as raylib's 2D drawing counts), and whether it is in front.</summary>
    public (Vector2 pixel, bool inFront) ToScreen(Vector3 world, float width, float height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix() * Projection(width / height));
        if (clip.W <= 1e-6f) return (Vector2.Zero, false);
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        return (new Vector2((x + 1) * 0.5f * width, (1 - y) * 0.5f * height), true);
    }
}
