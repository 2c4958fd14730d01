using System.Globalization;
using TrapDummy.Engine;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Meta;

/// <summary>A fixed sum of money for a video; its label shows the sum. Raises (through the store): MoneyAmountChanged.</summary>
public sealed class RVMoneyButton : BasicRVButton
{
    public PlacementType placementType;
    /// <summary>The label that shows the sum, "+500".</summary>
    public Text? moneyValue;
    [Field] private int _moneyValue = 500;

    public int MoneyValue => _moneyValue;

    protected override void DefinePlacementName()
    {
        switch (placementType)
        {
            case PlacementType.Locker: _placementName = RVNamingManager.LockerAddMoneyRV; break;
            case PlacementType.FloatingShop: _placementName = RVNamingManager.FloatingShopAddMoneyRV; break;
            default: _placementName = RVNamingManager.ChestScreenAddKeysRV; break;
        }
        if (moneyValue is not null) moneyValue.text = string.Format(CultureInfo.InvariantCulture, "+{0}", _moneyValue);
    }

    public override void GrantReward() => SaveManager.AddMoneyAmount(_moneyValue);
}
