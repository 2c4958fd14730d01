using TrapDummy.Engine;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Idle;

/// <summary>A pointing finger that shows only while the saved level counter is 0 (a fresh install before the first level).</summary>
public class TutorialFinger : Component
{
    protected override void Start()
    {
        var loader = LevelLoader.instance is { } l && Alive(l) ? l : null;
        Log.Line($"{(loader is null ? "" : loader.GetCurrentLevel().ToString(System.Globalization.CultureInfo.InvariantCulture))} : CURRENT LEVEL");
        GameObject.SetActive(loader is not null && loader.GetCurrentLevel() == 0);
    }
}
