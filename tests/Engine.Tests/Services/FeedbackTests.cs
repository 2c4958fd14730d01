/*
 * Tests what a hit shows and plays through FeedbackPlayer, and where WorldPopups places a popup.
 * The player tests build a player with Player, call Play and compare the returned FeedbackResult
 * with the state it leaves in CameraShakes, ScreenFlash, the particle system and the audio device.
 * Time moves when the host runs a frame, so fading and the gap between sounds are stepped by a
 * chosen frame time. The popup tests call KeepInside directly and need no host.
 */
using System.Numerics;
using TrapDummy.Engine.Services;

namespace TrapDummy.Engine.Tests.Services;

public sealed class FeedbackTests
{
    /// <summary>
    /// The particle system gets no emission of its own: it does not start by itself, does not loop
    /// and has rate 0. The particle count after Play is then the burst from the hit alone.
    /// </summary>
    private static FeedbackPlayer Player(out ParticleSystem sparks)
    {
        var p = new GameObject("hit").AddComponent<FeedbackPlayer>();
        sparks = new GameObject("sparks").AddComponent<ParticleSystem>();
        sparks.playOnAwake = false;
        sparks.looping = false;
        sparks.emissionRate = 0f;
        p.particles = sparks;
        p.sound = SoundClip.Tone("hit", 300f, 0.1f);
        return p;
    }

    /// <summary>
    /// The rows fit 0.003 shake and 0.006 flash per unit of intensity, capped at 0.3 and 0.4, and 6
    /// particles plus one per 5 units, capped at 60. At 100 the flash would be 0.6 and is cut to
    /// 0.4, while the particles are still free at 26. NaN behaves as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 6)]
    [InlineData(10f, 0.03f, 0.06f, 8)]
    [InlineData(50f, 0.15f, 0.3f, 16)]
    [InlineData(100f, 0.3f, 0.4f, 26)]
    [InlineData(1000f, 0.3f, 0.4f, 60)]
    [InlineData(float.NaN, 0f, 0f, 6)]
    public void EachPart_GrowsWithTheIntensity_UpToItsCap(float intensity, float shake, float flash, int particles)
    {
        using var host = new HeadlessHost();
        var p = Player(out var sparks);
        var r = p.Play(new Vector3(1, 2, 3), intensity);
        Assert.Equal(shake, r.ShakeAmplitude, 5);
        Assert.Equal(flash, r.FlashAlpha, 5);
        Assert.Equal(particles, r.Particles);
        Assert.Equal(particles, sparks.ParticleCount);
        Assert.Equal(new Vector3(1, 2, 3), sparks.Transform.Position);
        // A shake of zero strength must not start a shake at all.
        Assert.Equal(shake > 0 ? 1 : 0, CameraShakes.Running);
        Assert.Equal(flash, ScreenFlash.Current.a, 5);
    }

    [Fact]
    public void TheFlash_FadesOutWithinItsDuration()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var p = Player(out _);
        p.Play(Vector3.Zero, 50f);
        var alphas = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            host.RunFrame();
            alphas.Add(ScreenFlash.Current.a);
        }
        // Intensity 50 starts the flash at 0.3, and it falls in a straight line over 0.12 s.
        // Frames of 0.05 s give 0.175, then 0.05, and the third frame at 0.15 s is past the end,
        // so 0.
        var expected = new[] { 0.3f * (1 - 0.05f / 0.12f), 0.3f * (1 - 0.1f / 0.12f), 0f, 0f };
        for (int i = 0; i < 4; i++) Assert.Equal(expected[i], alphas[i], 4);
    }

    [Fact]
    public void TheSound_VariesItsPitchWithinTheRange_AndCloseHitsPlayOnlyOnce()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var device = new SilentAudioDevice();
        TrapDummy.Engine.Audio.Device = device;
        // A fixed seed makes the pitches the same in each run, so the spread checked below cannot
        // fail by chance.
        Rng.Seed(7);
        var p = Player(out _);
        var pitches = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            var r = p.Play(Vector3.Zero, 5f);
            var again = p.Play(Vector3.Zero, 5f); // same moment: no second sound
            Assert.False(again.Sound);
            pitches.Add(r.Pitch);
            // Moves time on by 0.1 s, enough for the next hit to sound again.
            host.RunFrame();
        }
        // Forty calls to Play, but one sound per moment, makes 20.
        Assert.Equal(20, device.Played.Count);
        Assert.All(device.Played, s => Assert.InRange(s.pitch, 0.88f, 1.12f));
        // The range check alone would also pass with a constant pitch; this one demands real
        // variation.
        Assert.True(pitches.Distinct().Count() > 10);
        Assert.All(device.Played, s => Assert.Equal("hit", s.clip));
    }

    [Fact]
    public void PartsSwitchedOff_DoNothing()
    {
        using var host = new HeadlessHost();
        var p = Player(out var sparks);
        p.shake = false;
        p.flash = false;
        p.particles = null;
        p.sound = null;
        // At intensity 80 the parts would give clear values, a shake of 0.24 for one, so the zeros
        // come from the switches and the missing references.
        Assert.Equal(new FeedbackResult(0, 0, 0, 0, false), p.Play(Vector3.Zero, 80f));
        Assert.Equal(0, CameraShakes.Running);
        Assert.Equal(0f, ScreenFlash.Current.a);
        Assert.Equal(0, sparks.ParticleCount);
    }

    [Theory]
    [InlineData(600f, 400f, 600f, 400f)]      // well inside: where it was
    [InlineData(-50f, 400f, 40f, 400f)]       // past the left edge (a hit on the left wall): in by the margin
    [InlineData(1800f, 400f, 1680f, 400f)]    // past the right edge: its right side on the margin (1920 − 40 − 200)
    [InlineData(900f, -30f, 900f, 40f)]       // risen above the top
    [InlineData(900f, 1070f, 900f, 960f)]     // below the bottom (1080 − 40 − 80)
    [InlineData(1900f, 1070f, 1680f, 960f)]   // a corner: both axes
    public void APopup_StaysInsideTheSafeMargin(float x, float y, float ex, float ey)
    {
        // The popup is 200 × 80 px and the margin at 1080 rows is 40 px, so the top left corner
        // may lie from 40 to 1680 across and from 40 to 960 down.
        var at = WorldPopups.KeepInside(new Vector2(x, y), new Vector2(200f, 80f), 1920, 1080);
        Assert.Equal(new Vector2(ex, ey), at);
    }

    [Fact]
    public void ThePopupMargin_ScalesWithTheWindow_AndATooWideTextIsCentred()
    {
        // 720 rows: the margin is 40 × 720 / 1080 ≈ 26.7 px
        Assert.Equal(40f * 720f / 1080f, WorldPopups.KeepInside(new Vector2(-10f, 300f), new Vector2(100f, 40f), 1280, 720).X, 3);
        // wider than the room between the margins: centred, so both ends are cut alike rather than one entirely
        var wide = WorldPopups.KeepInside(new Vector2(-400f, 300f), new Vector2(700f, 40f), 640, 360);
        // Gives −30: the 700 px text sticks out 30 px on both sides of the 640 px window.
        Assert.Equal((640f - 700f) / 2f, wide.X, 3);
    }
}
