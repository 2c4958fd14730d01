using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.UI;

namespace TrapDummy.Game.Idle;

/// <summary>Where a world point falls on a canvas, for UI placed over scene objects.</summary>
public static class CanvasPositioningExtensions
{
    /// <summary>
    /// The point's place relative to the canvas's centre, in canvas units: its viewport position through
    /// <paramref name="camera"/> (the main camera when none), centred and scaled by the canvas rectangle's size.
    /// </summary>
    public static Vector3 WorldToCanvasPosition(this Canvas canvas, Vector3 worldPosition, Camera? camera = null)
    {
        camera ??= Camera.Main;
        if (camera is null) return Vector3.Zero;
        var viewport = camera.WorldToViewportPoint(worldPosition);
        var size = canvas.RectTransform.rect.size;
        return new Vector3((viewport.X - 0.5f) * size.X, (viewport.Y - 0.5f) * size.Y, 0f);
    }
}
