using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.UI;

namespace TrapDummy.Game.Idle;

/// <summary>Keeps a UI element over a scene object (a hint over a slot, a finger over a button in the world).</summary>
public class PosUIOnObj : Component
{
    public RectTransform? rectTransform;
    public Vector3 offset;
    public Transform? target;
    public Canvas? canvas;

    protected override void Start() => UpdateStartPosition();

    protected override void OnEnable()
    {
        // Its target may be placed in the same frame; look again a moment later.
        if (started) Invoke(nameof(UpdateStartPosition), 0.1f);
    }

    private bool started;

    public void UpdateStartPosition()
    {
        started = true;
        if (!rectTransform || !target || !canvas) return;
        var p = canvas!.WorldToCanvasPosition(target!.Position + offset);
        rectTransform!.anchoredPosition = new Vector2(p.X, p.Y);
    }
}
