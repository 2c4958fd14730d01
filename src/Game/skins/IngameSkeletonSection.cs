using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Skins;

/// <summary>
/// The skeleton of one section: each part the dummy loses shows its bone in place of the dress; a revive
/// hides them all. Its starting look is the template's.
/// Listens: SectionPartKillRequest, SectionReviveRequest.
/// </summary>
public sealed class IngameSkeletonSection : Component
{
    public SkinSectionType skinSectionType;
    public BodyItem[] skinBodyItems = [];

    protected override void Awake()
    {
        SkinEventManager.SectionPartKillRequest.AddListener(this, HandlePartKill);
        SkinEventManager.SectionReviveRequest.AddListener(this, HandleRevive);
    }


    [Wirable]
    public void EnableSkin() => BodyItems.SetAll(skinBodyItems, true);

    [Wirable]
    public void DisableSkin() => BodyItems.SetAll(skinBodyItems, false);

    public void FindAndEnablePart(BodyParts partType) => BodyItems.SetPart(skinBodyItems, partType, true);

    private void HandlePartKill(SkinSectionType section, BodyParts part)
    {
        if (!Dummy.Concerns(this)) return;
        if (section == skinSectionType) FindAndEnablePart(part);
    }

    private void HandleRevive(SkinSectionType section)
    {
        if (!Dummy.Concerns(this)) return;
        if (section == skinSectionType) DisableSkin();
    }
}
