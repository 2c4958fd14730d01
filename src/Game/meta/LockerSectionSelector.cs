using TrapDummy.Engine;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Skins;

namespace TrapDummy.Game.Meta;

/// <summary>
/// One tab of the locker (head, body or legs): a press asks for its section, and its background shows whether its
/// section is the one asked for. The head tab makes the first request when the scene starts, once every tab and
/// the locker listen, so all of them hear it.
/// Listens: LockerSectionChangeRequest · Raises: LockerSectionChangeRequest.
/// </summary>
public sealed class LockerSectionSelector : Component
{
    [Field] private SkinSectionType _skinSectionType = SkinSectionType.Head;
    public Image? background;
    public Sprite? selectedBackground;
    public Sprite? unselectedBackground;

    public SkinSectionType Section => _skinSectionType;

    protected override void Awake() => GlobalEventManager.LockerSectionChangeRequest.AddListener(this, OnSectionRequest);

    protected override void Start()
    {
        if (_skinSectionType == SkinSectionType.Head) GlobalEventManager.LockerSectionChangeRequest.Invoke(SkinSectionType.Head);
    }

    [Wirable]
    public void SelectSection() => GlobalEventManager.LockerSectionChangeRequest.Invoke(_skinSectionType);

    private void OnSectionRequest(SkinSectionType section)
    {
        if (background is null) return;
        background.sprite = section == _skinSectionType ? selectedBackground : unselectedBackground;
    }
}
