using TrapDummy.Engine;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Flow;

/// <summary>
/// Stand-in controls for scenes whose real content has not been built yet, so the level sequence can be
/// walked end to end: its buttons reach the scene-surviving loader, which scene wiring cannot reference.
/// A scene drops this component once its real level control or screen logic exists.
/// </summary>
public sealed class PlaceholderScene : Component
{
    /// <summary>A level wins as it would when played: the loader reports it and advances the counter.</summary>
    [Wirable]
    public void WinLevel()
    {
        if (Loader is not { } loader) return;
        if (!SaveManager.GetIsBonus) loader.AcceptLevelComplete();
        loader.LaunchNextLevel();
    }

    private static LevelLoader? Loader => LevelLoader.instance is { } l && EngineObject.Alive(l) ? l : null;

    [Wirable]
    public void Continue() => Loader?.LaunchNextLevel();

    [Wirable]
    public void PlayBonusLevel(int index) => Loader?.LaunchBonusLevel(index);

    [Wirable]
    public void OpenFloatingShop() => Loader?.LaunchFloatingShop();

    [Wirable]
    public void OpenLockerShop() => Loader?.LaunchLockerShop();

    [Wirable]
    public void OpenTrapScreen() => Loader?.LaunchTrapScreen();

    [Wirable]
    public void OpenChestKeyScreen() => Loader?.LaunchChestKeyScreen();
}
