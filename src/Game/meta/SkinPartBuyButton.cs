using System.Globalization;
using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Skins;

namespace TrapDummy.Game.Meta;

/// <summary>
/// The buy button of a skin-part slot: the money price with a coin, or "GET" with a video sign. A video button
/// checks every <see cref="_updateTime"/> seconds (real time) whether a video is there and dims itself and refuses
/// presses while none is; a money button never dims (pressing it without enough money simply buys nothing).
/// </summary>
public sealed class SkinPartBuyButton : Component, IUpdatable
{
    public const string VideoLabel = "GET";

    public SkinPartBuyButtonSettings? buttonSettings;
    public Text? priceText;
    public Image? priceIcon;
    public Image? background;
    /// <summary>The pressable widget; the scene binds its press to the slot's PurchasePart.</summary>
    public Button? button;
    /// <summary>The background's tint for each price kind (the sprites of <see cref="buttonSettings"/> are tinted by it).</summary>
    public Color moneyColor = Color.FromHex("#2FBF5A");
    public Color videoColor = Color.FromHex("#2F7BFF");
    /// <summary>The price icon takes its sprite's own size, shrunk in proportion to fit this box (canvas units).</summary>
    public Vector2 priceIconMaxSize = new(64, 64);
    [Field] private float _updateTime = 0.3f;

    private float _timer;
    private PriceType _priceType = PriceType.Money;

    public PriceType PriceType => _priceType;

    public void SetPrice(PriceType priceType, int price)
    {
        _priceType = priceType;
        if (priceText is not null) priceText.text = priceType == PriceType.RewardVideo ? VideoLabel : price.ToString(CultureInfo.InvariantCulture);
        if (buttonSettings is not null)
        {
            if (priceIcon is not null)
            {
                priceIcon.sprite = buttonSettings.GetPriceIcon(priceType);
                priceIcon.SetNativeSize();
                var size = priceIcon.RectTransform.sizeDelta;
                if (size.X > 0 && size.Y > 0)
                {
                    float fit = MathF.Min(1f, MathF.Min(priceIconMaxSize.X / size.X, priceIconMaxSize.Y / size.Y));
                    priceIcon.RectTransform.sizeDelta = size * fit;
                }
            }
            if (background is not null) background.sprite = buttonSettings.GetBackground(priceType);
        }
        if (background is not null) background.color = priceType == PriceType.RewardVideo ? videoColor : moneyColor;
        _timer = 0f;
        if (priceType == PriceType.RewardVideo) CheckAvailability();
        else Show(true);
    }

    public void Update()
    {
        if (_priceType != PriceType.RewardVideo) return;
        _timer += Time.UnscaledDeltaTime;
        if (_timer < _updateTime - 1e-4f) return; // summed frame times fall just short of round periods
        _timer = 0f;
        CheckAvailability();
    }

    private void CheckAvailability() => Show(Build.IsDevelopment || Advertising.IsRewardedVideoAvailable());

    private void Show(bool available)
    {
        float alpha = available ? 1f : BasicRVButton.DimmedAlpha;
        if (priceText is not null && Alive(priceText)) UtilsUI.SetAlpha(priceText, alpha);
        if (priceIcon is not null && Alive(priceIcon)) UtilsUI.SetAlpha(priceIcon, alpha);
        if (button is not null && Alive(button)) button.interactable = available;
    }
}
