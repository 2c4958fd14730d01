using TrapDummy.Engine;
using TrapDummy.Engine.UI;

namespace TrapDummy.Game.Meta;

/// <summary>The pictures of a chest: closed, and opened on a section or the gift.</summary>
public sealed class ChestButtonSettings : SettingsAsset
{
    public Sprite? chestIcon;
    /// <summary>Kept for the designers; the coin of an opened cash chest is the chest's own picture.</summary>
    public Sprite? moneyIcon;
    public Sprite? giftIcon;
}
