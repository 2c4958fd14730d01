using System.Numerics;

namespace TrapDummy.Engine.Services;

/// <summary>What one <see cref="FeedbackPlayer.Play"/> did, part by part (0 for a part that is off or empty).</summary>
public readonly record struct FeedbackResult(float ShakeAmplitude, float FlashAlpha, int Particles, float Pitch, bool Sound);

/// <summary>
/// A hit effect configured in scene data: played at a position with an intensity, it shakes the camera
/// (amplitude grows with the intensity up to a cap), flashes the screen briefly, throws a particle burst at
/// the position and plays a generated sound with a little pitch variation. Each part can be switched off.
/// </summary>
public sealed class FeedbackPlayer : Component
{
    public bool shake = true;
    /// <summary>Metres of shake per unit of intensity, and the largest shake.</summary>
    public float shakePerIntensity = 0.003f;
    public float shakeMax = 0.3f;
    public float shakeDuration = 0.25f;
    public float shakeFrequency = 22f;

    public bool flash = true;
    public Color flashColor = new(1f, 0.25f, 0.2f, 1f);
    public float flashPerIntensity = 0.006f;
    public float flashMax = 0.4f;
    public float flashDuration = 0.12f;

    /// <summary>The effect that bursts at the hit (it is moved there first), or none.</summary>
    public ParticleSystem? particles;
    public int burstBase = 6;
    public float burstPerIntensity = 0.2f;
    public int burstMax = 60;

    public SoundClip? sound;
    public float volume = 0.8f;
    /// <summary>The pitch is 1 plus or minus up to this much.</summary>
    public float pitchVariation = 0.12f;
    /// <summary>Hits closer together than this (real seconds) play no second sound, so a beam that hurts every frame does not buzz.</summary>
    public float soundInterval = 0.06f;

    private float lastSoundAt = float.NegativeInfinity;

    /// <summary>Raised after every play (tools and tests).</summary>
    public event Action<Vector3, float, FeedbackResult>? Played;

    [Wirable]
    public void PlayHere() => Play(Transform.Position, 1f);

    public FeedbackResult Play(Vector3 position, float intensity = 1f)
    {
        if (!float.IsFinite(intensity) || intensity < 0) intensity = 0;
        float amplitude = 0, alpha = 0, pitch = 0;
        int count = 0;
        bool sounded = false;

        if (shake && intensity > 0)
        {
            amplitude = MathF.Min(MathF.Max(0, shakeMax), MathF.Max(0, shakePerIntensity) * intensity);
            CameraShakes.Add(amplitude, shakeDuration, shakeFrequency);
        }
        if (flash && intensity > 0)
        {
            alpha = MathF.Min(Math.Clamp(flashMax, 0f, 1f), MathF.Max(0, flashPerIntensity) * intensity);
            ScreenFlash.Flash(flashColor, alpha, flashDuration);
        }
        if (EngineObject.Alive(particles))
        {
            count = (int)Math.Clamp(MathF.Round(burstBase + burstPerIntensity * intensity), 0, Math.Max(0, burstMax));
            if (count > 0)
            {
                particles.Transform.Position = position;
                particles.Emit(count);
            }
        }
        if (sound is not null)
        {
            float now = Runtime.Current.Time.RealTimeSinceStartup;
            if (now - lastSoundAt >= soundInterval - 1e-5f)
            {
                float v = MathF.Abs(pitchVariation);
                pitch = 1f + (v > 0 ? Rng.Range(-v, v) : 0f);
                sounded = Audio.Play(sound, volume, pitch);
                if (sounded) lastSoundAt = now;
            }
        }
        var result = new FeedbackResult(amplitude, alpha, count, pitch, sounded);
        try { Played?.Invoke(position, intensity, result); }
        catch (Exception e) { Runtime.ReportCallbackException(this, "Played", e); }
        return result;
    }
}

/// <summary>A full-screen colour that fades out; the desktop draws <see cref="Current"/> over the world each frame.</summary>
public static class ScreenFlash
{
    private static Color color;
    private static float peak, duration, startedAt;

    static ScreenFlash() => StaticState.Register(() => peak = 0);

    /// <summary>Starts a flash, unless a stronger one is showing now.</summary>
    public static void Flash(Color c, float alpha, float seconds)
    {
        if (!float.IsFinite(alpha) || alpha <= 0 || !float.IsFinite(seconds) || seconds <= 0) return;
        if (Current.a >= alpha) return;
        color = c;
        peak = Math.Clamp(alpha, 0f, 1f);
        duration = seconds;
        startedAt = Now;
    }

    /// <summary>The colour to draw over the whole screen now (alpha 0 when there is no flash). Fades in real time.</summary>
    public static Color Current
    {
        get
        {
            if (peak <= 0) return Color.Clear;
            float t = (Now - startedAt) / duration;
            if (t >= 1f)
            {
                peak = 0;
                return Color.Clear;
            }
            return color.WithAlpha(peak * (1f - MathF.Max(0f, t)));
        }
    }

    private static float Now => Runtime.TryCurrent?.Time.RealTimeSinceStartup ?? 0f;
}
