using TrapDummy.Engine;
using TrapDummy.Engine.Stores;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Tests.Support;

namespace TrapDummy.Game.Tests.Flow;

/// <summary>The start scene, the screens between levels and the bonus levels of content/, played through the pointer (the numbered levels are real levels, played in their own tests).</summary>
public sealed class StartSceneTests
{
    private static string TextAt(string path) => GameObject.Find(path)!.GetComponent<Text>()!.text.Replace('\n', ' ');

    /// <summary>A placeholder's title; for a screen its scene, title and the money it shows; for a real level or a trap room its scene, its label and the money.</summary>
    private static string Seen() =>
        GameObject.Find("UI/Title") is not null ? TextAt("UI/Title")
        : GameObject.Find("Screen/Title/Text") is not null ? $"{SceneManager.ActiveSceneName} {TextAt("Screen/Title/Text")} · money {TextAt("Screen/Money/Amount")}"
        : GameObject.Find("Hud/Canvas/Title/Text") is not null ? $"{SceneManager.ActiveSceneName} {TextAt("Hud/Canvas/Title/Text")} · money {TextAt("Hud/Canvas/Money/Amount")}"
        : $"{SceneManager.ActiveSceneName} {TextAt("Level/Canvas/Label/Text")} · money {TextAt("Level/Canvas/Money/Amount")}";

    /// <summary>Kills the dummy of a real level and presses NEXT on its win panel (the map's own before a bonus slot).</summary>
    private static void WinRealLevel(HeadlessHost host)
    {
        UiClick.Click(host, "Level/Canvas/StartPanel/Start");
        SceneManager.FindObjectOfType<TrapDummy.Game.DummyControl.Dummy>()!.TakeDamage(1000);
        host.RunFrame();
        UiClick.Click(host, GameObject.Find("Level/Canvas/WinPanel/Card/Next") is { ActiveInHierarchy: true } ? "Level/Canvas/WinPanel/Card/Next" : "Level/Canvas/WinPanel/BonusOffer/Skip");
        host.RunFrame();
    }

    [Fact]
    public void TheSequenceCanBeWalkedEndToEnd_ThroughEveryLevelKindAndScreen()
    {
        using var host = new HeadlessHost().UseContent();
        SaveFile.Save("level", 4);
        SettingsStore.SetFloat("Ads.fillRate", 0f);   // no interstitial over the screens: the executable's own test closes one
        Assert.True(host.LoadScene("Start"));
        host.RunFrames(2);
        var seen = new List<string> { Seen() };
        void Then(Action step)
        {
            // The shop advances its offer number each time it opens; here it always shows the first offer, so
            // the walk stays about the chain (the offers' own pacing is FloatingShopTests').
            SaveManager.SaveCurrentFloatingShopID(0);
            step();
            host.RunFrames(2);
            seen.Add(Seen());
        }
        void Continue() => UiClick.Click(host, "Screen/Continue");
        // the bonus levels are entered through the loader; a bonus win leads through the screens too
        Then(() => LevelLoader.instance!.LaunchBonusLevel(0));
        Then(() => WinRealLevel(host));                 // a bonus level does not advance the counter
        Then(Continue);
        Then(() => LevelLoader.instance!.LaunchBonusLevel(1));
        Then(() => WinRealLevel(host));
        Then(Continue);
        Then(() => WinRealLevel(host));                 // level 4 won: the shop is due from map position 3
        Then(Continue);
        Then(Continue);                                 // the trap screen: level 5 brings the first medkit
        Then(() => SaveManager.CurrentKeyCount = 3);
        Then(() => WinRealLevel(host));                 // three keys: the chest screen follows the shop
        Then(Continue);
        Then(Continue);
        Then(() => LevelLoader.instance!.LaunchLockerShop());
        Then(Continue);
        Then(() => SaveManager.CurrentKeyCount = 0);
        // through the loop levels to the first trap room after them: the shop each time, the trap screen before a level that brings a trap
        var loop = new[] { ("Loop4", true), ("Loop5", true), ("Loop6", true), ("Loop7", true), ("LoopFlames", true), ("LoopLasers", true),
            ("LoopMines", true), ("LoopBearTraps", true), ("LoopGates", true), ("LoopInferno", false), ("IdleRoom1", false) };
        var expectedLoop = new List<string>();
        int level = 7;
        foreach (var (scene, trap) in loop)
        {
            Then(() => WinRealLevel(host));
            Then(Continue);
            if (trap) Then(Continue);
            int money = (level - 4) * 100;
            expectedLoop.Add($"FloatingShop SKIN SHOP · money {money}");
            if (trap) expectedLoop.Add($"TrapUnlock NEW TRAP! · money {money}");
            expectedLoop.Add(scene == "IdleRoom1" ? $"{scene} ROOM 1 · LEVEL {level} · money {money}" : $"{scene} Level {level} · money {money}");
            level++;
        }
        Assert.Equal(new[]
        {
            "Loop1 Level 4 · money 0",
            "BonusLevel1 Bonus Level · money 0", "FloatingShop SKIN SHOP · money 0", "Loop1 Level 4 · money 0",
            "BonusLevel2 Bonus Level · money 0", "FloatingShop SKIN SHOP · money 0", "Loop1 Level 4 · money 0",
            "FloatingShop SKIN SHOP · money 100", "TrapUnlock NEW TRAP! · money 100", "Loop2 Level 5 · money 100", "Loop2 Level 5 · money 100",
            "FloatingShop SKIN SHOP · money 200", "ChestKeyScreen TREASURE CHESTS · money 200", "Loop3 Level 6 · money 200",
            "LockerShop LOCKER · money 200", "Loop3 Level 6 · money 200", "Loop3 Level 6 · money 200",
        }.Concat(expectedLoop), seen);
        Assert.Equal("Loader", LevelLoader.instance!.Name);
        Assert.Empty(BusInventory.ListenersOfDestroyed());
        Assert.DoesNotContain(Log.Lines, l => l.Contains("error", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void EveryBonusLevel_IsEnteredThroughTheLoader_AndItsWinLeadsBackToTheSavedLevel()
    {
        using var host = new HeadlessHost().UseContent();
        SaveFile.Save("level", 4);
        Assert.True(host.LoadScene("Start"));
        host.RunFrames(2);
        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            LevelLoader.instance!.LaunchBonusLevel(i);
            host.RunFrame();
            seen.Add(SceneManager.ActiveSceneName);
        }
        Assert.Equal(new[] { "BonusLevel1", "BonusLevel2", "BonusLevel3", "BonusLevel4", "BonusLevel5" }, seen);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, SaveManager.GetBonusLevelsList());
        WinRealLevel(host);
        UiClick.Click(host, "Screen/Continue");
        host.RunFrame();
        Assert.Equal(("Loop1", 4), (SceneManager.ActiveSceneName, SaveManager.GetCurrentLevel));
        Assert.DoesNotContain(Log.Lines, l => l.Contains("error:", StringComparison.Ordinal));
    }

    [Fact]
    public void StartScene_InitialisesTheStores_AndPlaysTheSavedLevelsScene()
    {
        using var host = new HeadlessHost().UseContent();
        SaveFile.Save("level", 9);
        SettingsStore.SetInt("LevelLoader+Stored.currentLevel", 2);
        Assert.True(host.LoadScene("Start"));
        host.RunFrames(2);
        Assert.Equal("Loop6", SceneManager.ActiveSceneName);
        Assert.True(SaveFile.KeyExists("skinSectionList"));
        Assert.NotNull(NewSaveManager.trapSpawnerSaveDataList);
    }
}
