using TrapDummy.Engine;

namespace TrapDummy.Game.Skins;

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
