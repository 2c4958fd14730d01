using TrapDummy.Engine.Stores;

namespace TrapDummy.Engine;

/// <summary>Plays sounds. The desktop supplies a real device; headless, and when no sound card is there, it is silent.</summary>
public interface IAudioDevice
{
    /// <summary>False when no output could be opened; playing is then a no-op.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts <paramref name="clip"/> now. <paramref name="volume"/> is final (master and mute applied), 0–1.</summary>
    void Play(SoundClip clip, float volume, float pitch);
}

/// <summary>A device that plays nothing and remembers the last sounds asked for.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public const int Remembered = 256;

    private readonly Queue<(string clip, float volume, float pitch)> played = new();

    public bool IsAvailable => false;

    public IReadOnlyCollection<(string clip, float volume, float pitch)> Played => played;

    public void Play(SoundClip clip, float volume, float pitch)
    {
        if (played.Count == Remembered) played.Dequeue();
        played.Enqueue((clip.name, volume, pitch));
    }
}

/// <summary>
/// The game's sound output. The master volume and "mute when unfocused" live in the settings store, so
/// they survive restarts; the desktop reports focus changes through <see cref="HasFocus"/>.
/// </summary>
public static class Audio
{
    public const string MasterVolumeKey = "Audio.MasterVolume";
    public const string MuteWhenUnfocusedKey = "Audio.MuteWhenUnfocused";

    private static IAudioDevice device = new SilentAudioDevice();

    static Audio() => StaticState.Register(() =>
    {
        device = new SilentAudioDevice();
        HasFocus = true;
        Ducked = false;
    });

    /// <summary>How loud sounds are while <see cref="Ducked"/> (a pause menu is open), as a share of the master volume.</summary>
    public const float DuckedShare = 0.25f;

    /// <summary>True while the game is paused: sounds play quieter (see <see cref="DuckedShare"/>).</summary>
    public static bool Ducked { get; set; }

    public static IAudioDevice Device
    {
        get => device;
        set => device = value ?? new SilentAudioDevice();
    }

    public static bool HasFocus { get; set; } = true;

    /// <summary>0–1, default 1.</summary>
    public static float MasterVolume
    {
        get
        {
            float v = SettingsStore.GetFloat(MasterVolumeKey, 1f);
            return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
        }
        set => SettingsStore.SetFloat(MasterVolumeKey, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f);
    }

    /// <summary>Default on.</summary>
    public static bool MuteWhenUnfocused
    {
        get => SettingsStore.GetInt(MuteWhenUnfocusedKey, 1) != 0;
        set => SettingsStore.SetInt(MuteWhenUnfocusedKey, value ? 1 : 0);
    }

    /// <summary>What a volume of 1 comes out as now.</summary>
    public static float EffectiveVolume => !HasFocus && MuteWhenUnfocused ? 0f : MasterVolume * (Ducked ? DuckedShare : 1f);

    /// <summary>Plays <paramref name="clip"/> at <paramref name="volume"/> (0–1) and <paramref name="pitch"/> (playback speed,
    /// 1 = as made). False when nothing was sent to the device (no clip, or silent through volume or mute).</summary>
    public static bool Play(SoundClip? clip, float volume = 1f, float pitch = 1f)
    {
        if (clip is null) return false;
        float v = (float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f) * EffectiveVolume;
        if (v <= 0f) return false;
        float p = float.IsFinite(pitch) && pitch > 0 ? Math.Clamp(pitch, 0.05f, 20f) : 1f;
        try
        {
            device.Play(clip, v, p);
        }
        catch (Exception e)
        {
            Log.Error($"audio: {clip} could not be played: {e.GetType().Name}: {e.Message}");
            return false;
        }
        return true;
    }
}

/// <summary>A sound on a scene object, played by code or by scene wiring.</summary>
public sealed class AudioSource : Component
{
    public SoundClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool playOnAwake;

    protected internal override void Awake()
    {
        if (playOnAwake) Play();
    }

    [Wirable]
    public void Play() => Audio.Play(clip, volume, pitch);

    /// <summary>Plays another clip once at this source's volume.</summary>
    public void PlayOneShot(SoundClip? other, float volumeScale = 1f) => Audio.Play(other, volume * volumeScale, pitch);
}
