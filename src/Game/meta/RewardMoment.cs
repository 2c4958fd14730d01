using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.UI;

namespace TrapDummy.Game.Meta;

/// <summary>
/// The short moment of a reward on the shop and chest screens: confetti bursts in the 3D world around the
/// preview dummy, a chime, and the rewarded tile popping with a ring of sparks flying off it. It runs on real
/// time, so it plays the same whatever the time scale the last level left. The money display counts up by itself.
/// </summary>
public sealed class RewardMoment : Component
{
    public const float PopSeconds = 0.35f;
    public const float SparkSeconds = 0.6f;

    /// <summary>The 3D bursts to play (non-looping particle effects).</summary>
    public List<ParticleSystem> bursts = new();
    public SoundClip? sound;
    /// <summary>The picture of one spark; none: no sparks.</summary>
    public Sprite? sparkSprite;
    public Color sparkColor = new(1f, 0.82f, 0.25f, 1f);
    public int sparkCount = 10;
    public float sparkDistance = 170f;
    public float sparkSize = 44f;

    /// <summary>How many times it has played (tests and tools).</summary>
    public int Played { get; private set; }

    /// <summary>Plays the moment; <paramref name="at"/> is the tile that pops and throws the sparks (optional).</summary>
    public void Play(RectTransform? at)
    {
        Played++;
        foreach (var b in bursts)
            if (b is not null && Alive(b)) b.Play();
        Audio.Play(sound);
        if (at is null || !Alive(at)) return;
        var tile = at.Transform;
        Tweens.Kill(tile);
        tile.LocalScale = new Vector3(1.25f);
        tile.ScaleTo(1f, PopSeconds).SetEase(Ease.OutBack).SetUpdate(TweenUpdate.UnscaledFrame);
        if (sparkSprite is not null) Sparks(at);
    }

    private void Sparks(RectTransform at)
    {
        for (int i = 0; i < sparkCount; i++)
        {
            var go = new GameObject("Spark");
            go.Transform.SetParent(at.Transform, worldPositionStays: false);
            var rt = go.AddComponent<RectTransform>();
            rt.sizeDelta = new Vector2(sparkSize, sparkSize);
            rt.anchoredPosition = Vector2.Zero;
            var image = go.AddComponent<Image>();
            image.sprite = sparkSprite;
            image.color = sparkColor;
            image.raycastTarget = false;
            float angle = i * MathF.Tau / Math.Max(1, sparkCount);
            var to = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * sparkDistance;
            rt.AnchorTo(to, SparkSeconds).SetEase(Ease.OutQuad).SetUpdate(TweenUpdate.UnscaledFrame);
            Tweens.To(() => image.color.a, a => image.color = image.color with { a = a }, 0f, SparkSeconds, image)
                .SetEase(Ease.InQuad).SetUpdate(TweenUpdate.UnscaledFrame).OnComplete(() => Destroy(go));
        }
    }
}
