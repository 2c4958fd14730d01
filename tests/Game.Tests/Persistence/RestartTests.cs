/*
 * Plays two runs in sequence on one temporary data folder and checks that the second starts from
 * the progress of the first. Boot creates a host on that folder, registers stub scenes and loads
 * Start, whose LevelLoader picks the level to open. The first host is disposed before the second
 * boots, so values have to travel through the stored data. Dispose removes the folder afterwards.
 */
using TrapDummy.Engine;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Skins;

namespace TrapDummy.Game.Tests.Persistence;

/// <summary>Progress written in one run is what the next run, on the same data folder, starts from.</summary>
public sealed class RestartTests : IDisposable
{
    /// <summary>
    /// The random suffix gives each test instance its own folder, so parallel or aborted runs
    /// cannot share progress.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "trapdummy-restart-" + Guid.NewGuid().ToString("N"));

    private static void RegisterScenes()
    {
        foreach (var name in new[] { "Level1", "Level2", "Level3", "Loop1", "Loop2", "Bonus0" })
            SceneManager.Register(name, _ => { });
        SceneManager.Register("Start", _ =>
        {
            var l = new GameObject("loader").AddComponent<LevelLoader>();
            l.warmupLevels = ["Level1", "Level2", "Level3"];
            l.loopLevels = ["Loop1", "Loop2"];
            l.bonusLevels = ["Bonus0"];
        });
    }

    private HeadlessHost Boot()
    {
        var host = new HeadlessHost(dataDir);
        RegisterScenes();
        host.LoadScene("Start");
        host.RunFrame();
        return host;
    }

    [Fact]
    public void ProgressOfBothStores_SurvivesARestartOnTheSameDataFolder()
    {
        using (var first = Boot())
        {
            Assert.Equal("Level1", SceneManager.ActiveSceneName);
            SaveManager.SaveMoneyAmount(345);
            // Four completions take the level from 1 to 5. With three warm-up levels, level 4 maps
            // to Loop1 and level 5 to Loop2, the scene the second run must open.
            for (int i = 0; i < 4; i++) LevelLoader.instance!.AcceptLevelComplete();
            SaveManager.CurrentKeyCount = 2;
            SaveManager.AddBonusLevelToList(0);
            SaveManager.SaveSkinSection(SkinName.Panda, SkinSectionType.Legs, SkinSectionStatus.Purchased);
            SaveManager.SaveCurrentLegs(SkinName.Panda);
            NewSaveManager.AddKill();
            NewSaveManager.SetTutorialStepCompleted(2);
            NewSaveManager.LevelDamage = 12.5f;
            // Assigning LevelDamage changes memory only, so it needs this explicit save.
            NewSaveManager.SaveLevelDamage();
        }

        using var second = Boot();
        second.RunFrame();
        Assert.Equal("Loop2", SceneManager.ActiveSceneName);
        Assert.Equal((345, 5, 2), (SaveManager.GetMoneyAmount, SaveManager.GetCurrentLevel, SaveManager.CurrentKeyCount));
        Assert.Equal(new[] { 0 }, SaveManager.GetBonusLevelsList());
        Assert.Equal(SkinSectionStatus.Purchased, SaveManager.GetSkinSection(SkinName.Panda, SkinSectionType.Legs));
        Assert.Equal(SkinSectionStatus.Locked, SaveManager.GetSkinSection(SkinName.Panda, SkinSectionType.Head));
        Assert.Equal((SkinName.Panda, SkinName.Default), (SaveManager.GetCurrentLegs, SaveManager.GetCurrentHead));
        Assert.Equal(new[] { SkinName.Default, SkinName.Panda }, SaveManager.GetAvailableSkinsList());
        Assert.Equal((1, 2, 12.5f), (NewSaveManager.DummiesKillCount, NewSaveManager.TutorialStepCompleted, NewSaveManager.LevelDamage));
    }

    public void Dispose()
    {
        // The folder may not exist if a test failed before anything was stored.
        try { Directory.Delete(dataDir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
