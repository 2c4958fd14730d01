using TrapDummy.Engine;
using TrapDummy.Engine.Stores;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Skins;

namespace TrapDummy.Game.Persistence;

/// <summary>
/// The level game's progress: money, the level counter, the bonus state, chest keys and skin ownership.
/// Every operation reads or writes its key of the save file at the moment it is called; nothing is kept here.
/// </summary>
public static class SaveManager
{
    public const string moneyKey = "money";
    public const string levelKey = "level";
    public const string passedBonusLevelsKey = "passedBonusLevels";
    public const string isBonusLevelKey = "isBonusLevel";
    public const string currentChestScreenKey = "currentChestScreen";
    public const string chestKeyCountKey = "chestKeyCount";
    public const string skinKey = "skin";
    public const string skinListKey = "skinList";
    public const string currentHeadSectionKey = "currentHeadSection";
    public const string currentBodySectionKey = "currentBodySection";
    public const string currentLegsSectionKey = "currentLegsSection";
    public const string skinSectionListKey = "skinSectionList";
    public const string availableSkinListKey = "availableSkinList";
    public const string checkedSkinsCountKey = "checkedSkinsCount";
    public const string currentFloatingShopIDKey = "currentFloatingShopID";

    public const string DefaultSkinName = nameof(SkinName.Default);

    // ---- start of a run ---------------------------------------------------------------------------------

    /// <summary>
    /// Makes sure money, the level counter, the whole-skin list, the current whole skin and the section table
    /// exist in the file; <paramref name="levelExist"/> is the level to assume when no counter is stored.
    /// </summary>
    public static void LoadAll(int levelExist)
    {
        using var start = SaveFile.Batch();
        SaveFile.Save(moneyKey, GetMoneyAmount);
        int level = SaveFile.Load(levelKey, Math.Max(levelExist, 1));
        if (level < 1)
        {
            // Corrected once here, or every later start would find it again and level 1 be won over and over.
            Log.Error($"Saved level {level} is below 1; the level counter starts again at 1");
            level = 1;
        }
        SaveFile.Save(levelKey, level);
        SaveFile.Save(skinListKey, LoadSkinList());
        SaveFile.Save(skinKey, SaveFile.Load(skinKey, DefaultSkinName));
        SaveFile.Save(skinSectionListKey, LoadSectionTable());
    }

    public static void LoadAll() => LoadAll(1);

    /// <summary>
    /// The typed reads <see cref="LoadAll(int)"/> makes at the start of a run, made ready on the thread that calls
    /// this (a worker, while the first scene is built): the first JSON handling of each type is most of their cost.
    /// Writes nothing.
    /// </summary>
    public static void Warm()
    {
        SaveFile.Warm<int>(moneyKey);
        SaveFile.Warm<int>(levelKey);
        SaveFile.Warm<string>(skinKey);
        // a fresh save writes the default tables at once: their first writing is made ready instead
        SaveFile.Warm(skinListKey, DefaultSkinList());
        SaveFile.Warm(skinSectionListKey, DefaultSectionTable());
        // the worn section of each part, read by every section visual of a level's dummy as it wakes
        SaveFile.Warm<SkinName>(currentHeadSectionKey);
        SaveFile.Warm<SkinName>(currentBodySectionKey);
        SaveFile.Warm<SkinName>(currentLegsSectionKey);
        // stored first by a win's end screen (the shop button's look, a free section earned), which on a fresh
        // save would make its JSON handling in the frame the dummy dies
        SaveFile.Warm(availableSkinListKey, new List<SkinName> { SkinName.Default });
    }

    /// <summary>Forgets money, the level counter and skin ownership; keys, bonus state and worn sections stay.</summary>
    public static void DeleteAll()
    {
        SaveFile.DeleteKey(moneyKey);
        SaveFile.DeleteKey(levelKey);
        SaveFile.DeleteKey(skinKey);
        SaveFile.DeleteKey(skinListKey);
        SaveFile.DeleteKey(skinSectionListKey);
    }

    // ---- money and level ----------------------------------------------------------------------------------

    /// <summary>The stored amount; a negative one (a hand-edited file) reads as 0, so no win starts in debt.</summary>
    public static int GetMoneyAmount => Math.Max(0, SaveFile.Load(moneyKey, 0));

    /// <summary>Stores the amount as given and tells every money display, also when it did not change.</summary>
    public static void SaveMoneyAmount(int value)
    {
        SaveFile.Save(moneyKey, value);
        UIEventManager.SendMoneyAmountChanged();
    }

    /// <summary>
    /// Adds a reward or a payment to the balance (negative to spend). The sum stops at the ends of the 32-bit range
    /// instead of wrapping round, so a balance near the top never turns into a debt. Returns the new balance.
    /// </summary>
    public static int AddMoneyAmount(int amount)
    {
        // Never below 0 either: a balance is read as at least 0, so a stored debt would only confuse the file.
        int balance = Math.Max(0, SaturatingAdd(GetMoneyAmount, amount));
        SaveMoneyAmount(balance);
        return balance;
    }

    /// <summary>Adds keys (negative to use them); saturates like money and, as every key write, never goes below 0.</summary>
    public static int AddKeys(int amount)
    {
        CurrentKeyCount = SaturatingAdd(CurrentKeyCount, amount);
        return CurrentKeyCount;
    }

    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    public static int GetCurrentLevel => SaveFile.Load(levelKey, 1);

    public static void SaveCurrentLevel(int value) => SaveFile.Save(levelKey, value);

    /// <summary>The level after <paramref name="level"/>; the counter stops at the top of the range instead of wrapping.</summary>
    public static int NextLevel(int level) => SaturatingAdd(level, 1);

    // ---- bonus levels -------------------------------------------------------------------------------------

    public static bool GetIsBonus => SaveFile.Load(isBonusLevelKey, false);

    public static void SaveIsBonus(bool flag) => SaveFile.Save(isBonusLevelKey, flag);

    public static List<int> GetBonusLevelsList() => SaveFile.Load(passedBonusLevelsKey, new List<int>());

    public static void AddBonusLevelToList(int index)
    {
        var list = GetBonusLevelsList();
        if (!list.Contains(index)) list.Add(index);
        SaveFile.Save(passedBonusLevelsKey, list);
    }

    public static bool IsBonusLevelPassed(int index) => GetBonusLevelsList().Contains(index);

    // ---- chest screen, locker, floating shop --------------------------------------------------------------

    /// <summary>Keys for the chest screen; never stored below 0.</summary>
    public static int CurrentKeyCount
    {
        get => SaveFile.Load(chestKeyCountKey, 0);
        set => SaveFile.Save(chestKeyCountKey, Math.Max(value, 0));
    }

    public static int CurrentChestScreen
    {
        get => SaveFile.Load(currentChestScreenKey, 0);
        set => SaveFile.Save(currentChestScreenKey, value);
    }

    public static int CheckedSkinsCount
    {
        get => SaveFile.Load(checkedSkinsCountKey, 1);
        set => SaveFile.Save(checkedSkinsCountKey, value);
    }

    public static int GetCurrentFloatingShopID() => SaveFile.Load(currentFloatingShopIDKey, 0);

    public static void SaveCurrentFloatingShopID(int id) => SaveFile.Save(currentFloatingShopIDKey, id);

    // ---- whole skins --------------------------------------------------------------------------------------

    public static string GetCurrentSkin => SaveFile.Load(skinKey, DefaultSkinName);

    public static void SaveCurrentSkin(string name) => SaveFile.Save(skinKey, name);

    /// <summary>Whether the whole skin is available; a skin missing from the list is added as unavailable.</summary>
    public static bool GetSkinAvailability(SkinName skin)
    {
        var list = LoadSkinList();
        if (list.TryGetValue(skin, out bool available)) return available;
        list[skin] = false;
        SaveFile.Save(skinListKey, list);
        return false;
    }

    public static void SaveSkinAvailability(SkinName skin, bool available)
    {
        var list = LoadSkinList();
        list[skin] = available;
        SaveFile.Save(skinListKey, list);
    }

    // ---- sections -----------------------------------------------------------------------------------------

    public static SkinName GetCurrentHead => SaveFile.Load(currentHeadSectionKey, SkinName.Default);
    public static SkinName GetCurrentBody => SaveFile.Load(currentBodySectionKey, SkinName.Default);
    public static SkinName GetCurrentLegs => SaveFile.Load(currentLegsSectionKey, SkinName.Default);

    public static void SaveCurrentHead(SkinName skin) => SaveFile.Save(currentHeadSectionKey, skin);
    public static void SaveCurrentBody(SkinName skin) => SaveFile.Save(currentBodySectionKey, skin);
    public static void SaveCurrentLegs(SkinName skin) => SaveFile.Save(currentLegsSectionKey, skin);

    /// <summary>The pair's status; a pair missing from the table is added as locked.</summary>
    public static SkinSectionStatus GetSkinSection(SkinName skin, SkinSectionType section)
    {
        var table = EnsureSectionTable();
        foreach (var entry in table)
            if (entry.Key.Matches(skin, section)) return entry.Value;
        SetSection(table, skin, section, SkinSectionStatus.Locked);
        SaveFile.Save(skinSectionListKey, table);
        return SkinSectionStatus.Locked;
    }

    /// <summary>Sets the pair's status; an unlocked or bought section makes its skin available (written before the table).</summary>
    public static void SaveSkinSection(SkinName skin, SkinSectionType section, SkinSectionStatus status)
    {
        var table = EnsureSectionTable();
        SetSection(table, skin, section, status);
        if (status != SkinSectionStatus.Locked) AddSkinToAvailableSkinsList(skin);
        SaveFile.Save(skinSectionListKey, table);
    }

    /// <summary>Skins with at least one section unlocked or bought, in the order first reached; never empty.</summary>
    public static List<SkinName> GetAvailableSkinsList()
    {
        var list = SaveFile.Load<List<SkinName>?>(availableSkinListKey, null);
        if (list is { Count: > 0 }) return list;
        list = [SkinName.Default];
        SaveFile.Save(availableSkinListKey, list);
        return list;
    }

    public static void AddSkinToAvailableSkinsList(SkinName skin)
    {
        var list = SaveFile.Load(availableSkinListKey, new List<SkinName>());
        if (list.Count == 0) list.Add(SkinName.Default);
        if (!list.Contains(skin)) list.Add(skin);
        SaveFile.Save(availableSkinListKey, list);
    }

    // ---- tables -------------------------------------------------------------------------------------------

    /// <summary>Every skin in enum order; only the default skin is available.</summary>
    public static Dictionary<SkinName, bool> DefaultSkinList()
    {
        var list = new Dictionary<SkinName, bool>();
        foreach (var skin in Enum.GetValues<SkinName>()) list[skin] = skin == SkinName.Default;
        return list;
    }

    /// <summary>Every (skin, section) pair, skins in enum order and Head, Body, Legs within each; the default skin is bought.</summary>
    public static Dictionary<SkinSection, SkinSectionStatus> DefaultSectionTable()
    {
        var table = new Dictionary<SkinSection, SkinSectionStatus>();
        foreach (var skin in Enum.GetValues<SkinName>())
            foreach (var section in Enum.GetValues<SkinSectionType>())
                table.Add(new SkinSection(skin, section), skin == SkinName.Default ? SkinSectionStatus.Purchased : SkinSectionStatus.Locked);
        return table;
    }

    private static Dictionary<SkinName, bool> LoadSkinList() =>
        SaveFile.Load<Dictionary<SkinName, bool>?>(skinListKey, null) ?? DefaultSkinList();

    private static Dictionary<SkinSection, SkinSectionStatus> LoadSectionTable() =>
        SaveFile.Load<Dictionary<SkinSection, SkinSectionStatus>?>(skinSectionListKey, null) ?? DefaultSectionTable();

    private static Dictionary<SkinSection, SkinSectionStatus> EnsureSectionTable()
    {
        if (!SaveFile.KeyExists(skinSectionListKey)) SaveFile.Save(skinSectionListKey, DefaultSectionTable());
        return LoadSectionTable();
    }

    // The record keys have no equality of their own, so the table is searched by both fields, first match
    // wins; a new pair goes to the end, which keeps the stored order stable.
    private static void SetSection(Dictionary<SkinSection, SkinSectionStatus> table, SkinName skin, SkinSectionType section, SkinSectionStatus status)
    {
        foreach (var key in table.Keys)
        {
            if (!key.Matches(skin, section)) continue;
            table[key] = status;
            return;
        }
        table.Add(new SkinSection(skin, section), status);
    }
}
