using TrapDummy.Engine;

namespace TrapDummy.Game.Skins;

/// <summary>
/// The price rule of whole skins. <see cref="IsDebugRV"/> is kept for the scenes that set it; nothing reads it
/// (rewarded-video buttons have their own switch).
/// </summary>
public sealed class BalanceDataManager : Component
{
    public bool IsDebugRV = true;

    public const int BaseSkinPrice = 150;

    /// <summary>150 × 2 to the power of the skin's number: Default 150, Clown 300 … Rich 1258291200.</summary>
    public static int GetSkinPrice(SkinName skinName) => (int)MathF.Pow(2f, (int)skinName) * BaseSkinPrice;
}
