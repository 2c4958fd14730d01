using TrapDummy.Engine;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Flow;

/// <summary>Handlers of a level scene's buttons, passed on to the loader; each does nothing when there is no loader.</summary>
public sealed class UIController : Component
{
    private static LevelLoader? Loader => LevelLoader.instance is { } l && Alive(l) ? l : null;

    [Wirable]
    public void Restart() => Loader?.LaunchCurrentLevel();

    [Wirable]
    public void ManualRestart() => Loader?.ManualLaunchCurrentLevel();

    [Wirable]
    public void Next() => Loader?.LaunchNextLevel();

    [Wirable]
    public void AcceptFail() => Loader?.AcceptFail();

    [Wirable]
    public void LaunchSavedLevel() => Loader?.LaunchSavedLevel();

    [Wirable]
    public void LaunchDebugLevel(int level) => Loader?.LaunchDebugLevel(level);

    [Wirable]
    public void StartGame() => Loader?.StartLevel(SaveManager.GetCurrentLevel);

    /// <summary>Reloads the scene by its name without the loader: no event, no store change.</summary>
    [Wirable]
    public void ForceRestart() => SceneManager.LoadScene(SceneManager.ActiveSceneName);
}
