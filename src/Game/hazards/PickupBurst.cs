using TrapDummy.Engine;
using TrapDummy.Engine.Services;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// What a pickup leaves when it is taken: a burst of particles, an optional screen flash and a sound at one fixed
/// pitch, then the object removes itself. It draws no numbers from the game's random source, so a coin picked up
/// in a recorded play leaves the rest of the play as it was.
/// </summary>
public sealed class PickupBurst : Component
{
    public ParticleSystem? burst;
    public int burstCount = 24;
    public SoundClip? sound;
    public float volume = 0.8f;
    public Color screenFlashColor = new(1f, 1f, 1f, 1f);
    /// <summary>0 = no flash.</summary>
    public float screenFlashAlpha;
    public float screenFlashDuration = 0.15f;
    public float lifetime = 0.8f;

    protected override void Start()
    {
        if (burst) burst.Emit(Math.Max(0, burstCount));
        if (screenFlashAlpha > 0) ScreenFlash.Flash(screenFlashColor, screenFlashAlpha, screenFlashDuration);
        Audio.Play(sound, volume, 1f);
        Destroy(GameObject, MathF.Max(0f, lifetime));
    }
}
