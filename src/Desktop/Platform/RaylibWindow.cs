using Raylib_cs;
using TrapDummy.Engine;
using static Raylib_cs.Raylib;

namespace TrapDummy.Desktop.Platform;

/// <summary>The game window as the settings screen changes it: borderless fullscreen and the window's size.</summary>
public sealed class RaylibWindow : IWindowControl
{
    public bool IsFullscreen => IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void SetFullscreen(bool on)
    {
        if (on != IsFullscreen) ToggleBorderlessWindowed();
        Log.Line($"window: {(on ? "fullscreen" : "windowed")}, {GetScreenWidth()}x{GetScreenHeight()}");
    }

    public void SetSize(int width, int height)
    {
        // fullscreen keeps the monitor's size; the stored size is used when it ends
        if (IsFullscreen) return;
        int monitor = GetCurrentMonitor();
        int mw = GetMonitorWidth(monitor), mh = GetMonitorHeight(monitor);
        // never larger than the monitor, or the window's bar could end up out of reach
        if (mw > 0 && mh > 0)
        {
            width = Math.Min(width, mw);
            height = Math.Min(height, mh);
        }
        SetWindowSize(width, height);
        Log.Line($"window: size {width}x{height}");
    }
}
