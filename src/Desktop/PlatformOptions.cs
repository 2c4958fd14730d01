using System.ComponentModel;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using static Raylib_cs.Raylib;

namespace TrapDummy.Desktop;

/// <summary>The desktop's own rows of the debug panel: sound settings (kept in the settings store) and the window.</summary>
public sealed class PlatformOptions
{
    [Category("Sound")]
    [NumberRange(0, 1)]
    public float MasterVolume
    {
        get => Audio.MasterVolume;
        set => Audio.MasterVolume = value;
    }

    [Category("Sound")]
    public bool MuteWhenUnfocused
    {
        get => Audio.MuteWhenUnfocused;
        set => Audio.MuteWhenUnfocused = value;
    }

    [Category("Window")]
    public bool Fullscreen
    {
        get => IsWindowReady() && IsWindowState(Raylib_cs.ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value != Fullscreen) ToggleBorderlessWindowed();
        }
    }
}
