using TrapDummy.Engine;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Skins;

/// <summary>
/// The master list of section offers, one list per section, each holding one entry per skin in the same skin
/// order (the locker pages the three filtered lists with the same indices).
/// </summary>
public sealed class AllSkinPartReferences : SettingsAsset
{
    public List<SkinPartSettings> allHeadSections = new();
    public List<SkinPartSettings> allBodySections = new();
    public List<SkinPartSettings> allLegsSections = new();

    public List<SkinPartSettings> GetAvailableHeadSections() => GetAvailableSections(allHeadSections);

    public List<SkinPartSettings> GetAvailableBodySections() => GetAvailableSections(allBodySections);

    public List<SkinPartSettings> GetAvailableLegsSections() => GetAvailableSections(allLegsSections);

    /// <summary>
    /// The first entry of each available skin, in the order the skins became available (Default first);
    /// the order of <paramref name="listWithSections"/> plays no part, later entries of a skin are ignored.
    /// </summary>
    public List<SkinPartSettings> GetAvailableSections(List<SkinPartSettings> listWithSections)
    {
        var result = new List<SkinPartSettings>();
        var available = SaveManager.GetAvailableSkinsList();
        Log.Line(available.Count + " skins are available");
        foreach (var skin in available)
            foreach (var entry in listWithSections)
                if (entry is not null && entry.skinName == skin)
                {
                    result.Add(entry);
                    break;
                }
        return result;
    }

    /// <summary>
    /// Development tool: offers every section of every skin but Default. A section already bought stays
    /// bought: lowering it to offered would take back what the player paid for.
    /// </summary>
    public static void UnlockAllSkins()
    {
        foreach (var skin in Enum.GetValues<SkinName>())
        {
            if (skin == SkinName.Default) continue;
            foreach (var section in SectionOrder)
            {
                if (SaveManager.GetSkinSection(skin, section) == SkinSectionStatus.Purchased) continue;
                SaveManager.SaveSkinSection(skin, section, SkinSectionStatus.Unlocked);
            }
            SaveManager.AddSkinToAvailableSkinsList(skin);
        }
    }

    /// <summary>
    /// Development tool: for each skin but Default, one chance in three to offer one of its sections at random.
    /// A bought section stays bought.
    /// </summary>
    internal static void UnlockRandomSectionsOfSkins()
    {
        foreach (var skin in Enum.GetValues<SkinName>())
        {
            if (skin == SkinName.Default || Rng.Range(0, 3) != 0) continue;
            var section = (SkinSectionType)Rng.Range(0, 3);
            if (SaveManager.GetSkinSection(skin, section) != SkinSectionStatus.Purchased)
                SaveManager.SaveSkinSection(skin, section, SkinSectionStatus.Unlocked);
        }
    }

    private static readonly SkinSectionType[] SectionOrder = [SkinSectionType.Head, SkinSectionType.Body, SkinSectionType.Legs];
}
