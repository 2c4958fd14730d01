using TrapDummy.Engine;

namespace TrapDummy.Game.DummyControl;

/// <summary>
/// One short sound per hit kind, synthesised in code (no sound files): a glove's thump, a saw's whine, a flame's
/// whoosh, a laser's zap, an explosion's boom, a spike's stab, a bullet's and an arrow's thunk, an electric
/// crackle, a bear trap's clang. Each is made once per run and kept.
/// </summary>
public static class HitSounds
{
    private const int Rate = SoundClip.SampleRate;
    private static readonly Dictionary<HitKind, SoundClip> made = new();

    static HitSounds() => StaticState.Register(made.Clear);

    public static SoundClip For(HitKind kind)
    {
        if (!made.TryGetValue(kind, out var clip)) made[kind] = clip = SoundClip.FromSamples("hit_" + kind.ToString().ToLowerInvariant(), Make(kind));
        return clip;
    }

    /// <summary>The samples of a kind's sound, peak-normalised to 0.9.</summary>
    public static float[] Make(HitKind kind)
    {
        var s = kind switch
        {
            HitKind.Glove => Glove(),
            HitKind.Saw => Saw(),
            HitKind.Blade => Blade(),
            HitKind.Spike => Spike(),
            HitKind.Flame => Flame(),
            HitKind.Laser => Laser(),
            HitKind.Explosion => Boom(),
            HitKind.Bullet => Bullet(),
            HitKind.Arrow => Arrow(),
            HitKind.Electric => Crackle(),
            HitKind.BearTrap => Clang(),
            _ => Thud(),
        };
        Normalise(s, 0.9f);
        return s;
    }

    // ---- the kinds -------------------------------------------------------------------------------------------

    /// <summary>A padded punch: a low sine that drops fast under a muffled slap.</summary>
    private static float[] Glove()
    {
        var s = Buffer(0.22f);
        var n = new Noise(11);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float body = MathF.Sin(Sweep(150f, 45f, t, 0.22f)) * Decay(t, 0.09f);
            lp += (n.Next() - lp) * 0.12f;
            s[i] = body + lp * 2.5f * Decay(t, 0.02f);
        }
        return s;
    }

    /// <summary>Teeth biting: a bright saw wave rising in pitch with a fast flutter, over grinding noise.</summary>
    private static float[] Saw()
    {
        var s = Buffer(0.38f);
        var n = new Noise(23);
        double ph = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float f = 900f + 500f * t / 0.38f + 60f * MathF.Sin(t * MathF.Tau * 38f);
            ph += f / Rate;
            float saw = (float)(2 * (ph - Math.Floor(ph)) - 1);
            float env = Attack(t, 0.01f) * Decay(t, 0.16f);
            s[i] = (saw * 0.6f + n.Next() * 0.25f * MathF.Abs(MathF.Sin(t * MathF.Tau * 38f))) * env;
        }
        return s;
    }

    /// <summary>A swish of rising noise and a short steel ring.</summary>
    private static float[] Blade()
    {
        var s = Buffer(0.25f);
        var n = new Noise(31);
        float hp = 0, prev = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float w = n.Next();
            hp = 0.85f * (hp + w - prev);
            prev = w;
            float swish = hp * MathF.Sin(MathF.PI * Math.Clamp(t / 0.12f, 0f, 1f));
            float ring = MathF.Sin(MathF.Tau * 2400f * t) * Decay(t, 0.05f) * (t > 0.08f ? 1f : 0f);
            s[i] = swish * 0.8f + ring * 0.4f;
        }
        return s;
    }

    /// <summary>A sharp point going in: a high click, a short mid thud and the point's thin metallic ring.</summary>
    private static float[] Spike()
    {
        var s = Buffer(0.14f);
        var n = new Noise(41);
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float click = n.Next() * Decay(t, 0.004f);
            float thud = MathF.Sin(Sweep(420f, 160f, t, 0.14f)) * Decay(t, 0.04f);
            float ring = MathF.Sin(MathF.Tau * 3100f * t) * Decay(t, 0.05f);
            s[i] = click * 0.9f + thud * 0.8f + ring * 0.5f;
        }
        return s;
    }

    /// <summary>A gas flame catching: low-passed noise that swells and fades, its brightness rising and falling.</summary>
    private static float[] Flame()
    {
        var s = Buffer(0.45f);
        var n = new Noise(53);
        float lp = 0, lp2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float bright = 0.03f + 0.2f * MathF.Sin(MathF.PI * t / 0.45f);
            lp += (n.Next() - lp) * bright;
            lp2 += (lp - lp2) * bright;
            s[i] = lp2 * MathF.Sin(MathF.PI * MathF.Min(1f, t / 0.45f)) * (1f + 0.3f * MathF.Sin(t * MathF.Tau * 17f));
        }
        return s;
    }

    /// <summary>A beam burning in: a square wave diving from high to low with a buzz on top.</summary>
    private static float[] Laser()
    {
        var s = Buffer(0.18f);
        double ph = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float f = 2200f * MathF.Pow(300f / 2200f, t / 0.18f);
            ph += f / Rate;
            float sq = ph - Math.Floor(ph) < 0.5 ? 0.6f : -0.6f;
            float buzz = MathF.Sin(MathF.Tau * 90f * t) > 0 ? 1f : 0.6f;
            s[i] = sq * buzz * Attack(t, 0.003f) * Decay(t, 0.08f);
        }
        return s;
    }

    /// <summary>A blast: a falling sub tone under a long rumble of low noise, with a crack at the start.</summary>
    private static float[] Boom()
    {
        var s = Buffer(0.9f);
        var n = new Noise(67);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float w = n.Next();
            lp += (w - lp) * (0.02f + 0.2f * Decay(t, 0.05f));
            float sub = MathF.Sin(Sweep(90f, 30f, t, 0.9f)) * Decay(t, 0.35f);
            s[i] = lp * 3f * Decay(t, 0.3f) + sub * 0.8f + w * 0.5f * Decay(t, 0.01f);
        }
        return s;
    }

    /// <summary>A slug landing: a very short knock, a falling tone and a tick of noise.</summary>
    private static float[] Bullet()
    {
        var s = Buffer(0.1f);
        var n = new Noise(71);
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            s[i] = MathF.Sin(Sweep(520f, 110f, t, 0.1f)) * Decay(t, 0.025f) + n.Next() * 0.6f * Decay(t, 0.006f);
        }
        return s;
    }

    /// <summary>A shaft sticking in: a woody knock and the shaft's twang after it.</summary>
    private static float[] Arrow()
    {
        var s = Buffer(0.3f);
        var n = new Noise(79);
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float knock = Tri(Sweep(260f, 170f, t, 0.3f)) * Decay(t, 0.03f) + n.Next() * 0.3f * Decay(t, 0.005f);
            float twang = MathF.Sin(MathF.Tau * 330f * t + 2f * MathF.Sin(MathF.Tau * 9f * t)) * Decay(t, 0.1f) * Attack(t, 0.02f);
            s[i] = knock + twang * 0.45f;
        }
        return s;
    }

    /// <summary>A shock: a mains buzz switched on and off at random, full of snapping sparks.</summary>
    private static float[] Crackle()
    {
        var s = Buffer(0.32f);
        var n = new Noise(83);
        var gate = new Noise(89);
        float open = 1f, spark = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            if (i % 441 == 0) open = gate.Next() > -0.2f ? 1f : 0.15f;
            if (gate.Next() > 0.996f) spark = 1f;
            spark *= 0.985f;
            float buzz = (MathF.Sin(MathF.Tau * 120f * t) > 0 ? 0.5f : -0.5f) + 0.3f * MathF.Sin(MathF.Tau * 360f * t);
            s[i] = (buzz * 0.5f * open + n.Next() * spark) * Decay(t, 0.18f);
        }
        return s;
    }

    /// <summary>Steel jaws snapping: a click and inharmonic ringing partials that die at different rates.</summary>
    private static float[] Clang()
    {
        var s = Buffer(0.4f);
        var n = new Noise(97);
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float ring = MathF.Sin(MathF.Tau * 523f * t) * Decay(t, 0.15f) + 0.6f * MathF.Sin(MathF.Tau * 1307f * t) * Decay(t, 0.08f)
                         + 0.4f * MathF.Sin(MathF.Tau * 2213f * t) * Decay(t, 0.04f);
            s[i] = ring * 0.6f + n.Next() * Decay(t, 0.005f);
        }
        return s;
    }

    /// <summary>A stuffed body against something hard: a dull low knock.</summary>
    private static float[] Thud()
    {
        var s = Buffer(0.16f);
        var n = new Noise(101);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            lp += (n.Next() - lp) * 0.08f;
            s[i] = Tri(Sweep(180f, 60f, t, 0.16f)) * Decay(t, 0.05f) + lp * 2f * Decay(t, 0.015f);
        }
        return s;
    }

    // ---- pieces ----------------------------------------------------------------------------------------------

    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    private static float T(int i) => i / (float)Rate;

    /// <summary>The phase (radians) at time t of a tone sweeping exponentially from f0 to f1 over the length.</summary>
    private static float Sweep(float f0, float f1, float t, float length)
    {
        float k = MathF.Log(f1 / f0) / length;
        return MathF.Tau * f0 * (MathF.Abs(k) < 1e-6f ? t : (MathF.Exp(k * t) - 1f) / k);
    }

    private static float Decay(float t, float tau) => MathF.Exp(-t / tau);

    private static float Attack(float t, float length) => length > 0 ? MathF.Min(1f, t / length) : 1f;

    private static float Tri(float phase)
    {
        float p = phase / MathF.Tau;
        p -= MathF.Floor(p);
        return 1f - 4f * MathF.Abs(p - 0.5f);
    }

    private static void Normalise(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        // a short fade at the end so the clip never stops on a click
        int fade = Math.Min(s.Length, Rate / 200);
        for (int i = 0; i < fade; i++) s[s.Length - 1 - i] *= i / (float)fade;
    }

    /// <summary>White noise of its own, so the sounds are the same every run and take nothing from the game's random numbers.</summary>
    private struct Noise(uint seed)
    {
        private uint state = seed * 2654435761u + 1u;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
