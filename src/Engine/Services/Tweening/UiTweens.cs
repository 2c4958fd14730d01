using System.Globalization;
using System.Numerics;
using TrapDummy.Engine.UI;

namespace TrapDummy.Engine.Services;

/// <summary>Tweens of UI elements: anchored position, fill amount and a counter shown in a text.</summary>
public static class UiTweens
{
    public static ValueTween<Vector2> AnchorTo(this RectTransform rt, Vector2 to, float duration) =>
        Tweens.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, to, duration, rt);

    public static ValueTween<float> FillTo(this Image image, float to, float duration) =>
        Tweens.To(() => image.fillAmount, v => image.fillAmount = v, to, duration, image);

    /// <summary>Counts from <paramref name="from"/> to <paramref name="to"/> in whole numbers, written as plain decimals (no separators).</summary>
    public static ValueTween<float> CountTo(this Text text, int from, int to, float duration) =>
        Tweens.Count(from, to, duration, v => text.text = v.ToString(CultureInfo.InvariantCulture), text);
}
