/*
 * Plays engine sound clips through raylib, keeping a cache of native sounds keyed by clip object.
 * The constructor quietens ALSA, opens the device and records whether it is ready; without a
 * device Play and SetMuted return at once. Play loads or refreshes the cached sound, picks one of
 * its aliases and starts it. Dispose frees the sounds and then closes the device.
 */
using Raylib_cs;
using TrapDummy.Engine;
using static Raylib_cs.Raylib;

namespace TrapDummy.Desktop.Platform;

/// <summary>
/// Sounds through raylib's audio device. Each clip is turned into a sound once; several aliases let the same
/// clip overlap at different pitches. Without a sound card everything here is a quiet no-op.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    private const int Voices = 4;
    private sealed class Voiced
    {
        public Sound Main;
        public readonly List<Sound> Aliases = new();
        public int Next;
        public int Version;
    }

    /// <summary>
    /// Keys compare by reference, so two clip objects with equal samples each get a native sound of
    /// their own.
    /// </summary>
    private readonly Dictionary<SoundClip, Voiced> sounds = new(ReferenceEqualityComparer.Instance);

    public RaylibAudio()
    {
        // Has to come before InitAudioDevice, since the messages appear while that call probes for
        // a card.
        QuietAlsa();
        InitAudioDevice();
        IsAvailable = IsAudioDeviceReady();
    }

    public bool IsAvailable { get; }

    private bool muted;

    public void SetMuted(bool mute)
    {
        if (!IsAvailable || mute == muted) return;
        muted = mute;
        SetMasterVolume(mute ? 0f : 1f);
    }

    public void Play(SoundClip clip, float volume, float pitch)
    {
        if (!IsAvailable) return;
        if (!sounds.TryGetValue(clip, out var v) || v.Version != clip.Version)
        {
            if (v is not null) Unload(v);
            v = Load(clip);
            if (v is null) return;
            sounds[clip] = v;
        }
        Sound s = default;
        for (int i = 0; i < v.Aliases.Count; i++)
        {
            // The search starts at the rotating index, so plays spread over the aliases: with 4
            // aliases and Next at 5 the order is 1, 2, 3, 0.
            var candidate = v.Aliases[(v.Next + i) % v.Aliases.Count];
            if (!IsSoundPlaying(candidate)) { s = candidate; break; }
        }
        if (s.FrameCount == 0)
        {
            if (v.Aliases.Count < Voices) { s = LoadSoundAlias(v.Main); v.Aliases.Add(s); }
            else { s = v.Aliases[v.Next % v.Aliases.Count]; StopSound(s); }
        }
        v.Next++;
        // Volume and pitch are set on the chosen alias, so copies of the clip already playing keep
        // theirs.
        SetSoundVolume(s, volume);
        SetSoundPitch(s, pitch);
        PlaySound(s);
    }

    [System.Runtime.InteropServices.DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(IntPtr handler);

    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static void IgnoreAlsa(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }

    /// <summary>Without a sound card ALSA prints dozens of lines while looking for one; the game says it once itself.</summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The import is bound on its first call, so a missing library or symbol surfaces here as
        // an exception and start-up goes on without the handler.
        try { snd_lib_error_set_handler((IntPtr)(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void>)&IgnoreAlsa); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    private static Voiced? Load(SoundClip clip)
    {
        var samples = clip.Samples;
        if (samples.Length == 0) return null;
        var wave = new Wave
        {
            SampleCount = (uint)samples.Length,
            SampleRate = SoundClip.SampleRate,
            SampleSize = 32,
            Channels = 1,
            Data = MemAlloc((uint)(samples.Length * sizeof(float))),
        };
        // Samples are 32-bit floats, hence 4 bytes each; fixed pins the array so the garbage
        // collector can't move it during the copy.
        fixed (float* p = samples) Buffer.MemoryCopy(p, wave.Data, samples.Length * 4L, samples.Length * 4L);
        var sound = LoadSoundFromWave(wave);
        UnloadWave(wave);
        if (!IsSoundValid(sound)) return null;
        return new Voiced { Main = sound, Version = clip.Version };
    }

    private static void Unload(Voiced v)
    {
        foreach (var a in v.Aliases) UnloadSoundAlias(a);
        UnloadSound(v.Main);
    }

    public void Dispose()
    {
        foreach (var v in sounds.Values) Unload(v);
        sounds.Clear();
        if (IsAvailable) CloseAudioDevice();
    }
}
