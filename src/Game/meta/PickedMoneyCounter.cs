using System.Globalization;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Meta;

/// <summary>
/// The money picked up in this level so far, as "+N" beside a coin: hidden until the first coin (unless
/// <see cref="showAtZero"/>), then it pops on every coin. It counts what the level will pay for its pickups.
/// Listens: MoneyPicked.
/// </summary>
public sealed class PickedMoneyCounter : Component
{
    public Text? amount;
    /// <summary>The object shown once money is picked up (the counter's panel); may be empty.</summary>
    public GameObject? panel;
    /// <summary>Show "+0" from the start (a bonus level, where coins are all it pays).</summary>
    public bool showAtZero;

    [NonSerialized] private int picked;

    public int Picked => picked;

    protected override void Awake() => GlobalEventManager.MoneyPicked.AddListener(this, OnMoneyPicked);

    protected override void Start()
    {
        Show();
        if (panel) panel.SetActive(showAtZero);
    }

    private void OnMoneyPicked(int value)
    {
        picked = Persistence.SaveManager.SaturatingAdd(picked, value);
        Show();
        if (panel) panel.SetActive(true);
        if (amount && Alive(amount))
        {
            var t = amount.Transform;
            Tweens.Kill(t, complete: true);
            t.LocalScale = System.Numerics.Vector3.One;
            t.ScaleTo(new System.Numerics.Vector3(1.3f), 0.08f).SetLoops(2, LoopType.Yoyo).SetUpdate(TweenUpdate.UnscaledFrame);
        }
    }

    private void Show()
    {
        if (amount && Alive(amount)) amount.text = string.Format(CultureInfo.InvariantCulture, "+{0}", picked);
    }
}
