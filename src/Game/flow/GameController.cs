using TrapDummy.Engine;

namespace TrapDummy.Game.Flow;

/// <summary>
/// The level controller of scenes built on the per-part dummy: frozen until started, and a win screen chosen
/// by whether a gem was picked up (wired to the character's death). Raises no bus events.
/// </summary>
public sealed class GameController : Component
{
    public bool shouldLaunchOnStart;
    public bool shouldLaunchSimpleWinScreen;
    public ComponentEvent onLevelStart = new();
    public ComponentEvent hideIngameElements = new();
    public ComponentEvent showSimpleWinScreen = new();
    public ComponentEvent showWheelScreen = new();
    public ComponentEvent showSkinScreen = new();

    protected override void Start()
    {
        TimePresets.Freeze();
        if (shouldLaunchOnStart) StartGame();
    }

    [Wirable]
    public void StartGame()
    {
        NormalizeTime();
        onLevelStart.Invoke();
    }

    [Wirable]
    public void PauseGame() => TimePresets.Freeze();

    [Wirable]
    public void NormalizeTime()
    {
        Log.Line("Time normalized");
        TimePresets.Normal();
    }

    [Wirable]
    public void SlowTime()
    {
        Log.Line("Time slowed");
        TimePresets.Slow();
    }

    /// <summary>Matches the character's death event, whose argument says whether a gem was picked up.</summary>
    [Wirable]
    public void ShowWinScreen(bool isGemPicked)
    {
        NormalizeTime();
        hideIngameElements.Invoke();
        if (shouldLaunchSimpleWinScreen) showSimpleWinScreen.Invoke();
        else if (isGemPicked) showWheelScreen.Invoke();
        else showSkinScreen.Invoke();
    }

    [Wirable]
    public void ShowSimpleWinScreen() => showSimpleWinScreen.Invoke();

    [Wirable]
    public void ShowWheelScreen() => showWheelScreen.Invoke();

    [Wirable]
    public void ShowSkinPage() => showSkinScreen.Invoke();
}
