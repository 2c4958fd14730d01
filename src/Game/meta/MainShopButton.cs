using TrapDummy.Engine;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Meta;

/// <summary>
/// The way into the locker: shown only when more than one skin is available and the level is not a bonus level,
/// and signalling (even while hidden) when skins have become available that the locker has not shown yet.
/// Reads: the available skins, the seen count, the bonus flag.
/// </summary>
public sealed class MainShopButton : Component
{
    public ComponentEvent newSkinAvailableEvent = new();

    protected override void Awake()
    {
        int available = SaveManager.GetAvailableSkinsList().Count;
        GameObject.SetActive(available > 1 && !SaveManager.GetIsBonus);
        if (SaveManager.CheckedSkinsCount < available) newSkinAvailableEvent.Invoke();
    }
}
