using System.Globalization;
using TrapDummy.Engine;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Idle;

/// <summary>
/// A spawner's buy button: shows the price, looks buyable or not with the money the player holds (it stays
/// pressable either way) and takes the price when there is enough.
/// Listens: MoneyAmountChanged.
/// </summary>
public class TrapBuyButton : Component
{
    [Field] private Button? buyButton = null;
    [Field] private Text? costText = null;
    [Field] private Sprite? buyableSprite = null;
    [Field] private Sprite? notBuyableSprite = null;
    [Field] private Image? btnImage = null;
    [Field] private int _trapCost = 100;

    public Button? BuyButton => buyButton;
    public int TrapCost => _trapCost;
    public bool IsBuyable => SaveManager.GetMoneyAmount >= _trapCost;

    protected override void Awake() => UIEventManager.MoneyAmountChanged.AddListener(this, UpdateButton);

    public void SetCostText()
    {
        if (costText) costText!.text = _trapCost.ToString(CultureInfo.InvariantCulture);
    }

    public void SetCostText(int cost)
    {
        _trapCost = cost;
        SetCostText();
        UpdateButton();
    }

    private void UpdateButton()
    {
        if (btnImage) btnImage!.sprite = IsBuyable ? buyableSprite : notBuyableSprite;
    }

    public bool Buy()
    {
        if (!IsBuyable) return false;
        SaveManager.AddMoneyAmount(-_trapCost);
        return true;
    }
}
