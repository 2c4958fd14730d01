/*
 * Pins down how NewSaveManager keeps damage, slots, spawners, kills and tutorial progress in
 * static memory and when it passes them to SaveFile. Each test creates a HeadlessHost first, then
 * usually calls LoadAll to fill memory from the store. Some tests seed SaveFile by key before
 * loading, and others read the keys back afterwards to tell a change in memory from a written one.
 * The damage tests also count DamageTaken, which is raised at most once per time window.
 */
using TrapDummy.Engine;
using TrapDummy.Engine.Stores;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Idle;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Tests.Persistence;

public sealed class NewSaveManagerTests
{
    [Fact]
    public void FirstRun_HasNoDamageNoSlotsOneBuyableSawSpawnerNoKillsNoTutorial()
    {
        using var host = new HeadlessHost();
        NewSaveManager.LoadAll();
        Assert.Equal(0f, NewSaveManager.LevelDamage);
        Assert.Empty(NewSaveManager.SlotRecords);
        var spawner = Assert.Single(NewSaveManager.trapSpawnerSaveDataList!);
        Assert.Equal((TrapSpawner.State.Buyable, BaseIdleTrap.TrapType.Saw), (spawner.state, spawner.trapType));
        Assert.Equal(0, NewSaveManager.DummiesKillCount);
        Assert.Equal(0, NewSaveManager.TutorialStepCompleted);
    }

    /// <summary>
    /// The hit is rounded to a whole number of tenths, and a tie goes to the even one: 0.25 is 2.5
    /// tenths and becomes 2, while 0.35 is 3.5 tenths and becomes 4. A hit of 0.05 therefore adds
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.2f)]
    [InlineData(0.35f, 0.4f)]
    [InlineData(0.05f, 0f)]
    [InlineData(0.15f, 0.2f)]
    [InlineData(0.04f, 0f)]
    [InlineData(0.06f, 0.1f)]
    [InlineData(12.34f, 12.3f)]
    [InlineData(100f, 100f)]
    public void AddLevelDamage_SnapsToTenths_HalvesToEven(float hit, float added)
    {
        using var host = new HeadlessHost();
        NewSaveManager.LoadAll();
        // Starting from 1 shows that the rounded hit is added to the earlier damage and does not
        // replace it.
        NewSaveManager.LevelDamage = 1f;
        NewSaveManager.AddLevelDamage(hit);
        Assert.Equal(1f + added, NewSaveManager.LevelDamage);
    }

    [Fact]
    public void AddLevelDamage_DoesNotWriteTheFile_AndRaisesDamageTakenEvenForNothing()
    {
        using var host = new HeadlessHost();
        NewSaveManager.LoadAll();
        int raised = 0;
        NewCoreEventManager.DamageTaken.AddListener(() => raised++);
        // This hit rounds to zero but still raises the event and opens the window. The hit of 3
        // then falls inside that window, so it adds damage without a second event.
        NewSaveManager.AddLevelDamage(0.05f);
        NewSaveManager.AddLevelDamage(3f);
        Assert.Equal((1, 3f), (raised, NewSaveManager.LevelDamage));
        Assert.False(SaveFile.KeyExists(NewSaveManager.levelDamageKey));
    }

    [Fact]
    public void FiftyHitsInOneWindow_RaiseDamageTakenOnce_AndTheNextWindowRaisesAgain()
    {
        // A frame of 1/64 s is exact in binary, so the frame counts below do not depend on
        // accumulated rounding.
        using var host = new HeadlessHost(frameTime: 1f / 64f);
        NewSaveManager.LoadAll();
        int raised = 0;
        NewCoreEventManager.DamageTaken.AddListener(() => raised++);
        host.RunFrame();
        for (int i = 0; i < 50; i++) NewSaveManager.AddLevelDamage(1f);
        Assert.Equal((1, 50f), (raised, NewSaveManager.LevelDamage));

        // One hit per frame of 1/64 s for 20 frames: the window opens again at the first hit 0.1 s later.
        var raisedAt = new List<int>();
        for (int frame = 1; frame <= 20; frame++)
        {
            host.RunFrame();
            int before = raised;
            NewSaveManager.AddLevelDamage(1f);
            if (raised > before) raisedAt.Add(frame);
        }
        // 0.1 s is 6.4 frames, so the first hit late enough comes on frame 7. The next window runs
        // from that hit, not from a fixed grid, which gives frame 14 where a grid would give 13.
        Assert.Equal(new[] { 7, 14 }, raisedAt);
    }

    [Fact]
    public void FrozenTime_KeepsTheWindowClosed()
    {
        using var host = new HeadlessHost();
        NewSaveManager.LoadAll();
        int raised = 0;
        NewCoreEventManager.DamageTaken.AddListener(() => raised++);
        host.RunFrame();
        // With the time scale at zero, frames still run but game time stands still, so the window
        // opened by the first hit never expires.
        Time.TimeScale = 0f;
        for (int i = 0; i < 30; i++)
        {
            NewSaveManager.AddLevelDamage(1f);
            host.RunFrame();
        }
        Assert.Equal(1, raised);
    }

    [Fact]
    public void ClearLocationData_WritesNoSlotsAndZeroDamage_AndKeepsSpawnersKillsAndTutorial()
    {
        using var host = new HeadlessHost();
        SaveFile.Save("levelDamage", 420.5f);
        SaveFile.Save("slotsData", new List<SlotSaveData> { new() { slotID = 3, slotType = Slot.SlotType.Regular, trapType = BaseIdleTrap.TrapType.Pistol } });
        SaveFile.Save("trapsData", new List<TrapSpawnerSaveData> { new() { state = TrapSpawner.State.Unlocked, trapType = BaseIdleTrap.TrapType.Saw } });
        SaveFile.Save("dummiesKillCount", 9);
        SaveFile.Save("tutorialData", 4);
        NewSaveManager.LoadAll();
        Assert.Equal((420.5f, 1), (NewSaveManager.LevelDamage, NewSaveManager.SlotRecords.Count));

        NewSaveManager.ClearLocationData();

        Assert.Empty(SaveFile.Load<List<SlotSaveData>?>("slotsData", null)!);
        // The fallback of -1 tells a written zero from a missing key. In the same way, the null
        // fallback above makes the test fail if the slot key was removed instead of written as an
        // empty list.
        Assert.Equal(0f, SaveFile.Load("levelDamage", -1f));
        Assert.Equal(TrapSpawner.State.Unlocked, Assert.Single(SaveFile.Load<List<TrapSpawnerSaveData>?>("trapsData", null)!).state);
        Assert.Equal((9, 4), (SaveFile.Load("dummiesKillCount", -1), SaveFile.Load("tutorialData", -1)));
        Assert.Equal((9, 4), (NewSaveManager.DummiesKillCount, NewSaveManager.TutorialStepCompleted));
    }

    [Fact]
    public void Saves_WriteTheValuesInMemory_AndLoadAllReadsThemBack()
    {
        using var host = new HeadlessHost();
        NewSaveManager.LoadAll();
        NewSaveManager.LevelDamage = 12.5f;
        NewSaveManager.SetTutorialStepCompleted(2);
        NewSaveManager.AddKill();
        NewSaveManager.trapSpawnerSaveDataList!.Add(new() { state = TrapSpawner.State.Locked, trapType = BaseIdleTrap.TrapType.Bow });
        NewSaveManager.SaveAll();
        // Memory is spoiled after saving, so the values checked below can only have come back from
        // the store. The first spawner, Saw, is the default entry that LoadAll created.
        NewSaveManager.LevelDamage = 0f;
        NewSaveManager.trapSpawnerSaveDataList = null;

        NewSaveManager.LoadAll();

        Assert.Equal((12.5f, 2, 1), (NewSaveManager.LevelDamage, NewSaveManager.TutorialStepCompleted, NewSaveManager.DummiesKillCount));
        Assert.Equal(new[] { BaseIdleTrap.TrapType.Saw, BaseIdleTrap.TrapType.Bow }, NewSaveManager.trapSpawnerSaveDataList!.Select(s => s.trapType));
    }

    /// <summary>
    /// LoadAll is deliberately not called here. The first write has to bring in the stored values
    /// itself, otherwise the kill count would become 1 instead of 58, and the two saves would
    /// replace 300 and 3 with blank defaults.
    /// </summary>
    [Fact]
    public void AWriteBeforeTheStoreWasLoaded_KeepsTheSavedProgress()
    {
        using var host = new HeadlessHost();
        SaveFile.Save("dummiesKillCount", 57);
        SaveFile.Save("levelDamage", 300f);
        SaveFile.Save("tutorialData", 3);
        NewSaveManager.AddKill();
        NewSaveManager.SaveLevelDamage();
        NewSaveManager.SaveTutorial();
        Assert.Equal((58, 300f, 3), (SaveFile.Load("dummiesKillCount", 0), SaveFile.Load("levelDamage", 0f), SaveFile.Load("tutorialData", 0)));
    }
}
