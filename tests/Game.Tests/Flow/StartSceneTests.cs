using TrapDummy.Engine;
using TrapDummy.Engine.Stores;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Tests.Support;

namespace TrapDummy.Game.Tests.Flow;

/// <summary>The start scene and the placeholder scenes of content/, played through the pointer (the warm-up levels are real levels, played in their own tests).</summary>
public sealed class StartSceneTests
{
    private static string Title() => GameObject.Find("UI/Title")!.GetComponent<Text>()!.text.Replace('\n', ' ');

    [Fact]
    public void TheSequenceCanBeWalkedEndToEnd_ThroughEveryLevelKindAndScreen()
    {
        using var host = new HeadlessHost().UseContent();
        SaveFile.Save("level", 4);
        Assert.True(host.LoadScene("Start"));
        host.RunFrames(2);
        var seen = new List<string> { Title() };
        foreach (var button in new[]
        {
            "UI/Bonus", "UI/Win",                        // a bonus level does not advance the counter
            "UI/Screens", "UI/NextScreen", "UI/NextScreen", "UI/NextScreen", "UI/NextScreen",
            "UI/Win", "UI/Win", "UI/Win",                // the loop comes round again
        })
        {
            UiClick.Click(host, button);
            host.RunFrame();
            seen.Add(Title());
        }
        Assert.Equal(new[]
        {
            "Loop1 level 4 · money 0",
            "BonusLevel0 bonus level 0 · money 0", "Loop1 level 4 · money 0",
            "FloatingShop level 4 · money 0", "ChestKeyScreen level 4 · money 0", "TrapUnlock level 4 · money 0",
            "LockerShop level 4 · money 0", "Loop1 level 4 · money 0",
            "Loop2 level 5 · money 100", "Loop3 level 6 · money 200", "Loop1 level 7 · money 300",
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
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            UiClick.Click(host, "UI/Bonus");
            host.RunFrame();
            seen.Add(SceneManager.ActiveSceneName);
            UiClick.Click(host, "UI/Win");
            host.RunFrame();
        }
        Assert.Equal(new[] { "BonusLevel0", "BonusLevel1", "BonusLevel2", "BonusLevel0" }, seen);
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
        Assert.Equal("Loop3", SceneManager.ActiveSceneName);
        Assert.True(SaveFile.KeyExists("skinSectionList"));
        Assert.NotNull(NewSaveManager.trapSpawnerSaveDataList);
    }
}
