using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;

namespace TrapDummy.Game.Skins;

/// <summary>One piece of a skin or skeleton and the body part it covers.</summary>
public sealed class BodyItem
{
    public GameObject? bodyGameObject;
    public BodyParts partType;
}
