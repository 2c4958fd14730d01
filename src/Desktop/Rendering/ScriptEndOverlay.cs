using Raylib_cs;
using static Raylib_cs.Raylib;

namespace TrapDummy.Desktop.Rendering;

/// <summary>Once a --input script has played its last event, a banner says so: from then on the mouse is the player's.</summary>
public sealed class ScriptEndOverlay(Fonts fonts) : IOverlay
{
    /// <summary>Set by the loop when the script ends.</summary>
    public static bool Shown { get; set; }

    public const string Message = "INPUT SCRIPT ENDED - THE MOUSE IS YOURS";

    public void Draw(int width, int height)
    {
        if (!Shown) return;
        float size = MathF.Max(16, height * 0.022f);
        var (font, spacing) = fonts.Get(size, true);
        var m = MeasureTextEx(font, Message, size, spacing);
        var box = new Rectangle(16, height - m.Y - 36, m.X + 40, m.Y + 20);
        DrawRectangleRounded(box, 0.4f, 8, new Color(16, 21, 31, 200));
        DrawTextEx(font, Message, new System.Numerics.Vector2(box.X + 20, box.Y + 10), size, spacing, new Color(255, 224, 102, 255));
    }

    public void Dispose() { }
}
