using System.Numerics;

namespace TrapDummy.Engine.Services;

/// <summary>
/// Camera shake: each shake moves the main camera by up to its amplitude (metres) along x and y, fading out
/// linearly over its duration in real seconds, so a shake started in a frozen or slowed game still ends.
/// The sum of all running shakes is capped at <see cref="MaxOffset"/>.
/// </summary>
public static class CameraShakes
{
    private static readonly List<Shake> shakes = new();

    static CameraShakes() => StaticState.Register(() =>
    {
        shakes.Clear();
        Offset = Vector3.Zero;
        MaxOffset = 1f;
    });

    /// <summary>The largest total displacement, in metres.</summary>
    public static float MaxOffset { get; set; } = 1f;

    /// <summary>This frame's displacement of the camera.</summary>
    public static Vector3 Offset { get; private set; }

    public static int Running => shakes.Count;

    public static void Add(float amplitude, float duration, float frequency = 25f)
    {
        if (!float.IsFinite(amplitude) || amplitude <= 0 || !float.IsFinite(duration) || duration <= 0) return;
        shakes.Add(new Shake(amplitude, duration, MathF.Max(0.1f, frequency), Rng.Range(0f, 100f), Rng.Range(0f, 100f)));
        Runtime.TryCurrent?.Service<CameraBrain>();
    }

    internal static void Advance(float realDt)
    {
        var sum = Vector3.Zero;
        for (int i = shakes.Count - 1; i >= 0; i--)
        {
            var s = shakes[i];
            s.Elapsed += realDt;
            if (s.Elapsed >= s.Duration)
            {
                shakes.RemoveAt(i);
                continue;
            }
            float fade = 1f - s.Elapsed / s.Duration;
            float w = s.Elapsed * s.Frequency * MathF.Tau;
            sum += new Vector3(MathF.Sin(w + s.PhaseX), MathF.Sin(w * 1.3f + s.PhaseY), 0f) * (s.Amplitude * fade);
        }
        float len = sum.Length();
        Offset = len > MaxOffset && len > 0 ? sum * (MaxOffset / len) : sum;
    }

    private sealed class Shake(float amplitude, float duration, float frequency, float phaseX, float phaseY)
    {
        public float Amplitude { get; } = amplitude;
        public float Duration { get; } = duration;
        public float Frequency { get; } = frequency;
        public float PhaseX { get; } = phaseX;
        public float PhaseY { get; } = phaseY;
        public float Elapsed;
    }
}
