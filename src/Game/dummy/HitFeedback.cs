using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;

namespace TrapDummy.Game.DummyControl;

/// <summary>
/// What a hit looks and sounds like, played at a position with an intensity (damage × the dummy's feedback
/// factor): a camera shake, a flash of the dummy's surfaces, a sound whose loudness follows the intensity.
/// Effects run on real time, so a hit during the win's slow motion still ends promptly.
/// </summary>
public sealed class HitFeedback : Component, IUpdatable
{
    /// <summary>The intensity at which every effect reaches its full size.</summary>
    public float fullIntensity = 200f;
    /// <summary>Camera shake at full intensity, metres.</summary>
    public float shakeAmplitude = 0.25f;
    public float shakeDuration = 0.3f;
    /// <summary>The renderers that flash; none means every renderer below this object.</summary>
    public List<MeshRenderer> flashRenderers = new();
    public Color flashColor = new(1f, 0.25f, 0.2f, 1f);
    public float flashDuration = 0.12f;
    public SoundClip? sound;
    /// <summary>Bursts at the hit, up to <see cref="maxParticles"/> at full intensity.</summary>
    public ParticleSystem? particles;
    public int maxParticles = 24;
    /// <summary>Intensities below this play nothing (grazing touches).</summary>
    public float minimumIntensity = 1f;
    /// <summary>Shortest real time between two hit sounds: a beam or a flame hurts every frame, and a sound
    /// restarted sixty times a second is a buzz, not a hit.</summary>
    public float soundInterval = 0.08f;

    [NonSerialized] private float flashLeft;
    [NonSerialized] private float lastSoundAt = float.NegativeInfinity;
    [NonSerialized] private readonly List<(MeshRenderer renderer, Color emission)> flashing = new();

    /// <summary>Hits played so far, with their strength 0–1 (for the debug overlay and tests).</summary>
    public int Played { get; private set; }
    public float LastStrength { get; private set; }
    public Vector3 LastPosition { get; private set; }

    public void Play(Vector3 position, float intensity)
    {
        if (!float.IsFinite(intensity) || intensity < minimumIntensity) return;
        float k = Math.Clamp(intensity / MathF.Max(1e-3f, fullIntensity), 0.1f, 1f);
        Played++;
        LastStrength = k;
        LastPosition = position;
        CameraShakes.Add(shakeAmplitude * k, shakeDuration);
        // the pitch is drawn for every hit, sounded or not, so the game's random sequence stays as it was
        float pitch = Rng.Range(0.9f, 1.1f);
        float now = Time.RealTimeSinceStartup;
        if (now - lastSoundAt >= soundInterval)
        {
            lastSoundAt = now;
            Audio.Play(sound, 0.4f + 0.6f * k, pitch);
        }
        if (particles)
        {
            particles.Transform.Position = position;
            particles.Emit(Math.Max(3, (int)(maxParticles * k)));
        }
        StartFlash(k);
    }

    private void StartFlash(float k)
    {
        if (flashLeft <= 0)
        {
            flashing.Clear();
            var list = flashRenderers.Count > 0 ? flashRenderers.ToArray() : GetComponentsInChildren<MeshRenderer>();
            foreach (var r in list)
                if (r) flashing.Add((r, r.Material.emission));
        }
        flashLeft = flashDuration;
        var glow = new Color(flashColor.r * k, flashColor.g * k, flashColor.b * k, 1f);
        foreach (var (r, _) in flashing)
            if (r) r.Material.emission = glow;
    }

    public void Update()
    {
        if (flashLeft <= 0) return;
        flashLeft -= Time.UnscaledDeltaTime;
        if (flashLeft > 0) return;
        foreach (var (r, emission) in flashing)
            if (r) r.Material.emission = emission;
        flashing.Clear();
    }
}
