using TrapDummy.Engine;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Skins;

/// <summary>
/// A bare button that wears the skin named on its label, with no ownership check. A label that names no
/// skin is refused with one log line: stored, it would leave the dummy with nothing to wear.
/// Raises: SkinChangeRequest.
/// </summary>
public sealed class ChooseSkinBtn : Component
{
    /// <summary>The label whose text is the skin's name.</summary>
    public Text? skinName;

    [Wirable]
    public void HandleSkinChoose()
    {
        string text = skinName ? skinName!.text : "";
        if (!SkinNames.IsSkinName(text))
        {
            Log.Error($"{GameObject.Path}: \"{text}\" names no skin; the worn skin stays as it was");
            return;
        }
        SaveManager.SaveCurrentSkin(text);
        GlobalEventManager.SendSkinChangeRequest();
    }
}
