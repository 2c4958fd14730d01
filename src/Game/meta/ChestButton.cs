using System.Globalization;
using TrapDummy.Engine;
using TrapDummy.Engine.Stores;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Skins;

namespace TrapDummy.Game.Meta;

/// <summary>
/// One chest of the chest screen. A press with a key left opens it: one key is spent, and its cash goes to the
/// balance or its section to the player (through the screen); the key, the money and the section are written
/// together as one change of the save file.
/// Raises: KeyStatusChanged, PrizeSlotClicked (a section chest).
/// </summary>
public sealed class ChestButton : Component
{
    public ChestButtonSettings? chestButtonSettings;
    public Text? moneyText;
    public Image? moneyIcon;
    public Image? chestImage;
    /// <summary>Optional: played when the chest opens.</summary>
    public RewardMoment? rewardMoment;

    [NonSerialized] public ChestType chestType = ChestType.Regular;
    [NonSerialized] public bool isChestOpened;
    [NonSerialized] public SkinPartSettings? prizeSkinPartSettings;
    private int _moneyPrize;

    public bool IsChestOpened => isChestOpened;
    public Sprite? ChestIcon => chestButtonSettings?.chestIcon;
    public Sprite? GiftIcon => chestButtonSettings?.giftIcon;
    public int MoneyPrize => _moneyPrize;

    protected override void Awake()
    {
        if (chestImage is not null) chestImage.sprite = ChestIcon;
    }

    public void SetChestPrize(SkinPartSettings skinPartSettings)
    {
        prizeSkinPartSettings = skinPartSettings;
        chestType = ChestType.Skin;
    }

    public void SetChestPrize(int moneyPrize, bool regularChest)
    {
        _moneyPrize = moneyPrize;
        prizeSkinPartSettings = null;
        chestType = regularChest ? ChestType.Regular : ChestType.MoneyGift;
        if (moneyText is not null) moneyText.text = moneyPrize.ToString(CultureInfo.InvariantCulture);
    }

    [Wirable]
    public void OnClick()
    {
        if (isChestOpened || SaveManager.CurrentKeyCount <= 0) return;
        using (SaveFile.Batch())
        {
            isChestOpened = true;
            SaveManager.CurrentKeyCount = SaveManager.CurrentKeyCount - 1;
            ChestScreenEventManager.KeyStatusChanged.Invoke();
            if (chestType == ChestType.Skin && prizeSkinPartSettings is { } section)
                ChestScreenEventManager.PrizeSlotClicked.Invoke(section);
            else
            {
                int balance = SaveManager.AddMoneyAmount(_moneyPrize);
                Log.Line($"Money prize: {_moneyPrize} added to player; Current money amount: {balance}");
            }
        }
        ShowOpened();
        if (rewardMoment is not null && Alive(rewardMoment)) rewardMoment.Play(GetComponent<RectTransform>());
    }

    private void ShowOpened()
    {
        if (chestType == ChestType.Regular)
        {
            if (chestImage is not null) chestImage.GameObject.SetActive(false);
            if (moneyIcon is not null) moneyIcon.GameObject.SetActive(true);
            if (moneyText is not null) moneyText.GameObject.SetActive(true);
            return;
        }
        if (chestImage is not null) chestImage.sprite = GiftIcon;
    }
}
