using System.Numerics;

namespace TrapDummy.Engine.UI;

/// <summary>
/// Conversions between world, screen, viewport and canvas positions. Screen positions are pixels from the
/// bottom-left. UI world space under a root canvas is screen pixels, so the camera argument of the
/// screen-to-rectangle conversions only matters for world points seen through a 3D camera.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>A world point on screen: through <paramref name="camera"/>, or as UI world space (pixels) when none.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera is null) return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// The point of the rectangle's plane under a screen point, in the rectangle's local units relative to its
    /// pivot. False when the plane is seen edge-on.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, Camera? camera, out Vector2 local)
    {
        _ = camera;
        local = Vector2.Zero;
        if (rect is null || !rect.IsAlive) return false;
        rect.Sync();
        return LocalPointUnsynced(rect, screen, out local);
    }

    /// <summary>As above, for rectangles that a layout pass has just brought into step.</summary>
    internal static bool LocalPointUnsynced(RectTransform rect, Vector2 screen, out Vector2 local)
    {
        local = Vector2.Zero;
        var toLocal = rect.Transform.WorldToLocalMatrix;
        // The screen point is the line (x, y, z) for every z in UI space; meet it with the local z = 0 plane.
        var o = Vector3.Transform(new Vector3(screen, 0f), toLocal);
        var d = Vector3.TransformNormal(Vector3.UnitZ, toLocal);
        if (MathF.Abs(d.Z) < 1e-6f)
        {
            if (MathF.Abs(o.Z) > 1e-4f) return false;
            local = new Vector2(o.X, o.Y);
            return true;
        }
        float t = -o.Z / d.Z;
        var p = o + d * t;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
        local = new Vector2(p.X, p.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screen, camera, out var local) && rect.rect.Contains(local);

    public static Vector2 ViewportToScreenPoint(Vector2 viewport) => new(viewport.X * Screen.Width, viewport.Y * Screen.Height);

    public static Vector2 ScreenToViewportPoint(Vector2 screen) =>
        new(screen.X / Math.Max(1, Screen.Width), screen.Y / Math.Max(1, Screen.Height));

    /// <summary>A screen point in a root canvas's units, from its bottom-left corner.</summary>
    public static Vector2 ScreenToCanvasPoint(Canvas canvas, Vector2 screen) => screen / canvas.rootCanvas.scaleFactor;

    public static Vector2 CanvasToScreenPoint(Canvas canvas, Vector2 canvasPoint) => canvasPoint * canvas.rootCanvas.scaleFactor;
}
