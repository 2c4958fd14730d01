using TrapDummy.Engine;
using TrapDummy.Engine.Data;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Skins;

namespace TrapDummy.Game.Meta;

/// <summary>
/// The chest screen: on opening it hides this visit's prizes among the chests (the visit's sections from the
/// schedule, or past it the gift; cash from the pool in the rest) and counts the visit. Every draw picks among the
/// chests and amounts still free, so it ends whatever the data; a visit with more sections than the scene has
/// chests or prize slots is cut to fit with one error line (the content lint refuses such a scene). A won section
/// is stored as bought and shown on the preview dummy over the plain dress; the part-unlock screen's button wears it.
/// Listens: KeyStatusChanged, PrizeSlotClicked · Raises: SectionChangeRequest.
/// </summary>
public sealed class ChestScreenManager : Component, IContentRules
{
    public ChestPrizePoolSettings? chestPrizePoolSettings;
    public List<ChestButton> chests = new();
    public List<PrizeSlot> prizeSlots = new();
    public GameObject? onProgressState;
    public GameObject? onKeysOverState;
    public GameObject? onCompleteState;
    /// <summary>The won-section screen.</summary>
    public GameObject? partUnlockScreen;
    /// <summary>Optional: the won section's icon and name on the part-unlock screen.</summary>
    public Image? partUnlockIcon;
    public Text? partUnlockLabel;

    private SkinPartSettings? _lastOpenedSkinPartSettings;

    public SkinPartSettings? LastOpened => _lastOpenedSkinPartSettings;

    protected override void Awake()
    {
        DrawPrizes();
        if (partUnlockScreen is not null) partUnlockScreen.SetActive(false);
        ChestScreenEventManager.KeyStatusChanged.AddListener(this, OnKeyStatusChanged);
        ChestScreenEventManager.PrizeSlotClicked.AddListener(this, OnPrizeSlotClicked);
        SaveManager.CurrentChestScreen = SaveManager.SaturatingAdd(SaveManager.CurrentChestScreen, 1);
    }

    private void DrawPrizes()
    {
        foreach (var slot in prizeSlots)
            if (slot is not null) slot.GameObject.SetActive(false);
        var free = new List<int>();
        for (int i = 0; i < chests.Count; i++)
            if (chests[i] is not null) free.Add(i);
        var pool = chestPrizePoolSettings;
        if (pool is null)
        {
            Log.Error($"ChestScreenManager on \"{GameObject.Name}\" has no prize pool; the chests stay empty");
            return;
        }
        int v = SaveManager.CurrentChestScreen;
        if (v >= 0 && v < pool.chestPrizesList.Count)
        {
            var sections = (pool.chestPrizesList[v]?.prizePool ?? new()).Where(s => s is not null).ToList();
            int room = Math.Min(free.Count, prizeSlots.Count);
            if (sections.Count > room)
            {
                Log.Error($"Chest visit {v} hides {sections.Count} sections but the screen has {free.Count} chests and {prizeSlots.Count} prize slots; only the first {room} are offered");
                sections.RemoveRange(room, sections.Count - room);
            }
            for (int i = 0; i < sections.Count; i++)
            {
                chests[Take(free)].SetChestPrize(sections[i]);
                ShowSlot(i)?.SetSlot(sections[i]);
            }
        }
        else if (free.Count > 0)
        {
            var gift = chests[Take(free)];
            gift.SetChestPrize(pool.specialCashPrize, regularChest: false);
            ShowSlot(0)?.SetSlot(gift.GiftIcon);
        }
        var amounts = Enumerable.Range(0, pool.cashPrizesList.Count).ToList();
        bool warned = false;
        foreach (int c in free)
        {
            if (amounts.Count == 0)
            {
                if (!warned) Log.Error($"The prize pool has {pool.cashPrizesList.Count} cash amounts for {free.Count} cash chests; amounts are repeated");
                warned = true;
                amounts.AddRange(Enumerable.Range(0, pool.cashPrizesList.Count));
            }
            int amount = amounts.Count == 0 ? 0 : pool.cashPrizesList[Take(amounts)];
            chests[c].SetChestPrize(amount, regularChest: true);
        }
    }

    /// <summary>Removes and returns a uniformly drawn entry of <paramref name="free"/>.</summary>
    private static int Take(List<int> free)
    {
        int at = Rng.Range(0, free.Count);
        int value = free[at];
        free.RemoveAt(at);
        return value;
    }

    private PrizeSlot? ShowSlot(int index)
    {
        if (index >= prizeSlots.Count || prizeSlots[index] is not { } slot) return null;
        slot.GameObject.SetActive(true);
        return slot;
    }

    private void OnKeyStatusChanged()
    {
        Show(onProgressState, true);
        Show(onKeysOverState, false);
        Show(onCompleteState, false);
        bool allOpen = chests.All(c => c is null || c.IsChestOpened);
        if (SaveManager.CurrentKeyCount > 0 && !allOpen) return;
        Show(onProgressState, false);
        Show(allOpen ? onCompleteState : onKeysOverState, true);
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go is not null && Alive(go)) go.SetActive(on);
    }

    private void OnPrizeSlotClicked(SkinPartSettings section)
    {
        Log.Line($"Chest prize: {section.skinName} {section.skinSectionType}");
        Show(partUnlockScreen, true);
        if (partUnlockIcon is not null) partUnlockIcon.sprite = section.icon;
        if (partUnlockLabel is not null) partUnlockLabel.text = $"{section.skinName} {section.skinSectionType}".ToUpperInvariant();
        foreach (var s in new[] { SkinSectionType.Body, SkinSectionType.Head, SkinSectionType.Legs })
            SkinEventManager.SectionChangeRequest.Invoke(s, SkinName.Default);
        SkinEventManager.SectionChangeRequest.Invoke(section.skinSectionType, section.skinName);
        SaveManager.SaveSkinSection(section.skinName, section.skinSectionType, SkinSectionStatus.Purchased);
        _lastOpenedSkinPartSettings = section;
    }

    /// <summary>Wears the last won section (nothing before the first win).</summary>
    [Wirable]
    public void ApplyLastShownSection()
    {
        if (_lastOpenedSkinPartSettings is not { } s) return;
        switch (s.skinSectionType)
        {
            case SkinSectionType.Head: SaveManager.SaveCurrentHead(s.skinName); break;
            case SkinSectionType.Legs: SaveManager.SaveCurrentLegs(s.skinName); break;
            default: SaveManager.SaveCurrentBody(s.skinName); break;
        }
    }

    /// <summary>Closes the part-unlock screen and dresses the preview dummy in what the player wears again.</summary>
    [Wirable]
    public void ClosePartUnlockScreen()
    {
        Show(partUnlockScreen, false);
        foreach (var s in new[] { SkinSectionType.Head, SkinSectionType.Body, SkinSectionType.Legs })
            SkinEventManager.SectionChangeRequest.Invoke(s, SkinPartSlot.Worn(s));
    }

    void IContentRules.Check(ContentRuleReport report)
    {
        for (int i = 0; i < chests.Count; i++)
            if (chests[i] is null) report.Add(nameof(chests), $"entry {i} names no chest");
        for (int i = 0; i < prizeSlots.Count; i++)
            if (prizeSlots[i] is null) report.Add(nameof(prizeSlots), $"entry {i} names no prize slot");
        if (chestPrizePoolSettings is not { } pool) return;
        int largest = pool.LargestPool;
        if (largest > chests.Count)
            report.Add(nameof(chests), $"a visit of the prize schedule hides {largest} sections but there are only {chests.Count} chests");
        if (Math.Max(largest, 1) > prizeSlots.Count)
            report.Add(nameof(prizeSlots), $"a visit shows up to {Math.Max(largest, 1)} prizes but there are only {prizeSlots.Count} prize slots");
        int cashChests = chests.Count - pool.SmallestPrizeChests;
        if (pool.cashPrizesList.Count < cashChests)
            report.Add(nameof(chestPrizePoolSettings), $"up to {cashChests} chests hold cash but the pool has only {pool.cashPrizesList.Count} amounts");
    }
}
