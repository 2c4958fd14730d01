/*
 * Checks generated clips by the samples themselves, judging pitch by counting sign changes, and
 * checks playback through a device that records what it is asked to play.
 */
using TrapDummy.Engine;
using TrapDummy.Engine.Stores;

namespace TrapDummy.Engine.Tests.Audio;

public sealed class AudioTests
{
    /// <summary>
    /// A tone changes sign twice per cycle, so the count is about 2 × frequency × seconds; zero
    /// counts as positive.
    /// </summary>
    private static int ZeroCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }

    [Fact]
    public void Tone_HasItsLengthAndPitch_AndFadesInAndOut()
    {
        var clip = SoundClip.Tone("beep", 441f, 0.5f);
        var s = clip.Samples;
        Assert.Equal(SoundClip.SampleRate / 2, s.Length);
        // 441 Hz for half a second is 220.5 cycles, hence 441 crossings, give or take 4.
        Assert.InRange(ZeroCrossings(s), 2 * 441 / 2 - 4, 2 * 441 / 2 + 4);
        Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.02f);
        Assert.True(s.ToArray().Max() > 0.7f);
    }

    [Fact]
    public void Sweep_RisesInPitch()
    {
        var s = SoundClip.Tone("whoop", 200f, 1f, Waveform.Triangle, endFrequency: 1600f).Samples;
        int q = s.Length / 4;
        // The factor 4 needs a geometric sweep, whose quarters differ by about 4.8; a linear one
        // reaches only 3.8.
        Assert.True(ZeroCrossings(s[^q..]) > 4 * ZeroCrossings(s[..q]));
    }

    [Fact]
    public void BrokenDescription_GivesSilenceOrDefaults_NotAnError()
    {
        var clip = new SoundClip { duration = float.NaN, frequency = -5 };
        Assert.Equal(0, clip.Samples.Length);
        // Samples must follow the changed duration.
        clip.duration = 0.1f;
        Assert.True(ZeroCrossings(clip.Samples) > 60); // fell back to 440 Hz
    }

    [Fact]
    public void Play_AppliesMasterVolume_AndMutesWhileUnfocused()
    {
        using var host = new HeadlessHost();
        var device = new SilentAudioDevice();
        Engine.Audio.Device = device;
        var clip = SoundClip.Tone("hit", 300f, 0.1f);
        Engine.Audio.MasterVolume = 0.5f;

        Assert.True(Engine.Audio.Play(clip, 0.8f, pitch: 1.5f));
        Engine.Audio.HasFocus = false;
        Assert.False(Engine.Audio.Play(clip));
        Engine.Audio.MuteWhenUnfocused = false;
        Assert.True(Engine.Audio.Play(clip, 2f, float.NaN));
        Assert.False(Engine.Audio.Play(null));

        // 0.8 × 0.5 gives 0.4; volume 2 is capped at 1 and a NaN pitch becomes 1. The refused
        // plays leave no entry.
        Assert.Equal(new[] { ("hit", 0.4f, 1.5f), ("hit", 0.5f, 1f) }, device.Played);
        Assert.Equal(0.5f, SettingsStore.GetFloat(Engine.Audio.MasterVolumeKey, 1f));
    }
}
