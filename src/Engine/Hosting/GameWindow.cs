using TrapDummy.Engine.Stores;

namespace TrapDummy.Engine;

/// <summary>What the desktop's window can be told to do. Headless there is none and the calls change only the stored settings.</summary>
public interface IWindowControl
{
    bool IsFullscreen { get; }

    /// <summary>Borderless fullscreen on the window's monitor, or back to the window.</summary>
    void SetFullscreen(bool on);

    /// <summary>The window's client size in pixels (ignored while fullscreen; applied when it ends).</summary>
    void SetSize(int width, int height);
}

/// <summary>
/// The window settings a player chooses (fullscreen, window size, UI scale), kept in the settings store and
/// applied at once to the window when there is one. Also the game's way to quit.
/// </summary>
public static class GameWindow
{
    public const string FullscreenKey = "Window.Fullscreen";
    public const string WidthKey = "Window.Width";
    public const string HeightKey = "Window.Height";
    public const string UiScaleKey = "UI.Scale";

    public const float MinUiScale = 0.75f, MaxUiScale = 1.5f;
    public const int MinWidth = 640, MinHeight = 360, MaxSize = 16384;

    /// <summary>The window sizes the settings screen offers, smallest first.</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> Sizes = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    /// <summary>The UI scales the settings screen offers.</summary>
    public static readonly IReadOnlyList<float> UiScales = [0.75f, 0.9f, 1f, 1.15f, 1.3f, 1.5f];

    private static IWindowControl? device;

    static GameWindow() => StaticState.Register(() => device = null);

    /// <summary>The desktop's window; none headless.</summary>
    public static IWindowControl? Device
    {
        get => device;
        set => device = value;
    }

    public static bool Fullscreen
    {
        get => device?.IsFullscreen ?? SettingsStore.GetInt(FullscreenKey, 0) != 0;
        set
        {
            SettingsStore.SetInt(FullscreenKey, value ? 1 : 0);
            device?.SetFullscreen(value);
        }
    }

    /// <summary>The stored window size, or null when the player never chose one (the command line's size holds).</summary>
    public static (int Width, int Height)? StoredSize
    {
        get
        {
            int w = SettingsStore.GetInt(WidthKey, 0), h = SettingsStore.GetInt(HeightKey, 0);
            return w >= MinWidth && h >= MinHeight && w <= MaxSize && h <= MaxSize ? (w, h) : null;
        }
    }

    /// <summary>Stores and applies a window size; sizes out of range are clamped, so a bad value cannot make the window unusable.</summary>
    public static void SetSize(int width, int height)
    {
        width = Math.Clamp(width, MinWidth, MaxSize);
        height = Math.Clamp(height, MinHeight, MaxSize);
        using (SettingsStore.Batch())
        {
            SettingsStore.SetInt(WidthKey, width);
            SettingsStore.SetInt(HeightKey, height);
        }
        device?.SetSize(width, height);
    }

    /// <summary>Multiplies the size of every canvas (1 = as designed). Stored values out of range read as the nearest allowed one.</summary>
    public static float UiScale
    {
        get
        {
            float v = SettingsStore.GetFloat(UiScaleKey, 1f);
            return float.IsFinite(v) ? Math.Clamp(v, MinUiScale, MaxUiScale) : 1f;
        }
        set => SettingsStore.SetFloat(UiScaleKey, float.IsFinite(value) ? Math.Clamp(value, MinUiScale, MaxUiScale) : 1f);
    }

    /// <summary>The next entry of <paramref name="list"/> after the one nearest <paramref name="current"/>, wrapping round.</summary>
    public static int NextIndex<T>(IReadOnlyList<T> list, Func<T, float> distance)
    {
        int best = 0;
        for (int i = 1; i < list.Count; i++)
            if (distance(list[i]) < distance(list[best])) best = i;
        return (best + 1) % list.Count;
    }

    /// <summary>Quits the game at the end of this frame (stores are flushed by the quit callbacks).</summary>
    public static void Quit()
    {
        Log.Line("app: quit asked for by the player");
        Runtime.Current.QuitRequested = true;
    }
}
