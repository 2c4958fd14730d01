using TrapDummy.Engine;
using TrapDummy.Game.Skins;

namespace TrapDummy.Game.Meta;

/// <summary>One page of the locker: a head, a body and a legs grid, of which one is shown at a time.</summary>
public sealed class LockerPage : Component
{
    public LockerPageSection? headSection;
    public LockerPageSection? bodySection;
    public LockerPageSection? legsSection;

    public void SetSections(IReadOnlyList<SkinPartSettings> head, IReadOnlyList<SkinPartSettings> body, IReadOnlyList<SkinPartSettings> legs)
    {
        headSection?.SetSlots(head);
        bodySection?.SetSlots(body);
        legsSection?.SetSlots(legs);
    }

    /// <summary>Shows exactly the grid of <paramref name="skinSectionType"/>; a value outside the three changes nothing.</summary>
    public void ShowSection(SkinSectionType skinSectionType)
    {
        if (!Enum.IsDefined(skinSectionType)) return;
        headSection?.GameObject.SetActive(skinSectionType == SkinSectionType.Head);
        bodySection?.GameObject.SetActive(skinSectionType == SkinSectionType.Body);
        legsSection?.GameObject.SetActive(skinSectionType == SkinSectionType.Legs);
    }
}
