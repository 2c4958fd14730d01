namespace TrapDummy.Engine;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// A short sound made in memory from a small synth description: a waveform whose pitch sweeps from
/// <see cref="frequency"/> to <see cref="endFrequency"/>, optionally mixed with noise, shaped by an
/// attack/release envelope. No sound files are needed; a clip can also wrap samples made in code.
/// </summary>
public sealed class SoundClip : SettingsAsset
{
    public const int SampleRate = 44100;
    public const float MaxDuration = 10f;

    public string name = "sound";
    public Waveform waveform = Waveform.Sine;
    /// <summary>Start pitch in Hz.</summary>
    public float frequency = 440f;
    /// <summary>End pitch in Hz; 0 keeps <see cref="frequency"/>.</summary>
    public float endFrequency;
    public float duration = 0.2f;
    public float attack = 0.005f;
    public float release = 0.08f;
    /// <summary>0–1 share of white noise mixed into the tone.</summary>
    public float noise;
    public float volume = 0.8f;
    public int seed = 1;

    [NonSerialized] private float[]? cached;
    [NonSerialized] private (Waveform, float, float, float, float, float, float, float, int) cachedFor;
    [NonSerialized] private bool fromSamples;

    public SoundClip() { }

    public static SoundClip Tone(string name, float frequency, float duration, Waveform waveform = Waveform.Sine, float endFrequency = 0f, float volume = 0.8f) =>
        new() { name = name, frequency = frequency, duration = duration, waveform = waveform, endFrequency = endFrequency, volume = volume };

    /// <summary>A clip of mono samples (-1..1) at <see cref="SampleRate"/>.</summary>
    public static SoundClip FromSamples(string name, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var c = new SoundClip { name = name, duration = samples.Length / (float)SampleRate, fromSamples = true };
        c.cached = (float[])samples.Clone();
        return c;
    }

    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Mono samples at <see cref="SampleRate"/>, made once and again only when the description changes.</summary>
    public ReadOnlySpan<float> Samples
    {
        get
        {
            if (fromSamples) return cached;
            var key = (waveform, frequency, endFrequency, duration, attack, release, noise, volume, seed);
            if (cached is null || cachedFor != key)
            {
                cached = Render();
                cachedFor = key;
            }
            return cached;
        }
    }

    /// <summary>Grows whenever the samples change, so devices can rebuild their copy.</summary>
    public int Version => fromSamples ? 0 : HashCode.Combine(waveform, frequency, endFrequency, duration, attack, release, noise, HashCode.Combine(volume, seed));

    private float[] Render()
    {
        float dur = float.IsFinite(duration) ? Math.Clamp(duration, 0f, MaxDuration) : 0f;
        int n = (int)(dur * SampleRate);
        var s = new float[n];
        if (n == 0) return s;
        float f0 = Sane(frequency, 440f), f1 = endFrequency > 0 ? Sane(endFrequency, f0) : f0;
        float att = Math.Clamp(Fin(attack), 0f, dur), rel = Math.Clamp(Fin(release), 0f, dur - att);
        float mix = Math.Clamp(Fin(noise), 0f, 1f), vol = Math.Clamp(Fin(volume), 0f, 1f);
        uint rng = (uint)seed * 2654435761u + 12345u;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // exponential sweep sounds even to the ear
            float f = f0 * MathF.Pow(f1 / f0, t / dur);
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
            float white = rng / (float)uint.MaxValue * 2f - 1f;
            float tone = waveform switch
            {
                Waveform.Sine => MathF.Sin(p * MathF.Tau),
                Waveform.Square => p < 0.5f ? 0.7f : -0.7f,
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Waveform.Saw => (2f * p - 1f) * 0.8f,
                _ => white,
            };
            float v = tone * (1f - mix) + white * mix;
            float env = 1f;
            if (att > 0 && t < att) env = t / att;
            float fromEnd = dur - t;
            if (rel > 0 && fromEnd < rel) env = MathF.Min(env, fromEnd / rel);
            s[i] = v * env * vol;
        }
        return s;
    }

    private static float Fin(float v) => float.IsFinite(v) ? v : 0f;

    private static float Sane(float hz, float fallback) => float.IsFinite(hz) && hz > 0 ? Math.Clamp(hz, 20f, 20000f) : fallback;

    public override string ToString() => $"SoundClip \"{name}\"";
}
