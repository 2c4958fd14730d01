/*
 * Switches one skin's pieces for one section on and off as a group. Awake compares the stored
 * choice with skinName and goes through EnableSkin or DisableSkin, the same pair that later
 * section changes use. Those two keep _disabledSection, the part listeners and the items'
 * visibility in step. Part losses then hide single items, and a revive undoes them by running
 * EnableSkin again.
 */
using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Skins;

/// <summary>
/// One skin's visual of one section (head, body or legs) on a dummy: shown when that skin is the section's
/// current one, and, while shown, hides single parts as the dummy loses them.
/// Listens: SectionChangeRequest always; SectionPartKillRequest and SectionReviveRequest while shown.
/// </summary>
public sealed class IngameSkinSection : Component
{
    public SkinName skinName;
    public SkinSectionType skinSectionType;
    public BodyItem[] skinBodyItems = [];
    [Field] private bool _disabledSection = true;
    /// <summary>
    /// True while both part listeners are registered, so a repeated EnableSkin does not add them
    /// twice.
    /// </summary>
    [Field] private bool _eventsAdded;

    public bool IsShown => !_disabledSection;

    protected override void Awake()
    {
        SkinEventManager.SectionChangeRequest.AddListener(this, HandleSectionChange);
        if (StoredSkin(skinSectionType) == skinName) EnableSkin();
        else DisableSkin();
    }

    /// <summary>
    /// The part listeners are added without an owner, unlike the one in Awake, so they are removed
    /// by hand here.
    /// </summary>
    protected override void OnDestroy() => RemovePartListeners();

    private static SkinName StoredSkin(SkinSectionType section) => section switch
    {
        SkinSectionType.Head => SaveManager.GetCurrentHead,
        SkinSectionType.Legs => SaveManager.GetCurrentLegs,
        _ => SaveManager.GetCurrentBody,
    };

    [Wirable]
    public void EnableSkin()
    {
        _disabledSection = false;
        if (!_eventsAdded)
        {
            SkinEventManager.SectionPartKillRequest.AddListener(HandlePartKill);
            SkinEventManager.SectionReviveRequest.AddListener(HandleRevive);
            _eventsAdded = true;
        }
        // Turns on lost parts too, so choosing the shown skin again also restores them.
        BodyItems.SetAll(skinBodyItems, true);
    }

    [Wirable]
    public void DisableSkin()
    {
        _disabledSection = true;
        RemovePartListeners();
        BodyItems.SetAll(skinBodyItems, false);
    }

    public void FindAndEnablePart(BodyParts partType) => BodyItems.SetPart(skinBodyItems, partType, true);

    public void FindAndDisablePart(BodyParts partType) => BodyItems.SetPart(skinBodyItems, partType, false);

    private void RemovePartListeners()
    {
        if (!_eventsAdded) return;
        SkinEventManager.SectionPartKillRequest.RemoveListener(HandlePartKill);
        SkinEventManager.SectionReviveRequest.RemoveListener(HandleRevive);
        _eventsAdded = false;
    }

    private void HandleSectionChange(SkinSectionType section, SkinName skin)
    {
        // Unlike the part handlers, this one has no Dummy.Concerns check: a change applies
        // whichever dummy the section is on.
        if (section != skinSectionType) return;
        if (skin == skinName) EnableSkin();
        else DisableSkin();
    }

    private void HandlePartKill(SkinSectionType section, BodyParts part)
    {
        if (!Dummy.Concerns(this)) return;
        if (section == skinSectionType && !_disabledSection) FindAndDisablePart(part);
    }

    private void HandleRevive(SkinSectionType section)
    {
        if (!Dummy.Concerns(this)) return;
        // _eventsAdded is already true here, so EnableSkin only shows the items and registers
        // nothing during the event.
        if (section == skinSectionType && !_disabledSection) EnableSkin();
    }
}
