using System.Numerics;

namespace TrapDummy.Engine.Services;

/// <summary>One text floating up from a point in the world (a damage number, a combo).</summary>
public sealed class WorldPopup
{
    public Vector3 Position;
    public string Text = "";
    public Color Color = Color.White;
    /// <summary>1 is the normal size; bigger hits pop bigger.</summary>
    public float Size = 1f;
    public float StartedAt;
    public float Life = 0.9f;

    /// <summary>0 when it appears, 1 when it is gone.</summary>
    public float Age(float now) => Life > 0 ? Math.Clamp((now - StartedAt) / Life, 0f, 1f) : 1f;
}

/// <summary>
/// Texts that pop at a world point and rise and fade out over real time; the desktop draws <see cref="Live"/>
/// over the world each frame. Only the newest <see cref="MaxShown"/> are kept.
/// </summary>
public static class WorldPopups
{
    public const int MaxShown = 24;

    private static readonly List<WorldPopup> popups = new();

    static WorldPopups() => StaticState.Register(popups.Clear);

    private static float Now => Runtime.TryCurrent?.Time.RealTimeSinceStartup ?? 0f;

    /// <summary>Starts a popup and returns it, so a caller can keep adding to its text while it shows.</summary>
    public static WorldPopup Add(Vector3 position, string text, Color color, float size = 1f, float life = 0.9f)
    {
        var p = new WorldPopup
        {
            Position = position,
            Text = text ?? "",
            Color = color,
            Size = float.IsFinite(size) ? Math.Clamp(size, 0.25f, 4f) : 1f,
            Life = float.IsFinite(life) && life > 0 ? life : 0.9f,
            StartedAt = Now,
        };
        if (popups.Count >= MaxShown) popups.RemoveAt(0);
        popups.Add(p);
        return p;
    }

    /// <summary>Shows it afresh (its age back to zero); it is added again if it had already gone.</summary>
    public static void Renew(WorldPopup p)
    {
        p.StartedAt = Now;
        if (!popups.Contains(p))
        {
            if (popups.Count >= MaxShown) popups.RemoveAt(0);
            popups.Add(p);
        }
    }

    /// <summary>The popups still showing, oldest first; the ones that have run out are dropped.</summary>
    public static IReadOnlyList<WorldPopup> Live
    {
        get
        {
            float now = Now;
            popups.RemoveAll(p => p.Age(now) >= 1f);
            return popups;
        }
    }

    /// <summary>The real time the popups are aged by.</summary>
    public static float Clock => Now;

    /// <summary>The screen's safe margin at the 1080-row reference, pixels; it scales with the window's height.</summary>
    public const float SafeMargin = 40f;

    /// <summary>
    /// Where a popup's text goes so that all of it (<paramref name="box"/>: its size with the outline) stays inside
    /// the safe margin of a <paramref name="width"/> × <paramref name="height"/> window: a hit against a wall at the
    /// window's edge would otherwise cut its number in half. A text wider or taller than the space inside the margin
    /// is centred on that axis.
    /// </summary>
    public static Vector2 KeepInside(Vector2 topLeft, Vector2 box, int width, int height)
    {
        float m = SafeMargin * height / 1080f;
        return new Vector2(Inside(topLeft.X, box.X, m, width - m), Inside(topLeft.Y, box.Y, m, height - m));
    }

    private static float Inside(float start, float size, float low, float high) =>
        !float.IsFinite(start) ? start
        : size > high - low ? (low + high - size) / 2f
        : Math.Clamp(start, low, high - size);
}
