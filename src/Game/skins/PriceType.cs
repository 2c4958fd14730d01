namespace TrapDummy.Game.Skins;

/// <summary>How a section is paid for: with the money balance, or by watching one rewarded video.</summary>
public enum PriceType
{
    Money = 0,
    RewardVideo = 1,
}
