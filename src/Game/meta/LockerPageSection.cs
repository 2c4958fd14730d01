using TrapDummy.Engine;
using TrapDummy.Game.Skins;

namespace TrapDummy.Game.Meta;

/// <summary>One grid of a locker page: a row of skin-part slots (nine), filled from the front, the rest blank.</summary>
public sealed class LockerPageSection : Component
{
    public const float BlankAlpha = 0.18f;

    public List<SkinPartSlot> skinPartSlots = new();

    public void SetSlots(IReadOnlyList<SkinPartSettings> skinPartSettings)
    {
        for (int i = 0; i < skinPartSlots.Count; i++)
        {
            var slot = skinPartSlots[i];
            if (slot is null) continue;
            if (i < skinPartSettings.Count) slot.SetSkinPart(skinPartSettings[i]);
            else slot.SetAsBlank();
            // A blank tile is only a faint place holder, so a short last page reads as short.
            if (slot.backgroundIcon is { } tile) tile.color = tile.color with { a = i < skinPartSettings.Count ? 1f : BlankAlpha };
        }
    }
}
