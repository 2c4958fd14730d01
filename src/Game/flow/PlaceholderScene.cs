using TrapDummy.Engine;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Flow;

/// <summary>
/// Stand-in controls for scenes whose real content has not been built yet, so the level sequence can be
/// walked end to end: its buttons reach the scene-surviving loader, which scene wiring cannot reference.
/// A scene drops this component once its real level control or screen logic exists.
/// </summary>
public sealed class PlaceholderScene : Component
{
    private static readonly string[] Screens =
        [LevelLoader.FloatingShopScene, LevelLoader.ChestKeyScreenScene, LevelLoader.TrapScreenScene, LevelLoader.LockerShopScene];

    /// <summary>Shows which scene this is and what the stores say about the level being played.</summary>
    public Text? title;

    protected override void Start()
    {
        if (title == null) return;
        string scene = SceneManager.ActiveSceneName;
        string state = SaveManager.GetIsBonus
            ? $"bonus level {SaveManager.GetBonusLevelsList().LastOrDefault()}"
            : $"level {SaveManager.GetCurrentLevel}";
        title.text = $"{scene}\n{state} · money {SaveManager.GetMoneyAmount}";
    }

    private static LevelLoader? Loader => LevelLoader.instance is { } l && EngineObject.Alive(l) ? l : null;

    /// <summary>Money paid for a won ordinary level.</summary>
    public int winMoney = 100;

    /// <summary>
    /// Wins the level as a played one would: an ordinary level pays <see cref="winMoney"/>, is reported and
    /// advances the counter; a bonus level (no pickups here) pays nothing and leaves the counter alone.
    /// </summary>
    [Wirable]
    public void WinLevel()
    {
        if (Loader is not { } loader) return;
        if (!SaveManager.GetIsBonus)
        {
            SaveManager.AddMoneyAmount(winMoney);
            loader.AcceptLevelComplete();
        }
        loader.LaunchNextLevel();
    }

    [Wirable]
    public void Continue() => Loader?.LaunchNextLevel();

    /// <summary>The bonus level after the ones already entered; once all were entered, the list from the start.</summary>
    [Wirable]
    public void PlayNextBonusLevel()
    {
        if (Loader is not { } loader) return;
        int entered = SaveManager.GetBonusLevelsList().Count, count = loader.bonusLevels.Count;
        loader.LaunchBonusLevel(count > 0 ? entered % count : entered);
    }

    [Wirable]
    public void PlayBonusLevel(int index) => Loader?.LaunchBonusLevel(index);

    /// <summary>The screens in turn (floating shop, chest keys, trap unlock, locker), then the next level.</summary>
    [Wirable]
    public void NextScreen()
    {
        if (Loader is not { } loader) return;
        int at = Array.IndexOf(Screens, SceneManager.ActiveSceneName);
        if (at + 1 >= Screens.Length)
        {
            loader.LaunchNextLevel();
            return;
        }
        switch (Screens[at + 1])
        {
            case LevelLoader.FloatingShopScene: loader.LaunchFloatingShop(); break;
            case LevelLoader.ChestKeyScreenScene: loader.LaunchChestKeyScreen(); break;
            case LevelLoader.TrapScreenScene: loader.LaunchTrapScreen(); break;
            default: loader.LaunchLockerShop(); break;
        }
    }
}
