using TrapDummy.Engine;
using TrapDummy.Engine.Data;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Idle;

/// <summary>
/// One spawner of the trap bar: locked, buyable (its buy button shows) or unlocked (its icon takes presses and
/// hands out trap items). The state is restored from the store by the spawner manager.
/// Raises: TrapSpawnerBought.
/// </summary>
public class TrapSpawner : Component, IContentRules
{
    public enum State
    {
        Locked = 0,
        Buyable = 1,
        Unlocked = 2,
    }

    public static readonly Color LockedTint = new(0.5f, 0.5f, 0.5f, 1f);

    public BaseIdleTrap.TrapType trapType;
    [NonSerialized] public State currentState = State.Locked;
    [Field] private Image? image = null;
    [Field] private TrapBuyButton? buyButton = null;
    [Field] private int cost = 100;

    public TrapBuyButton? BuyButton => buyButton;
    public Image? Icon => image;
    public int Cost => cost;

    protected override void Awake()
    {
        SetState(State.Locked);
        if (!buyButton) return;
        buyButton!.SetCostText(cost);
        if (buyButton.BuyButton is { } b) b.onClick.AddListener(this, OnBuyButtonClicked);
    }

    public void SetState(State state)
    {
        currentState = state;
        if (buyButton) buyButton!.GameObject.SetActive(state == State.Buyable);
        if (!image) return;
        image!.raycastTarget = state == State.Unlocked;
        image.color = state == State.Unlocked ? Color.White : LockedTint;
    }

    [Wirable]
    public void OnBuyButtonClicked()
    {
        if (buyButton && buyButton!.Buy()) NewCoreEventManager.TrapSpawnerBought.Invoke(this);
    }

    public void Check(ContentRuleReport report)
    {
        if (cost < 0) report.Add(nameof(cost), $"must be 0 or more (buying takes it from the money), found {cost}");
        report.Unique("trapType", trapType, nameof(trapType));
    }
}
