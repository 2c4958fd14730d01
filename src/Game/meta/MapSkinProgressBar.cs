using System.Globalization;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Meta;

/// <summary>
/// The map's bar towards the next free section, with its percentage. Animated, it waits 1 s and fills in 0.5 s;
/// both run on real time, since the map is shown while a won level runs slowed down.
/// Raises: MapSkinUnlocked (when an animation to a full bar completes).
/// </summary>
public sealed class MapSkinProgressBar : Component
{
    public const float AnimationDelay = 1f;
    public const float AnimationSeconds = 0.5f;

    public Image? progressBar;
    public Text? progressText;

    private float _progress;

    public float Progress => _progress;

    public void SetProgress(float progress, bool animate)
    {
        _progress = progress;
        if (progressBar is null) return;
        var bar = progressBar;
        Tweens.Kill(bar);
        if (!animate)
        {
            bar.fillAmount = progress;
            ShowPercent(progress);
            return;
        }
        bar.FillTo(progress, AnimationSeconds).SetDelay(AnimationDelay).SetUpdate(TweenUpdate.UnscaledFrame)
            .OnUpdate(() => ShowPercent(bar.fillAmount))
            .OnComplete(() =>
            {
                ShowPercent(bar.fillAmount);
                if (progress >= 1f) MapEventManager.MapSkinUnlocked.Invoke();
            });
    }

    private void ShowPercent(float fill)
    {
        if (progressText is not null) progressText.text = Percent(fill);
    }

    /// <summary>A fill as a whole percentage, "67%".</summary>
    public static string Percent(float fill) =>
        MathF.Round(fill * 100f, MidpointRounding.AwayFromZero).ToString(CultureInfo.InvariantCulture) + "%";
}
