using TrapDummy.Engine;
using TrapDummy.Engine.Stores;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Tests.Support;

namespace TrapDummy.Game.Tests.Flow;

/// <summary>The start scene and the placeholder scenes of content/, played through the pointer (the numbered levels are real levels, played in their own tests).</summary>
public sealed class StartSceneTests
{
    private static string Title() => GameObject.Find("UI/Title")!.GetComponent<Text>()!.text.Replace('\n', ' ');

    /// <summary>A placeholder's title, or for a real level its scene, its label and the money.</summary>
    private static string Seen() => GameObject.Find("UI/Title") is not null
        ? Title()
        : $"{SceneManager.ActiveSceneName} {GameObject.Find("Level/Canvas/Label/Text")!.GetComponent<Text>()!.text} · money {SaveManager.GetMoneyAmount}";

    /// <summary>Kills the dummy of a real level and presses NEXT on its win panel.</summary>
    private static void WinRealLevel(HeadlessHost host)
    {
        UiClick.Click(host, "Level/Canvas/StartPanel/Start");
        SceneManager.FindObjectOfType<TrapDummy.Game.DummyControl.Dummy>()!.TakeDamage(1000);
        host.RunFrame();
        UiClick.Click(host, "Level/Canvas/WinPanel/Card/Next");
        host.RunFrame();
    }

    [Fact]
    public void TheSequenceCanBeWalkedEndToEnd_ThroughEveryLevelKindAndScreen()
    {
        using var host = new HeadlessHost().UseContent();
        SaveFile.Save("level", 4);
        Assert.True(host.LoadScene("Start"));
        host.RunFrames(2);
        var seen = new List<string> { Seen() };
        void Then(Action step)
        {
            step();
            host.RunFrames(2);
            seen.Add(Seen());
        }
        // the loop levels are real levels: the bonus levels and the screens are entered through the loader
        Then(() => LevelLoader.instance!.LaunchBonusLevel(0));
        Then(() => UiClick.Click(host, "UI/Win"));      // a bonus level does not advance the counter
        Then(() => LevelLoader.instance!.LaunchBonusLevel(1));
        foreach (var button in new[] { "UI/Screens", "UI/NextScreen", "UI/NextScreen", "UI/NextScreen", "UI/NextScreen" })
            Then(() => UiClick.Click(host, button));
        for (int i = 0; i < 16; i++) Then(() => WinRealLevel(host));   // through the loop levels, and round again
        Assert.Equal(new[]
        {
            "Loop1 Level 4 · money 0",
            "BonusLevel0 bonus level 0 · money 0", "Loop1 Level 4 · money 0",
            "BonusLevel1 bonus level 1 · money 0",
            "FloatingShop bonus level 1 · money 0", "ChestKeyScreen bonus level 1 · money 0", "TrapUnlock bonus level 1 · money 0",
            "LockerShop bonus level 1 · money 0", "Loop1 Level 4 · money 0",
            "Loop2 Level 5 · money 100", "Loop3 Level 6 · money 200", "Loop4 Level 7 · money 300",
            "Loop5 Level 8 · money 400", "Loop6 Level 9 · money 500", "Loop7 Level 10 · money 600",
            "LoopFlames Level 11 · money 700", "LoopLasers Level 12 · money 800", "LoopMines Level 13 · money 900",
            "LoopBearTraps Level 14 · money 1000", "LoopGates Level 15 · money 1100", "LoopArrows Level 16 · money 1200",
            "LoopDynamite Level 17 · money 1300", "LoopPistol Level 18 · money 1400", "LoopMinigun Level 19 · money 1500",
            "Loop1 Level 20 · money 1600",
        }, seen);
        Assert.Equal("Loader", LevelLoader.instance!.Name);
        Assert.Empty(BusInventory.ListenersOfDestroyed());
    }

    [Fact]
    public void TheBonusButton_GoesRoundTheBonusLevels_WithoutErrors()
    {
        using var host = new HeadlessHost().UseContent();
        SaveFile.Save("level", 4);
        Assert.True(host.LoadScene("Start"));
        host.RunFrames(2);
        LevelLoader.instance!.LaunchBonusLevel(0);
        host.RunFrame();
        var seen = new List<string> { SceneManager.ActiveSceneName };
        for (int i = 0; i < 3; i++)
        {
            UiClick.Click(host, "UI/Bonus");
            host.RunFrame();
            seen.Add(SceneManager.ActiveSceneName);
        }
        Assert.Equal(new[] { "BonusLevel0", "BonusLevel1", "BonusLevel2", "BonusLevel0" }, seen);
        Assert.Equal(new[] { 0, 1, 2 }, SaveManager.GetBonusLevelsList());
        UiClick.Click(host, "UI/Win");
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
