using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.Stores;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Skins;

namespace TrapDummy.Game.Meta;

/// <summary>
/// A shop tile for one skin section: its icon (or a lock), a buy button and a background that shows whether the
/// section is the one on the preview dummy. Pressing the tile tries the section on (a second press takes it off
/// again) or, when it is owned, wears it; the buy button buys it with money or a video. A blank slot (no section)
/// shows nothing and takes no presses. The slot listens to section changes once while it shows a section and
/// not at all while blank; a video that ends after the slot has moved on or gone still stores the purchase.
/// Listens: SectionChangeRequest (while showing a section) · Raises: SectionChangeRequest.
/// </summary>
public sealed class SkinPartSlot : Component
{
    public Image? icon;
    public SkinPartBuyButton? buyButton;
    /// <summary>The tile's own image: its background, and what takes the tile's presses.</summary>
    public Image? backgroundIcon;
    public Sprite? selectedBackground;
    public Sprite? unselectedBackground;
    public Sprite? lockedIconSprite;
    /// <summary>Optional: shown in the buy button's place once the section is owned.</summary>
    public GameObject? boughtMark;
    /// <summary>Optional: played when a purchase is granted on screen.</summary>
    public RewardMoment? rewardMoment;

    private SkinPartSettings? _skinPartSettings;
    private bool _isBought;
    private bool _locked;
    private bool _selected;
    private bool _listening;

    public SkinPartSettings? SkinPart => _skinPartSettings;
    public bool IsBought => _isBought;
    public bool IsLocked => _locked;
    public bool IsSelected => _selected;
    public bool IsBlank => _skinPartSettings is null;

    protected override void Awake() => AtDestroy(StopListening);

    /// <summary>Shows <paramref name="skinPartSettings"/>, or makes the slot blank when it is none.</summary>
    public void SetSkinPart(SkinPartSettings? skinPartSettings)
    {
        if (skinPartSettings is null)
        {
            SetAsBlank();
            return;
        }
        _skinPartSettings = skinPartSettings;
        StartListening();
        var status = SaveManager.GetSkinSection(skinPartSettings.skinName, skinPartSettings.skinSectionType);
        _isBought = status == SkinSectionStatus.Purchased;
        _locked = status == SkinSectionStatus.Locked;
        _selected = false;
        if (backgroundIcon is not null) backgroundIcon.raycastTarget = !_locked;
        if (buyButton is not null)
        {
            buyButton.SetPrice(skinPartSettings.priceType, skinPartSettings.price);
            buyButton.GameObject.SetActive(!_isBought && !_locked);
        }
        if (boughtMark is not null) boughtMark.SetActive(_isBought);
        if (icon is not null)
        {
            icon.GameObject.SetActive(true);
            icon.sprite = _locked ? lockedIconSprite : skinPartSettings.icon;
        }
        ShowSelected(Worn(skinPartSettings.skinSectionType) == skinPartSettings.skinName);
    }

    /// <summary>Shows no section: no icon, no buy button, no presses, and no listening to section changes.</summary>
    public void SetAsBlank()
    {
        _skinPartSettings = null;
        _isBought = _locked = _selected = false;
        StopListening();
        if (icon is not null) icon.GameObject.SetActive(false);
        if (buyButton is not null) buyButton.GameObject.SetActive(false);
        if (boughtMark is not null) boughtMark.SetActive(false);
        if (backgroundIcon is not null) backgroundIcon.raycastTarget = false;
        ShowSelected(false);
    }

    /// <summary>The tile's press: try the section on or take it off again; an owned section is also worn from now on.</summary>
    [Wirable]
    public void SelectPartOnDummy()
    {
        if (_skinPartSettings is not { } part || _locked) return;
        var section = part.skinSectionType;
        var worn = Worn(section);
        if (worn == part.skinName) _selected = false;
        Log.Line($"{(_selected ? "True" : "False")} Selected");
        if (_selected)
        {
            SkinEventManager.SectionChangeRequest.Invoke(section, worn);
            return;
        }
        SkinEventManager.SectionChangeRequest.Invoke(section, part.skinName);
        Log.Line($"Part on dummy selected skin name: {part.skinName} skin section type: {section}");
        if (_isBought) Wear(part);
    }

    /// <summary>The buy button's press: pays with money (when the balance covers the price) or with a video.</summary>
    [Wirable]
    public void PurchasePart()
    {
        if (_skinPartSettings is not { } part || _isBought || _locked) return;
        if (part.priceType == PriceType.RewardVideo)
        {
            if (Build.IsDevelopment) Grant();
            else Advertising.ShowRewardedVideo(RVNamingManager.FloatingShopSkinPartRV, success => OnVideoFinished(part, success));
            return;
        }
        if (SaveManager.GetMoneyAmount < part.price) return;
        using (SaveFile.Batch())
        {
            SaveManager.SaveMoneyAmount(SaveManager.GetMoneyAmount - part.price);
            Grant();
        }
    }

    /// <summary>
    /// The network's answer for a video purchase of <paramref name="part"/>. When the slot is gone or shows another
    /// section by now (a video outlasting its screen or page), the purchase is still stored, and nothing on screen
    /// is touched.
    /// </summary>
    private void OnVideoFinished(SkinPartSettings part, bool success)
    {
        if (!success) return;
        if (!Alive(this) || !ReferenceEquals(_skinPartSettings, part))
        {
            SaveManager.SaveSkinSection(part.skinName, part.skinSectionType, SkinSectionStatus.Purchased);
            Log.Line($"Video purchase of {part.skinName} {part.skinSectionType} stored after its slot moved on");
            return;
        }
        Grant();
    }

    private void Grant()
    {
        var part = _skinPartSettings!;
        using (SaveFile.Batch())
        {
            SaveManager.SaveSkinSection(part.skinName, part.skinSectionType, SkinSectionStatus.Purchased);
            _isBought = true;
            SelectPartOnDummy();
        }
        if (buyButton is not null) buyButton.GameObject.SetActive(false);
        if (boughtMark is not null) boughtMark.SetActive(true);
        if (rewardMoment is not null && Alive(rewardMoment)) rewardMoment.Play(GetComponent<RectTransform>());
    }

    private static void Wear(SkinPartSettings part)
    {
        switch (part.skinSectionType)
        {
            case SkinSectionType.Head: SaveManager.SaveCurrentHead(part.skinName); break;
            case SkinSectionType.Legs: SaveManager.SaveCurrentLegs(part.skinName); break;
            default: SaveManager.SaveCurrentBody(part.skinName); break;
        }
    }

    /// <summary>The stored current skin of a section.</summary>
    public static SkinName Worn(SkinSectionType section) => section switch
    {
        SkinSectionType.Head => SaveManager.GetCurrentHead,
        SkinSectionType.Legs => SaveManager.GetCurrentLegs,
        _ => SaveManager.GetCurrentBody,
    };

    private void HandleSectionChange(SkinSectionType section, SkinName skin)
    {
        if (_skinPartSettings is not { } part || section != part.skinSectionType) return;
        _selected = skin == part.skinName;
        ShowSelected(_selected);
    }

    private void ShowSelected(bool selected)
    {
        if (backgroundIcon is not null) backgroundIcon.sprite = selected ? selectedBackground : unselectedBackground;
    }

    private void StartListening()
    {
        if (_listening) return;
        SkinEventManager.SectionChangeRequest.AddListener(HandleSectionChange);
        _listening = true;
    }

    private void StopListening()
    {
        if (!_listening) return;
        SkinEventManager.SectionChangeRequest.RemoveListener(HandleSectionChange);
        _listening = false;
    }
}
