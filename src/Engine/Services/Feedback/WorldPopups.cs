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
}
