/*
 * Switches a slot's button face between its looks and handles payment, while UISlotManager decides
 * what is sold and when. The manager sets the type, then the price and press callback; that
 * callback returns to the manager, which calls Purchase and, only on true, changes the type. The
 * stored price drives both the button's pressable state and the charge.
 */
using System.Globalization;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Idle;

/// <summary>
/// The button layer's face of one slot: a frame on a regular slot, a purchase button with its price on a locked
/// one, a bin on the trash slot. The purchase button can be pressed only with enough money.
/// Listens: MoneyAmountChanged.
/// </summary>
public class UISlot : Component
{
    public Image? backgroundImage;
    public Button? purchaseButton;
    public Text? purchaseButtonText;
    public Image? trashIcon;
    public float highlightScaleDuration = 0.5f;
    /// <summary>
    /// Until SetPurchaseButton stores a real price, this keeps the button unpressable for any
    /// smaller balance, since OnEnable may compare against it first.
    /// </summary>
    [NonSerialized] private int _price = 99999999;
    [NonSerialized] private Slot.SlotType currentSlotType = Slot.SlotType.Locked;

    public int Price => _price;
    public Slot.SlotType CurrentSlotType => currentSlotType;

    protected override void Awake() => UIEventManager.MoneyAmountChanged.AddListener(this, UpdateButton);

    protected override void OnEnable() => UpdateButton();

    public void SetSlotType(Slot.SlotType type)
    {
        currentSlotType = type;
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        // Any other type leaves the three visuals as they were.
        if (currentSlotType is not (Slot.SlotType.Locked or Slot.SlotType.Regular or Slot.SlotType.Trash)) return;
        if (backgroundImage) backgroundImage!.GameObject.SetActive(currentSlotType == Slot.SlotType.Regular);
        if (purchaseButton) purchaseButton!.GameObject.SetActive(currentSlotType == Slot.SlotType.Locked);
        if (trashIcon) trashIcon!.GameObject.SetActive(currentSlotType == Slot.SlotType.Trash);
    }

    public void UpdateButton()
    {
        if (purchaseButton) purchaseButton!.interactable = SaveManager.GetMoneyAmount >= _price;
    }

    /// <summary>
    /// Takes the price only when the balance covers it: at price 50, a balance of 50 passes and 49
    /// returns false with nothing taken.
    /// </summary>
    public bool Purchase()
    {
        if (SaveManager.GetMoneyAmount < _price) return false;
        SaveManager.AddMoneyAmount(-_price);
        return true;
    }

    public void SetPurchaseButton(int price, Action callback)
    {
        _price = price;
        if (purchaseButtonText) purchaseButtonText!.text = price.ToString(CultureInfo.InvariantCulture);
        if (purchaseButton)
        {
            // The manager repeats this call whenever a slot is added or unlocked; leftover
            // callbacks would make one press charge several times.
            purchaseButton!.onClick.RemoveAllListeners();
            purchaseButton.onClick.AddListener(callback);
        }
        UpdateButton();
    }

    [Wirable]
    public void Highlight(bool on)
    {
        // Stops the endless pulse, which would otherwise compete with the new scaling.
        Tweens.Kill(Transform);
        if (on)
        {
            // One pulse lasts twice the duration, 1 second at 0.5, and ends at scale 1 so the
            // restart doesn't jump.
            Tweens.Sequence()
                .Append(Transform.ScaleTo(1.1f, highlightScaleDuration).SetEase(Ease.InOutSine))
                .Append(Transform.ScaleTo(1f, highlightScaleDuration).SetEase(Ease.InOutSine))
                .SetLoops(-1, LoopType.Restart);
        }
        else Transform.ScaleTo(1f, highlightScaleDuration).SetEase(Ease.InOutSine);
    }
}
