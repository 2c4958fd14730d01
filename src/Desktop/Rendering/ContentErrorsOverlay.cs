using System.Numerics;
using TrapDummy.Engine.Data;
using static Raylib_cs.Raylib;

namespace TrapDummy.Desktop.Rendering;

/// <summary>
/// The designer's loop in the window: while the content refuses an edit, every problem stands over the game
/// (file, line, column, what was wrong) until a later save fixes the file. Drawn only in development runs.
/// </summary>
public sealed class ContentErrorsOverlay(ContentWatch watch) : IOverlay
{
    private const int MaxLines = 18;
    private readonly Fonts fonts = new();

    public void Draw(int width, int height)
    {
        var errors = watch.Errors;
        if (errors.Count == 0) return;
        float scale = Math.Clamp(height / 720f, 0.75f, 2f);
        float size = 18 * scale, pad = 14 * scale, line = size * 1.3f;
        int shown = Math.Min(errors.Count, MaxLines);
        float boxHeight = pad * 2 + line * (shown + (errors.Count > shown ? 2 : 1));
        DrawRectangle(0, 0, width, (int)boxHeight, new Raylib_cs.Color(120, 16, 24, 225));
        DrawRectangle(0, (int)boxHeight, width, (int)(4 * scale), new Raylib_cs.Color(255, 210, 63, 255));
        var (bold, boldSpacing) = fonts.Get(size, bold: true);
        var (regular, spacing) = fonts.Get(size, bold: false);
        float y = pad;
        DrawTextEx(bold, $"Content refused ({errors.Count} error(s)) — the running scene stays until the file is fixed and saved",
            new Vector2(pad, y), size, boldSpacing, Raylib_cs.Color.White);
        y += line;
        for (int i = 0; i < shown; i++, y += line)
            DrawTextEx(regular, Fit(errors[i].ToString(), width, size), new Vector2(pad, y), size, spacing, new Raylib_cs.Color(255, 236, 200, 255));
        if (errors.Count > shown)
            DrawTextEx(regular, $"… and {errors.Count - shown} more (all of them are in the log)", new Vector2(pad, y), size, spacing, Raylib_cs.Color.White);
    }

    // A long line is cut rather than run off the window; the log keeps it whole.
    private static string Fit(string text, int width, float size)
    {
        int max = Math.Max(20, (int)(width / (size * 0.55f)));
        return text.Length <= max ? text : text[..(max - 1)] + "…";
    }

    public void Dispose() => fonts.Dispose();
}
