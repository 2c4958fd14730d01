using TrapDummy.Engine;
using TrapDummy.Engine.Stores;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Tests.Flow;

/// <summary>The start scene and the placeholder scenes of content/, played through the pointer.</summary>
public sealed class StartSceneTests
{
    private static void Click(HeadlessHost host, string buttonPath)
    {
        var at = GameObject.Find(buttonPath)!.GetComponent<RectTransform>()!.ScreenRect.center;
        host.Pointer.Press(at.X, at.Y);
        host.RunFrame();
        host.Pointer.Release();
        host.RunFrame();
    }

    private static string Title() => GameObject.Find("UI/Title")!.GetComponent<Text>()!.text.Replace('\n', ' ');

    [Fact]
    public void TheSequenceCanBeWalkedEndToEnd_ThroughEveryLevelKindAndScreen()
    {
        using var host = new HeadlessHost().UseContent();
        Assert.True(host.LoadScene("Start"));
        host.RunFrames(2);
        var seen = new List<string> { Title() };
        foreach (var button in new[]
        {
            "UI/Win", "UI/Win", "UI/Win",               // the three warm-up levels
            "UI/Bonus", "UI/Win",                        // a bonus level does not advance the counter
            "UI/Screens", "UI/NextScreen", "UI/NextScreen", "UI/NextScreen", "UI/NextScreen",
            "UI/Win", "UI/Win", "UI/Win",                // the loop comes round again
        })
        {
            Click(host, button);
            host.RunFrame();
            seen.Add(Title());
        }
        Assert.Equal(new[]
        {
            "Level1 level 1 · money 0", "Level2 level 2 · money 100", "Level3 level 3 · money 200", "Loop1 level 4 · money 300",
            "BonusLevel0 bonus level 0 · money 300", "Loop1 level 4 · money 300",
            "FloatingShop level 4 · money 300", "ChestKeyScreen level 4 · money 300", "TrapUnlock level 4 · money 300",
            "LockerShop level 4 · money 300", "Loop1 level 4 · money 300",
            "Loop2 level 5 · money 400", "Loop3 level 6 · money 500", "Loop1 level 7 · money 600",
        }, seen);
        Assert.Equal("Loader", LevelLoader.instance!.Name);
        Assert.Empty(BusInventory.ListenersOfDestroyed());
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
