namespace TrapDummy.Game.Meta;

/// <summary>The placement names sent to the advertising network, so the publisher can tell the offers apart.</summary>
public static class RVNamingManager
{
    /// <summary>Every skin-part purchase by video, on the floating shop and in the locker, and the shop's opportunity notice.</summary>
    public static readonly string FloatingShopSkinPartRV = "FloatingShopSkinPart";
    public static readonly string FloatingShopAddMoneyRV = "FloatingShopAddMoney";
    /// <summary>Registered with the network but used by no button: locker purchases go under the floating shop's name.</summary>
    public static readonly string LockerSkinPartRV = "LockerSkinPart";
    public static readonly string LockerAddMoneyRV = "LockerAddMoney";
    public static readonly string BonusLevelRV = "BonusLevel";
    /// <summary>The key button's, and the starting placement of every button.</summary>
    public static readonly string ChestScreenAddKeysRV = "ChestScreenAddKeys";
}
