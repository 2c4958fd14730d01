using System.Numerics;
using Raylib_cs;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using static Raylib_cs.Raylib;

namespace TrapDummy.Desktop.Rendering;

/// <summary>
/// Draws the world popups (damage numbers, combos) over the world and under the UI: each pops in a little
/// oversized, settles, rises and fades, in bold with a dark outline so it reads on any wall colour.
/// </summary>
public sealed class PopupOverlay : IOverlay
{
    private readonly Fonts fonts = new();

    public void Draw(int width, int height)
    {
        var popups = WorldPopups.Live;
        if (popups.Count == 0) return;
        var camera = Camera.Main;
        if (camera is null) return;
        float now = WorldPopups.Clock;
        float unit = height / 720f;
        foreach (var p in popups)
        {
            var v = camera.WorldToViewportPoint(p.Position, width, height);
            if (v.Z <= 0.01f) continue;
            float age = p.Age(now);
            // overshoot in the first fifth, then settle; rise all along; fade over the last 40 %
            float pop = age < 0.2f ? 1.5f - 0.5f * (age / 0.2f) : 1f;
            float alpha = age < 0.6f ? 1f : 1f - (age - 0.6f) / 0.4f;
            float size = 40f * unit * p.Size * pop;
            var (font, spacing) = fonts.Get(size, bold: true);
            var measure = MeasureTextEx(font, p.Text, size, spacing);
            var at = new Vector2(v.X * width - measure.X / 2f, (1f - v.Y) * height - measure.Y / 2f - 70f * unit * age);
            Color32 c = p.Color;
            byte a = (byte)Math.Clamp(alpha * 255f, 0f, 255f);
            var outline = new Raylib_cs.Color((byte)20, (byte)24, (byte)34, a);
            float o = MathF.Max(2f, 3f * unit * p.Size);
            at = WorldPopups.KeepInside(at - new Vector2(o), measure + new Vector2(2f * o), width, height) + new Vector2(o);
            for (int i = 0; i < 8; i++)
            {
                float ang = i * MathF.Tau / 8f;
                DrawTextEx(font, p.Text, at + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * o, size, spacing, outline);
            }
            DrawTextEx(font, p.Text, at, size, spacing, new Raylib_cs.Color(c.r, c.g, c.b, a));
        }
    }

    public void Dispose() => fonts.Dispose();
}
