using TrapDummy.Engine;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// A coin: collected, it adds its amount to the money the level pays when it is won.
/// Raises: MoneyPicked.
/// </summary>
public sealed class CollectibleMoney : Collectible
{
    public int moneyAmount = 25;

    public override void HandleDummyCollision()
    {
        base.HandleDummyCollision();
        Log.Line($"Money picked: {moneyAmount}");
        GlobalEventManager.MoneyPicked.Invoke(moneyAmount);
    }
}
