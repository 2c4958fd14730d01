using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;

namespace TrapDummy.Game.Skins;

/// <summary>The skins. The member names double as the text names of whole skins.</summary>
public enum SkinName
{
    Default = 0,
    Clown = 1,
    Panda = 2,
    Santa = 3,
    Cowboy = 4,
    Pajama = 5,
    Dino = 6,
    Policeman = 7,
    Cardboard = 8,
    Streamer = 9,
    Punk = 10,
    Alien = 11,
    Cheerleader = 12,
    Mexican = 13,
    Rugby = 14,
    Diver = 15,
    Pirate = 16,
    Astronaut = 17,
    Roller = 18,
    Boxer = 19,
    Cookie = 20,
    Knight = 21,
    Chemical = 22,
    Rich = 23,
}

/// <summary>The three independently owned and worn parts of a skin.</summary>
public enum SkinSectionType
{
    Head = 0,
    Body = 1,
    Legs = 2,
}

/// <summary>Ownership of one (skin, section) pair.</summary>
public enum SkinSectionStatus
{
    Locked = 0,
    Unlocked = 1,
    Purchased = 2,
}

/// <summary>How a section is paid for: with the money balance, or by watching one rewarded video.</summary>
public enum PriceType
{
    Money = 0,
    RewardVideo = 1,
}

/// <summary>What a chest of the chest screen holds.</summary>
public enum ChestType
{
    /// <summary>A cash prize from the pool.</summary>
    Regular = 0,
    /// <summary>A skin section.</summary>
    Skin = 1,
    /// <summary>The special cash prize shown as a gift.</summary>
    MoneyGift = 2,
}

/// <summary>
/// Key of the stored section table. It deliberately has no value equality: lookups compare both fields
/// entry by entry, in stored order, so a table read back from the save file matches as it did before.
/// </summary>
public sealed class SkinSection
{
    public SkinName skinName;
    public SkinSectionType skinSectionType;

    public SkinSection() { }

    public SkinSection(SkinName skinName, SkinSectionType skinSectionType)
    {
        this.skinName = skinName;
        this.skinSectionType = skinSectionType;
    }

    public bool Matches(SkinName skin, SkinSectionType section) => skinName == skin && skinSectionType == section;

    public override string ToString() => $"{skinName}/{skinSectionType}";
}

/// <summary>One piece of a skin or skeleton and the body part it covers.</summary>
public sealed class BodyItem
{
    public GameObject? bodyGameObject;
    public BodyParts partType;
}
