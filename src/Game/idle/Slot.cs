using TrapDummy.Engine;

namespace TrapDummy.Game.Idle;

/// <summary>
/// A place around the idle dummy that holds one trap item. For now the kind, the save-record key and the type
/// that the idle bus carries; loading, refreshing and attaching come with the slots' own behaviour.
/// </summary>
public class Slot : Component
{
    public enum SlotType
    {
        Locked = 0,
        Regular = 1,
        Trash = 2,
    }

    public SlotType slotType = SlotType.Regular;
    public int slotID;
}
