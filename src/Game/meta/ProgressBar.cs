/*
 * Start looks up the images that the other methods write to; while there is no fill image, moves
 * and jumps return without effect. MoveProgressBar turns the percentage into a 0–1 fill and hands
 * it to the Move coroutine, which steps fill and label frame by frame, while SetProgressBar writes
 * the fill directly. Progress is kept only in the fill image, so a move starts from whatever fill
 * it finds there.
 */
using System.Collections;
using System.Globalization;
using TrapDummy.Engine;
using TrapDummy.Engine.UI;

namespace TrapDummy.Game.Meta;

/// <summary>A percentage bar that scenes drive: its value is the fill image's fill amount, callers pass whole percentages.</summary>
public sealed class ProgressBar : Component
{
    public const float MoveSeconds = 0.3f;

    public GameObject? background;
    public GameObject? fill;
    /// <summary>Optional: shows the percentage.</summary>
    public Text? label;

    [NonSerialized] public Image? backgroundImage;
    [NonSerialized] public Image? fillImage;

    protected override void Start()
    {
        backgroundImage = background?.GetComponent<Image>();
        fillImage = fill?.GetComponent<Image>();
        if (fillImage is null) Log.Error($"ProgressBar on \"{GameObject.Name}\" has no fill image");
    }

    /// <summary>Animates to <paramref name="newValue"/> percent; overlapping calls run side by side.</summary>
    [Wirable]
    public void MoveProgressBar(float newValue)
    {
        if (fillImage is null) return;
        StartCoroutine(Move(newValue / 100f, MoveSeconds));
    }

    /// <summary>Jumps to <paramref name="value"/> percent; the label stays as it is.</summary>
    [Wirable]
    public void SetProgressBar(float value)
    {
        if (fillImage is null) return;
        Log.Line($"{fillImage.GameObject.Name} fill amount {fillImage.fillAmount.ToString(CultureInfo.InvariantCulture)}");
        fillImage.fillAmount = value / 100f;
    }

#pragma warning disable IDE1006 // the name scenes call
    public void updateImage(Sprite? fillSprite, Sprite? backgroundSprite)
#pragma warning restore IDE1006
    {
        if (fillImage is not null) fillImage.sprite = fillSprite;
        if (backgroundImage is not null) backgroundImage.sprite = backgroundSprite;
    }

    private IEnumerator Move(float end, float duration)
    {
        var image = fillImage!;
        float start = image.fillAmount, t = 0f;
        while (t < duration)
        {
            // Linear from the fill at the start: going from 0.2 to 0.8, it stands at 0.5 after
            // 0.15 of 0.3 seconds.
            image.fillAmount = start + (end - start) * Math.Clamp(t / duration, 0f, 1f);
            RefreshLabel();
            t += Time.DeltaTime;
            yield return null;
        }
        // The loop ends before drawing the final step, so the exact end value is set here; of
        // overlapping moves, the last to finish decides the fill.
        image.fillAmount = end;
        RefreshLabel();
    }

    private void RefreshLabel()
    {
        if (label is null || fillImage is null) return;
        // A fill of 0.125 gives 12.5 and shows 13%; default rounding, to even, would show 12%.
        label.text = MathF.Round(fillImage.fillAmount * 100f, MidpointRounding.AwayFromZero).ToString(CultureInfo.InvariantCulture) + "%";
    }
}
