using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Flow;

/// <summary>
/// Decides the screen that follows this one between two levels: the floating shop when it is due, the chest
/// screen with three keys or more, the trap-unlock screen when the next level introduces a trap, else the next
/// level; from saved level 5 on it first asks for an interstitial. The flags are computed once, on creation, so
/// in a level scene it sits on the win panel, which is first made active after the win advanced the counter.
/// Reads: the progress store, the map and floating-shop settings · Calls: the loader's scene launches.
/// </summary>
public sealed class ScreenManager : Component
{
    public const int InterstitialFromLevel = 5;
    public const int ChestKeysNeeded = 3;

    public CurrentScreenType screenType;
    public FloatingShopAppearanceSettings? floatingShopAppearanceSettings;
    public AllLevelsTypeSettings? allLevelsTypeSettings;

    /// <summary>The current map position.</summary>
    [NonSerialized] public int currentLevel;
    [NonSerialized] public bool shouldFloatingShop;
    [NonSerialized] public bool shouldChestKey;
    [NonSerialized] public bool shouldTrap;

    protected override void Awake()
    {
        Log.Line("ScreenManager Awake");
        Log.Line($"screenType: {screenType}");
        if (allLevelsTypeSettings is null) Log.Error($"ScreenManager on \"{GameObject.Name}\" has no map settings; no trap screen will follow");
        if (floatingShopAppearanceSettings is null) Log.Error($"ScreenManager on \"{GameObject.Name}\" has no floating-shop settings; the shop will not follow");
        currentLevel = allLevelsTypeSettings?.GetLevelWithBonuses() ?? 0;
        Log.Line($"{currentLevel} CURRENT LEVEL");
        var upcoming = UpcomingKind(allLevelsTypeSettings, currentLevel);
        shouldFloatingShop = floatingShopAppearanceSettings is { } shop && shop.ShouldAppear(currentLevel) && screenType != CurrentScreenType.FloatingShop;
        shouldChestKey = SaveManager.CurrentKeyCount >= ChestKeysNeeded && screenType != CurrentScreenType.Chest;
        shouldTrap = upcoming.IsTrap() && screenType != CurrentScreenType.Trap;
    }

    /// <summary>The kind of the level that comes next: past a bonus slot, the position after it.</summary>
    private static MapLevelType UpcomingKind(AllLevelsTypeSettings? map, int position)
    {
        if (map is null) return MapLevelType.Ordinary;
        var kind = map.KindAt(position);
        if (kind == MapLevelType.Bonus && position + 1 < map.allMapLevelTypes.Count) kind = map.KindAt(position + 1);
        return kind;
    }

    /// <summary>The screen this one leads to, as decided on creation.</summary>
    public CurrentScreenType? NextScreen => screenType switch
    {
        CurrentScreenType.Level or CurrentScreenType.Bonus => shouldFloatingShop ? CurrentScreenType.FloatingShop : AfterShop(),
        CurrentScreenType.FloatingShop => AfterShop(),
        CurrentScreenType.Chest => shouldTrap ? CurrentScreenType.Trap : null,
        _ => null,
    };

    private CurrentScreenType? AfterShop() => shouldChestKey ? CurrentScreenType.Chest : shouldTrap ? CurrentScreenType.Trap : null;

    [Wirable]
    public void GoToNextScreen()
    {
        if (SaveManager.GetCurrentLevel >= InterstitialFromLevel) Advertising.ShowInterstitial();
        switch (NextScreen)
        {
            case CurrentScreenType.FloatingShop: ToFloatingShop(); break;
            case CurrentScreenType.Chest: ToChestKeyScreen(); break;
            case CurrentScreenType.Trap: ToTrapScreen(); break;
            default: ToMainLevel(); break;
        }
    }

    private static LevelLoader? Loader => LevelLoader.instance is { } l && Alive(l) ? l : null;

    [Wirable]
    public void ToMainLevel() => Loader?.LaunchNextLevel();

    [Wirable]
    public void ToFloatingShop() => Loader?.LaunchFloatingShop();

    [Wirable]
    public void ToChestKeyScreen() => Loader?.LaunchChestKeyScreen();

    [Wirable]
    public void ToTrapScreen() => Loader?.LaunchTrapScreen();

    [Wirable]
    public void ToLockerShop() => Loader?.LaunchLockerShop();
}
