using TrapDummy.Engine.Services;
using static Raylib_cs.Raylib;

namespace TrapDummy.Desktop.Rendering;

/// <summary>Draws the hit feedback's screen flash over the world, under the UI.</summary>
public sealed class ScreenFlashOverlay : IOverlay
{
    public void Draw(int width, int height)
    {
        var c = ScreenFlash.Current;
        if (c.a <= 0.001f) return;
        DrawRectangle(0, 0, width, height, new Raylib_cs.Color(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a)));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose() { }
}
