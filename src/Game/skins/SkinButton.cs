using System.Globalization;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Skins;

/// <summary>
/// One whole skin on the whole-skin screen: bought with money at its doubling price, then worn on press.
/// Shows its price and buy button until bought, the selected background while worn, and a black icon while
/// not owned. Listens: SkinChangeRequest · Raises: SkinChangeRequest.
/// </summary>
public sealed class SkinButton : Component
{
    public SkinName skinName;
    public GameObject? buyButton;
    public Text? priceLabel;
    public Image? skinIcon;
    public Image? background;
    public Sprite? DeselectedBg;
    public Sprite? SelectedBg;
    [NonSerialized] public bool unlocked;

    /// <summary>The publisher analytics event of a purchase: "unlock_skin_" and the skin's number in three digits.</summary>
    public static string UnlockEventName(SkinName skin) => "unlock_skin_" + ((int)skin).ToString("000", CultureInfo.InvariantCulture);

    protected override void Awake() => GlobalEventManager.SkinChangeRequest.AddListener(this, Refresh);

    protected override void Start() => Refresh();

    public void Refresh()
    {
        unlocked = SaveManager.GetSkinAvailability(skinName);
        if (buyButton) buyButton!.SetActive(!unlocked);
        if (priceLabel) priceLabel!.text = string.Format(CultureInfo.InvariantCulture, "{0}", BalanceDataManager.GetSkinPrice(skinName));
        if (background) background!.sprite = SaveManager.GetCurrentSkin == skinName.ToString() ? SelectedBg : DeselectedBg;
        if (skinIcon) skinIcon!.color = unlocked ? Color.White : Color.Black;
    }

    /// <summary>Buys the skin when the balance covers its price; false (and nothing changes) when it does not.</summary>
    public bool UnlockSkin()
    {
        int price = BalanceDataManager.GetSkinPrice(skinName);
        int balance = SaveManager.GetMoneyAmount;
        if (balance < price) return false;
        SaveManager.SaveMoneyAmount(balance - price);
        SaveManager.SaveSkinAvailability(skinName, true);
        PublisherAnalytics.CustomEvent(UnlockEventName(skinName));
        return true;
    }

    /// <summary>Wears the skin if it is owned or can be bought now; otherwise nothing.</summary>
    [Wirable]
    public void HandleSkinChoose()
    {
        if (!SaveManager.GetSkinAvailability(skinName) && !UnlockSkin()) return;
        SaveManager.SaveCurrentSkin(skinName.ToString());
        GlobalEventManager.SendSkinChangeRequest();
    }
}
