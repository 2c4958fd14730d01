using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;

namespace TrapDummy.Game.Skins;

/// <summary>Look-ups shared by the visuals that are made of body items.</summary>
internal static class BodyItems
{
    /// <summary>Switches the object of the first item of that part, if any.</summary>
    public static void SetPart(BodyItem[] items, BodyParts part, bool active)
    {
        foreach (var item in items)
        {
            if (item is null || item.partType != part) continue;
            if (EngineObject.Alive(item.bodyGameObject)) item.bodyGameObject.SetActive(active);
            return;
        }
    }

    public static void SetAll(BodyItem[] items, bool active)
    {
        foreach (var item in items)
            if (item is not null && EngineObject.Alive(item.bodyGameObject)) item.bodyGameObject.SetActive(active);
    }
}
