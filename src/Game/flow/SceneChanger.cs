using TrapDummy.Engine;

namespace TrapDummy.Game.Flow;

/// <summary>A button's way to another scene by name, for screens outside the level sequence (the skin screen and back).</summary>
public sealed class SceneChanger : Component
{
    [Wirable]
    public void Open(string sceneName) => SceneManager.LoadScene(sceneName);
}
