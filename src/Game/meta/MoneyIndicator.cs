using System.Globalization;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Meta;

/// <summary>
/// Shows the stored balance and counts to each new one from the number it shows. Counts run on real time, so
/// a frozen or slowed level does not hold the display back, and end on the exact balance.
/// Listens: MoneyAmountChanged.
/// </summary>
public sealed class MoneyIndicator : Component
{
    public const float CountSeconds = 0.4f;

    /// <summary>The text that shows the balance as a plain decimal integer.</summary>
    public Text? balance;

    protected override void Awake() => UIEventManager.MoneyAmountChanged.AddListener(this, OnMoneyAmountChanged);

    protected override void Start()
    {
        if (balance is null) return;
        balance.text = Format(SaveManager.GetMoneyAmount);
    }

    private void OnMoneyAmountChanged()
    {
        if (balance is null || !Alive(balance)) return;
        var text = balance;
        Tweens.Kill(text);
        int to = SaveManager.GetMoneyAmount;
        // A label someone else wrote into counts from the balance instead of failing.
        if (!int.TryParse(text.text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int from)) from = to;
        text.CountTo(from, to, CountSeconds).SetUpdate(TweenUpdate.UnscaledFrame).OnComplete(() => text.text = Format(to));
    }

    private static string Format(int value) => string.Format(CultureInfo.InvariantCulture, "{0}", value);
}
