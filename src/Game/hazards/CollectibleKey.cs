using TrapDummy.Engine;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// A key for the chest screen. In a level it is held by the level controller and reaches the key count when the
/// level is won, with the money: a key that counted at once could be picked up, the level restarted and the key
/// picked up again, without end. In a scene without a level controller there is nothing to win, and it counts at once.
/// </summary>
public sealed class CollectibleKey : Collectible
{
    public override void HandleDummyCollision()
    {
        base.HandleDummyCollision();
        Log.Line("Key picked");
        if (FindObjectOfType<LevelManager>() is { } level && Alive(level)) level.HoldKey();
        else SaveManager.AddKeys(1);
    }
}
