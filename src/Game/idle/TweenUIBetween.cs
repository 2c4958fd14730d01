using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.UI;

namespace TrapDummy.Game.Idle;

/// <summary>Slides a UI element from over one scene object to over another, again and again (a finger showing a drag).</summary>
public class TweenUIBetween : Component
{
    public const float Seconds = 2f;

    public RectTransform? rectTransform;
    public Transform? firstTarget;
    public Transform? secondTarget;
    public Canvas? canvas;
    [NonSerialized] public Tween? tween;

    protected override void Start() => PlaceAtFirst();

    [Wirable]
    public void SetSecondTarget(Transform target)
    {
        secondTarget = target;
        PlaceAtFirst();
        TweenToFinalPosition();
    }

    [Wirable]
    public void TweenToFinalPosition()
    {
        if (!rectTransform || !canvas || !secondTarget) return;
        // One slide at a time: a second start must not leave the first one fighting it.
        if (tween is not null) Tweens.Kill(rectTransform);
        var p = canvas!.WorldToCanvasPosition(secondTarget!.Position);
        tween = rectTransform!.AnchorTo(new Vector2(p.X, p.Y), Seconds).SetSnapping(false).SetEase(Ease.OutCubic).SetLoops(-1, LoopType.Restart);
    }

    private void PlaceAtFirst()
    {
        if (!rectTransform || !canvas || !firstTarget) return;
        var p = canvas!.WorldToCanvasPosition(firstTarget!.Position);
        rectTransform!.anchoredPosition = new Vector2(p.X, p.Y);
    }
}
