using TrapDummy.Engine;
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
        Color32 px = c;
        DrawRectangle(0, 0, width, height, new Raylib_cs.Color(px.r, px.g, px.b, px.a));
    }

    public void Dispose() { }
}
