/*
 * Adapts raylib's mouse, touch, keyboard and audio calls to the engine's device interfaces. The
 * pointer and keyboard classes are polled and keep a little state between frames: the touches last
 * seen, and whether Enter is being withheld. Both have a Blocked switch that makes the held state
 * read as false. The audio class opens the device on construction, builds native sounds from clips
 * when they are played and owns them until Dispose.
 */
using System.Numerics;
using Raylib_cs;
using TrapDummy.Engine;
using static Raylib_cs.Raylib;

namespace TrapDummy.Desktop.Platform;

/// <summary>The mouse (and touches, when the device has them) as the engine's pointer: origin bottom-left.</summary>
public sealed class RaylibPointer : IPointerDevice
{
    /// <summary>
    /// Touch positions by id as of the previous Sample, already flipped to a bottom-left origin.
    /// Comparing against them yields the phases, so sampling twice in one frame would turn Began
    /// into Stationary and lose an Ended.
    /// </summary>
    private readonly Dictionary<int, Vector2> lastTouches = new();

    /// <summary>Set while the debug panel wants the mouse: the game then sees no press.</summary>
    public bool Blocked { get; set; }

    public PointerSample Sample()
    {
        int h = GetScreenHeight();
        var m = GetMousePosition();
        // raylib measures y down from the top; in a window 720 high, y 700 becomes 20.
        var pos = new Vector2(m.X, h - m.Y);
        bool held = !Blocked && IsMouseButtonDown(MouseButton.Left);
        int n = GetTouchPointCount();
        List<TouchSample>? touches = null;
        // The remembered touches keep this branch running for one more sample after the last
        // finger lifts, which is when its Ended is reported. With neither, the list stays null.
        if (n > 0 || lastTouches.Count > 0)
        {
            touches = new List<TouchSample>(n);
            var seen = new HashSet<int>();
            for (int i = 0; i < n; i++)
            {
                int id = GetTouchPointId(i);
                var p = GetTouchPosition(i);
                var tp = new Vector2(p.X, h - p.Y);
                var phase = !lastTouches.TryGetValue(id, out var old) ? TouchPhase.Began : old == tp ? TouchPhase.Stationary : TouchPhase.Moved;
                touches.Add(new TouchSample(id, tp, phase));
                lastTouches[id] = tp;
                seen.Add(id);
            }
            // Ids no longer reported get one Ended at their last known position. The keys are
            // copied because the loop removes entries.
            foreach (var id in lastTouches.Keys.ToArray())
                if (!seen.Contains(id))
                {
                    touches.Add(new TouchSample(id, lastTouches[id], TouchPhase.Ended));
                    lastTouches.Remove(id);
                }
            if (n > 0 && !Blocked)
            {
                // Current touches were added ahead of ended ones, so with n above 0 entry 0 is a
                // finger still down; it overrides the mouse.
                pos = touches[0].Position;
                held = true;
            }
        }
        return new PointerSample(pos, held, touches);
    }
}

/// <summary>
/// The keyboard for the game. The Enter of an Alt+Enter (the fullscreen shortcut) is held back until it is
/// released, so the game never sees it.
/// </summary>
public sealed class RaylibKeyboard : IKeyboardDevice
{
    private static readonly Dictionary<Key, KeyboardKey> map = BuildMap();
    private readonly Func<KeyboardKey, bool> isDown;
    private bool swallowEnter;

    /// <summary><paramref name="isDown"/> reads a key; raylib's keyboard when not given.</summary>
    public RaylibKeyboard(Func<KeyboardKey, bool>? isDown = null) => this.isDown = isDown ?? (k => IsKeyDown(k));

    public bool Blocked { get; set; }

    /// <summary>True when Alt+Enter was pressed this frame (the fullscreen shortcut).</summary>
    public bool AltEnterPressed(Func<KeyboardKey, bool> pressed) =>
        (isDown(KeyboardKey.LeftAlt) || isDown(KeyboardKey.RightAlt)) && (pressed(KeyboardKey.Enter) || pressed(KeyboardKey.KpEnter));

    /// <summary>Called once per frame before the engine samples keys.</summary>
    public void BeginFrame(bool altEnterUsed)
    {
        // Alt may be let go before Enter, so the flag outlasts the shortcut and clears only when
        // both Enter keys are up. Running this before IsHeld keeps the shortcut's own frame hidden
        // too.
        if (altEnterUsed) swallowEnter = true;
        else if (swallowEnter && !isDown(KeyboardKey.Enter) && !isDown(KeyboardKey.KpEnter)) swallowEnter = false;
    }

    public bool IsHeld(Key key)
    {
        if (Blocked || !map.TryGetValue(key, out var k)) return false;
        // Either Enter key counts as the engine's one Enter.
        if (key == Key.Enter)
            return !swallowEnter && (isDown(KeyboardKey.Enter) || isDown(KeyboardKey.KpEnter));
        return isDown(k);
    }

    private static Dictionary<Key, KeyboardKey> BuildMap()
    {
        var m = new Dictionary<Key, KeyboardKey>
        {
            [Key.Escape] = KeyboardKey.Escape, [Key.Enter] = KeyboardKey.Enter, [Key.Space] = KeyboardKey.Space,
            [Key.Tab] = KeyboardKey.Tab, [Key.Backspace] = KeyboardKey.Backspace,
            [Key.LeftAlt] = KeyboardKey.LeftAlt, [Key.RightAlt] = KeyboardKey.RightAlt,
            [Key.LeftShift] = KeyboardKey.LeftShift, [Key.RightShift] = KeyboardKey.RightShift,
            [Key.LeftControl] = KeyboardKey.LeftControl, [Key.RightControl] = KeyboardKey.RightControl,
            [Key.Up] = KeyboardKey.Up, [Key.Down] = KeyboardKey.Down, [Key.Left] = KeyboardKey.Left, [Key.Right] = KeyboardKey.Right,
        };
        // The offsets rely on F1 to F12, A to Z and the digits having consecutive values in both
        // enums.
        for (int i = 0; i < 12; i++) m[Key.F1 + i] = KeyboardKey.F1 + i;
        for (int i = 0; i < 26; i++) m[Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) m[Key.Digit0 + i] = KeyboardKey.Zero + i;
        return m;
    }
}

/// <summary>
/// Sounds through raylib's audio device. Each clip is turned into a sound once; several aliases let the same
/// clip overlap at different pitches. Without a sound card everything here is a quiet no-op.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    private const int Voices = 4;
    private sealed class Voiced
    {
        /// <summary>
        /// Source of the sample data for the aliases; Play starts only aliases, never this sound
        /// itself.
        /// </summary>
        public Sound Main;
        public readonly List<Sound> Aliases = new();
        public int Next;
        public int Version;
    }

    private readonly Dictionary<SoundClip, Voiced> sounds = new(ReferenceEqualityComparer.Instance);

    public RaylibAudio()
    {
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
        // A changed Version means the cached native sound holds old samples, so it is unloaded and
        // built again.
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
            var candidate = v.Aliases[(v.Next + i) % v.Aliases.Count];
            if (!IsSoundPlaying(candidate)) { s = candidate; break; }
        }
        // A default Sound has a FrameCount of 0, which here means no idle alias was found. Up to 4
        // aliases are created as needed; after that the one at the rotating index is cut off, for
        // example index 2 when Next is 6.
        if (s.FrameCount == 0)
        {
            if (v.Aliases.Count < Voices) { s = LoadSoundAlias(v.Main); v.Aliases.Add(s); }
            else { s = v.Aliases[v.Next % v.Aliases.Count]; StopSound(s); }
        }
        v.Next++;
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
        fixed (float* p = samples) Buffer.MemoryCopy(p, wave.Data, samples.Length * 4L, samples.Length * 4L);
        var sound = LoadSoundFromWave(wave);
        // LoadSoundFromWave makes its own copy, so the wave can go at once; its buffer came from
        // MemAlloc because UnloadWave frees it with raylib's allocator.
        UnloadWave(wave);
        if (!IsSoundValid(sound)) return null;
        return new Voiced { Main = sound, Version = clip.Version };
    }

    private static void Unload(Voiced v)
    {
        // Aliases share Main's sample data, so they are released first.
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
