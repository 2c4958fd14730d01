/*
 * Walks the chain from a won level through the shop, chest and trap screens to the next level,
 * with scenes built in code instead of content. Chain holds the host, one map and one shop setting
 * that all its managers share. Boot must come first, because the Start scene creates the loader
 * that Win and Walk rely on. Keys, map slots and shop levels have to be set before Win, since a
 * manager fixes its flags when it is created. Walk then presses continue until a scene without a
 * ScreenManager is reached.
 */
using TrapDummy.Engine;
using TrapDummy.Engine.Stores;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Tests.Flow;

/// <summary>The chain of screens between two levels, walked through the loader with small code scenes.</summary>
public sealed class ScreenSequenceTests
{
    private sealed class Chain : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly AllLevelsTypeSettings Map = new();
        /// <summary>
        /// With 1000 the shop stays out of the short walks here; a test that wants it due replaces
        /// the list with [0].
        /// </summary>
        public readonly FloatingShopAppearanceSettings Shop = new() { levelsToAppear = [1000] };

        public Chain()
        {
            // Positions count from 0, so the bonus slots are 4, 9, 14 and so on: (4 + 1) % 5 is 0.
            for (int p = 0; p < 100; p++) Map.allMapLevelTypes.Add((p + 1) % 5 == 0 ? MapLevelType.Bonus : MapLevelType.Ordinary);
            SceneManager.Register("Start", _ =>
            {
                var l = new GameObject("Loader").AddComponent<LevelLoader>();
                l.warmupLevels = ["W1", "W2", "W3"];
                l.loopLevels = ["L1"];
            });
            foreach (var level in new[] { "W1", "W2", "W3", "L1" }) SceneManager.Register(level, _ => new GameObject("level"));
            Screen(LevelLoader.FloatingShopScene, CurrentScreenType.FloatingShop);
            Screen(LevelLoader.ChestKeyScreenScene, CurrentScreenType.Chest);
            Screen(LevelLoader.TrapScreenScene, CurrentScreenType.Trap);
            Screen(LevelLoader.LockerShopScene, CurrentScreenType.LockerShop);
        }

        private void Screen(string scene, CurrentScreenType type) => SceneManager.Register(scene, _ => Manager(type));

        private ScreenManager Manager(CurrentScreenType type)
        {
            var go = new GameObject("Screen");
            // The object stays inactive while the fields are filled, so Awake runs at
            // SetActive(true) and already finds the type, the map and the shop settings. On an
            // active object it would run inside AddComponent, before any of them is set.
            go.SetActive(false);
            var m = go.AddComponent<ScreenManager>();
            m.screenType = type;
            m.allLevelsTypeSettings = Map;
            m.floatingShopAppearanceSettings = Shop;
            go.SetActive(true);
            return m;
        }

        public void Boot(int savedLevel)
        {
            // The save has to precede the Start scene, whose loader picks the level to play from
            // it.
            SaveFile.Save("level", savedLevel);
            Host.LoadScene("Start");
            Host.RunFrame();
        }

        /// <summary>Wins the level being played (the counter advances) and shows its win panel's manager.</summary>
        public ScreenManager Win(CurrentScreenType type = CurrentScreenType.Level)
        {
            // Only a Level manager stands for a won level. For the other types the counter stays
            // put and just the manager is made.
            if (type == CurrentScreenType.Level) LevelLoader.instance!.AcceptLevelComplete();
            return Manager(type);
        }

        /// <summary>Presses continue on every screen from <paramref name="first"/> on until a level is loaded; the scenes passed.</summary>
        public List<string> Walk(ScreenManager first)
        {
            var seen = new List<string>();
            first.GoToNextScreen();
            // The longest chain expected is four scenes (shop, chest, trap, level), so six rounds
            // are enough, and a chain that ran in circles would still end.
            for (int i = 0; i < 6; i++)
            {
                Host.RunFrame();
                seen.Add(SceneManager.ActiveSceneName);
                var next = SceneManager.FindObjectOfType<ScreenManager>();
                // The registered level scenes hold no ScreenManager, so null means a level is
                // reached; its name is already the last entry.
                if (next is null) break;
                next.GoToNextScreen();
            }
            return seen;
        }

        public int Interstitials => Log.Lines.Count(l => l.Contains("ads: show interstitial"));

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Winning level 2 makes 3 the saved level, at map position 2, and W3 is the third warm-up
    /// level. Winning level 4 gives level 5, which is past the three warm-up levels and so lands on
    /// L1, the one loop level.
    /// </summary>
    [Theory]
    // saved level before the win, keys, trap kind of the next level's position (−1: none), shop due → screens
    [InlineData(2, 3, 2, false, "ChestKeyScreen TrapUnlock W3")]
    [InlineData(2, 2, 2, false, "TrapUnlock W3")]                       // 2 keys: no chest
    [InlineData(2, 0, -1, false, "W3")]
    [InlineData(2, 3, 2, true, "FloatingShop ChestKeyScreen TrapUnlock W3")]
    [InlineData(2, 0, -1, true, "FloatingShop W3")]
    [InlineData(4, 0, 5, false, "TrapUnlock L1")]                        // level 5 sits after the bonus slot 4
    public void AWin_LeadsThroughTheScreensThatApply_ThenToTheNextLevel(int level, int keys, int trapAt, bool shopDue, string screens)
    {
        using var chain = new Chain();
        chain.Boot(level);
        SaveManager.CurrentKeyCount = keys;
        if (trapAt >= 0) chain.Map.allMapLevelTypes[trapAt] = MapLevelType.Saw;
        if (shopDue) chain.Shop.levelsToAppear = [0];
        Assert.Equal(screens, string.Join(" ", chain.Walk(chain.Win())));
    }

    [Fact]
    public void TheFlagsAreThoseOfTheWinPanelsCreation_AndEachScreenSkipsItself()
    {
        using var chain = new Chain();
        chain.Boot(2);
        chain.Map.allMapLevelTypes[2] = MapLevelType.Mine;
        SaveManager.CurrentKeyCount = 5;
        chain.Shop.levelsToAppear = [0];
        var panel = chain.Win();
        // The saved level is 3 by now; the 2 agrees with the zero-based map position that holds
        // the mine.
        Assert.Equal((2, true, true, true), (panel.currentLevel, panel.shouldFloatingShop, panel.shouldChestKey, panel.shouldTrap));
        SaveManager.CurrentKeyCount = 0;   // later changes do not move a manager already made
        Assert.Equal(CurrentScreenType.FloatingShop, panel.NextScreen);
        // At this point there are no keys, while the shop and the trap are still due. The chest
        // leads on to the trap and not back to the shop, the shop passes over the chest, and the
        // trap gives null, which means a level comes next.
        var chest = chain.Win(CurrentScreenType.Chest);
        var trap = chain.Win(CurrentScreenType.Trap);
        var shop = chain.Win(CurrentScreenType.FloatingShop);
        Assert.Equal((false, CurrentScreenType.Trap), (chest.shouldChestKey, chest.NextScreen!.Value));
        Assert.Equal((false, (CurrentScreenType?)null), (trap.shouldTrap, trap.NextScreen));
        Assert.Equal((false, CurrentScreenType.Trap), (shop.shouldFloatingShop, shop.NextScreen!.Value));
        Assert.True(Log.Contains("ScreenManager Awake") && Log.Contains("screenType: Chest") && Log.Contains("2 CURRENT LEVEL"));
    }

    [Theory]
    [InlineData(3, 0)]   // saved level 4 after the win: no interstitial
    [InlineData(4, 3)]   // saved level 5: one request on every press along the way
    public void Interstitials_AreAskedFromSavedLevel5On_OnEveryPress(int wonLevel, int requests)
    {
        using var chain = new Chain();
        chain.Boot(wonLevel);
        SaveManager.CurrentKeyCount = 3;
        // Slot 5 belongs to saved level 5 and slot 3 to saved level 4, so both rows pass chest,
        // trap and level. That takes three presses: win panel, chest and trap.
        chain.Map.allMapLevelTypes[5] = MapLevelType.Saw;
        chain.Map.allMapLevelTypes[3] = MapLevelType.Saw;
        var seen = chain.Walk(chain.Win());
        Assert.Equal(3, seen.Count);
        Assert.Equal(requests, chain.Interstitials);
    }

    [Fact]
    public void TheLockerShop_AlwaysLeadsToTheNextLevel()
    {
        using var chain = new Chain();
        chain.Boot(2);
        SaveManager.CurrentKeyCount = 9;
        chain.Shop.levelsToAppear = [0];
        // Slot 1 is level 2's own position. Shop, chest and trap would all apply now, yet the walk
        // goes straight to W2, the saved level, as this manager does not advance the counter.
        chain.Map.allMapLevelTypes[1] = MapLevelType.Saw;
        Assert.Equal(new[] { "W2" }, chain.Walk(chain.Win(CurrentScreenType.LockerShop)));
    }

    [Fact]
    public void WithoutALoader_ContinueDoesNothing()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Screen");
        // The object is active, so Awake runs here without settings, which is what the log line
        // checked below reports.
        var m = go.AddComponent<ScreenManager>();
        m.GoToNextScreen();
        host.RunFrame();
        // A scene change would have destroyed the object, so finding it shows that nothing was
        // loaded.
        Assert.NotNull(GameObject.Find("Screen"));
        Assert.True(Log.Contains("has no map settings"));
    }
}
