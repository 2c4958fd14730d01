using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// What a blast looks and sounds like, played once when the object appears (mines, dynamite, grenades, a burst
/// tank): a burst of particles, a bright ball that swells and fades, a short screen flash and camera shake, a
/// bang; then the object removes itself. It deals no damage and pushes nothing: the trap that explodes does.
/// </summary>
public sealed class Explosion : Component, IUpdatable
{
    public ParticleSystem? burst;
    public int burstCount = 48;
    /// <summary>The fireball; it swells from its own scale to <see cref="flashGrowth"/> times it while fading out.</summary>
    public MeshRenderer? flash;
    public float flashDuration = 0.22f;
    public float flashGrowth = 2.6f;
    public Color screenFlashColor = new(1f, 0.85f, 0.5f, 1f);
    public float screenFlashAlpha = 0.35f;
    public float screenFlashDuration = 0.18f;
    public float shakeAmplitude = 0.35f;
    public float shakeDuration = 0.35f;
    public SoundClip? sound;
    public float volume = 1f;
    /// <summary>Seconds until the object removes itself (long enough for the last particle).</summary>
    public float lifetime = 1.6f;

    [NonSerialized] private float age;
    [NonSerialized] private Vector3 flashScale = Vector3.One;
    [NonSerialized] private Color flashColor = Color.White;

    /// <summary>True once the blast has gone off.</summary>
    public bool Played { get; private set; }

    protected override void Start() => Play();

    /// <summary>Sets the blast off now (once); the object is gone <see cref="lifetime"/> seconds later.</summary>
    [Wirable]
    public void Play()
    {
        if (Played) return;
        Played = true;
        if (burst) burst.Emit(Math.Max(0, burstCount));
        if (flash)
        {
            flashScale = flash.Transform.LocalScale;
            flashColor = flash.Material.color;
        }
        ScreenFlash.Flash(screenFlashColor, screenFlashAlpha, screenFlashDuration);
        CameraShakes.Add(shakeAmplitude, shakeDuration);
        Audio.Play(sound, volume, Rng.Range(0.92f, 1.08f));
        Destroy(GameObject, MathF.Max(0f, lifetime));
    }

    public void Update()
    {
        if (!Played || !flash) return;
        age += Time.DeltaTime;
        float t = flashDuration > 0 ? Math.Clamp(age / flashDuration, 0f, 1f) : 1f;
        float ease = 1f - (1f - t) * (1f - t);
        flash.Transform.LocalScale = flashScale * (1f + (flashGrowth - 1f) * ease);
        flash.Material.color = new Color(flashColor.r, flashColor.g, flashColor.b, flashColor.a * (1f - t));
        if (t >= 1f) flash.Enabled = false;
    }
}
