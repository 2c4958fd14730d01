using TrapDummy.Engine;
using TrapDummy.Engine.Stores;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Idle;

namespace TrapDummy.Game.Persistence;

/// <summary>
/// The idle trap mode's state: damage at the current location, kills, slot and spawner records, tutorial
/// progress. Values live here and reach the save file at the moments each operation names.
/// </summary>
public static class NewSaveManager
{
    public const string levelDamageKey = "levelDamage";
    internal static float currentDamage;
    private static float damageNextSaveTime;
    private static float damageSaveRate = 0.1f;
    public const string dummiesKillCountKey = "dummiesKillCount";
    private static int dummiesKillCount;
    public const string slotsKey = "slotsData";
    private static List<SlotSaveData> slotSaveDataList = new();
    public const string trapSpawnersKey = "trapsData";
    public static List<TrapSpawnerSaveData>? trapSpawnerSaveDataList;
    public const string tutorialKey = "tutorialData";
    internal static int stepsCompleted;

    // Set once the stored values have been read in this run. Anything that would write before that (a scene
    // started without the loader, say) loads first, so it cannot overwrite the player's saved idle progress.
    private static bool loaded;

    static NewSaveManager() => StaticState.Register(Reset);

    private static void Reset()
    {
        currentDamage = 0;
        damageNextSaveTime = 0;
        damageSaveRate = 0.1f;
        dummiesKillCount = 0;
        slotSaveDataList = new();
        trapSpawnerSaveDataList = null;
        stepsCompleted = 0;
        loaded = false;
    }

    public static void LoadAll()
    {
        loaded = true;
        LoadLevelDamage();
        LoadSlots();
        LoadTrapSpawners();
        LoadKills();
        LoadTutorial();
    }

    public static void SaveAll()
    {
        EnsureLoaded();
        SaveLevelDamage();
        SaveSlots();
        SaveTrapSpawners();
        SaveKills();
        SaveTutorial();
    }

    /// <summary>What a won location forgets: its slot records and its damage.</summary>
    public static void ClearLocationData()
    {
        ClearSlotData();
        ClearLevelDamageData();
    }

    // ---- tutorial -----------------------------------------------------------------------------------------

    public static void LoadTutorial()
    {
        EnsureLoaded();
        stepsCompleted = SaveFile.Load(tutorialKey, 0);
    }

    public static void SaveTutorial()
    {
        EnsureLoaded();
        SaveFile.Save(tutorialKey, stepsCompleted);
    }

    public static void ClearTutorialData()
    {
        EnsureLoaded();
        stepsCompleted = 0;
        SaveTutorial();
    }

    public static int TutorialStepCompleted
    {
        get
        {
            EnsureLoaded();
            return stepsCompleted;
        }
    }

    public static void SetTutorialStepCompleted(int step)
    {
        EnsureLoaded();
        stepsCompleted = step;
        SaveTutorial();
    }

    // ---- damage -------------------------------------------------------------------------------------------

    public static void LoadLevelDamage()
    {
        EnsureLoaded();
        currentDamage = SaveFile.Load(levelDamageKey, 0f);
    }

    public static void SaveLevelDamage()
    {
        EnsureLoaded();
        SaveFile.Save(levelDamageKey, currentDamage);
    }

    /// <summary>The damage accumulated at the current location; setting it does not write the file.</summary>
    public static float LevelDamage
    {
        get
        {
            EnsureLoaded();
            return currentDamage;
        }
        set
        {
            EnsureLoaded();
            currentDamage = value;
        }
    }

    public static void ClearLevelDamageData()
    {
        EnsureLoaded();
        currentDamage = 0;
        SaveLevelDamage();
    }

    /// <summary>
    /// Adds a hit's damage snapped to tenths (halves to even), without writing the file, and raises
    /// <c>DamageTaken</c> at most once per <c>damageSaveRate</c> seconds of game time.
    /// </summary>
    public static void AddLevelDamage(float damage)
    {
        EnsureLoaded();
        currentDamage += SnapDamage(damage);
        float now = Runtime.TryCurrent?.Time.GameTime ?? 0f;
        if (now < damageNextSaveTime) return;
        NewCoreEventManager.DamageTaken.Invoke();
        damageNextSaveTime = now + damageSaveRate;
    }

    /// <summary>The damage rounded to one decimal place in single precision, exact halves to the even tenth.</summary>
    public static float SnapDamage(float damage)
    {
        float tenths = damage * 10f;
        return MathF.Round(tenths, MidpointRounding.ToEven) / 10f;
    }

    // ---- slots --------------------------------------------------------------------------------------------

    public static void LoadSlots()
    {
        EnsureLoaded();
        slotSaveDataList = SaveFile.Load<List<SlotSaveData>?>(slotsKey, null) ?? new();
    }

    public static void SaveSlots()
    {
        EnsureLoaded();
        SaveFile.Save(slotsKey, slotSaveDataList);
    }

    public static void ClearSlotData()
    {
        EnsureLoaded();
        slotSaveDataList.Clear();
        SaveSlots();
    }

    /// <summary>The slot's record; a slot without one gets a new record (its kind, no trap) in memory only.</summary>
    public static SlotSaveData GetSlotData(Slot slot)
    {
        EnsureLoaded();
        foreach (var r in slotSaveDataList)
            if (r.slotID == slot.slotID) return r;
        var record = new SlotSaveData { slotID = slot.slotID, slotType = slot.slotType, trapType = BaseIdleTrap.TrapType.None };
        slotSaveDataList.Add(record);
        return record;
    }

    /// <summary>
    /// Writes what the slot holds now into its record (kept in its place, or appended) and saves the slot list.
    /// A trash slot has no record: its ID could be a regular slot's, whose trap would then be lost.
    /// </summary>
    public static void RefreshSlot(Slot slot)
    {
        if (slot is TrashSlot) return;
        EnsureLoaded();
        var record = new SlotSaveData { slotID = slot.slotID, slotType = slot.slotType, trapType = slot.GetTrapType() };
        int at = slotSaveDataList.FindIndex(r => r.slotID == slot.slotID);
        if (at >= 0) slotSaveDataList[at] = record;
        else slotSaveDataList.Add(record);
        SaveSlots();
    }

    /// <summary>The slot records in memory (one per slot seen or written).</summary>
    internal static List<SlotSaveData> SlotRecords => slotSaveDataList;

    // ---- spawners -----------------------------------------------------------------------------------------

    public static void LoadTrapSpawners()
    {
        EnsureLoaded();
        trapSpawnerSaveDataList = SaveFile.Load<List<TrapSpawnerSaveData>?>(trapSpawnersKey, null) ?? DefaultTrapSpawners();
    }

    public static void SaveTrapSpawners()
    {
        EnsureLoaded();
        SaveFile.Save(trapSpawnersKey, trapSpawnerSaveDataList ?? new List<TrapSpawnerSaveData>());
    }

    public static void ClearTrapSpawners()
    {
        EnsureLoaded();
        (trapSpawnerSaveDataList ??= new()).Clear();
        SaveTrapSpawners();
    }

    /// <summary>The record of the spawner's trap kind, or none (no record is made).</summary>
    public static TrapSpawnerSaveData? GetTrapSpawnerData(TrapSpawner trapSpawner)
    {
        EnsureLoaded();
        foreach (var r in trapSpawnerSaveDataList ?? [])
            if (r.trapType == trapSpawner.trapType) return r;
        return null;
    }

    /// <summary>Writes the spawner's state into the record of its kind (kept in its place, or appended) and saves the list.</summary>
    public static void RefreshTrapSpawner(TrapSpawner trapSpawner)
    {
        EnsureLoaded();
        Log.Line($"HEY, SAVED DATA! {trapSpawner.trapType} {trapSpawner.currentState}");
        var list = trapSpawnerSaveDataList ??= new();
        var record = new TrapSpawnerSaveData { state = trapSpawner.currentState, trapType = trapSpawner.trapType };
        int at = list.FindIndex(r => r.trapType == trapSpawner.trapType);
        if (at >= 0) list[at] = record;
        else list.Add(record);
        SaveTrapSpawners();
    }

    /// <summary>A first run: only the saw's spawner, buyable.</summary>
    public static List<TrapSpawnerSaveData> DefaultTrapSpawners() =>
        [new TrapSpawnerSaveData { state = TrapSpawner.State.Buyable, trapType = BaseIdleTrap.TrapType.Saw }];

    // ---- kills --------------------------------------------------------------------------------------------

    public static void LoadKills()
    {
        EnsureLoaded();
        dummiesKillCount = SaveFile.Load(dummiesKillCountKey, 0);
    }

    public static void SaveKills()
    {
        EnsureLoaded();
        SaveFile.Save(dummiesKillCountKey, dummiesKillCount);
    }

    public static void AddKill()
    {
        EnsureLoaded();
        dummiesKillCount++;
        SaveKills();
    }

    public static int DummiesKillCount => dummiesKillCount;

    private static void EnsureLoaded()
    {
        if (!loaded) LoadAll();
    }
}
