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
    /// <summary>Shows which scene this is and what the stores say about the level being played.</summary>
    public Text? title;
    /// <summary>Inactive until the win, so its choice of the next screen sees the stores as the win left them.</summary>
    public ScreenManager? screens;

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
    /// advances the counter; a bonus level (no pickups here) pays nothing and leaves the counter alone. Then the
    /// screens between levels follow.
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
        if (screens is null)
        {
            loader.LaunchNextLevel();
            return;
        }
        screens.GameObject.SetActive(true);
        screens.GoToNextScreen();
    }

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
}
