using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Skins;

namespace TrapDummy.Game.Meta;

/// <summary>
/// The full skin shop: every section of every available skin, one section type at a time, on up to three pages of
/// nine slots that slide sideways (0.3 s, real time: the screens between levels run slowed). Each list is cut by its
/// own length, so a body or legs list shorter than the heads leaves blank slots instead of reading past its end.
/// Opening it records every available skin as seen.
/// Listens: LockerSectionChangeRequest.
/// </summary>
public sealed class LockerShop : Component
{
    public const int SlotsPerPage = 9;
    public const float SlideSeconds = 0.3f;

    public AllSkinPartReferences? allSkinPartReferences;
    public LockerPage? page1;
    public LockerPage? page2;
    public LockerPage? page3;
    public Button? leftArrow;
    public Button? rightArrow;
    /// <summary>Horizontal distance between two pages, in the pages' local units.</summary>
    public float pageWidth = 1080f;

    [NonSerialized] public int pagesCount = 1;
    [NonSerialized] public int currentPage;

    private LockerPage?[] Pages => [page1, page2, page3];

    protected override void Awake() => GlobalEventManager.LockerSectionChangeRequest.AddListener(this, ShowSection);

    /// <summary>
    /// Built when the scene starts, once every slot of every grid is awake: a slot that shows a section listens to
    /// section changes and stops when it is destroyed, which it can only arrange once awake, and the grids hidden
    /// here would never wake.
    /// </summary>
    protected override void Start()
    {
        BuildPages();
        UpdateArrows();
        ShowSection(SkinSectionType.Head);
        SaveManager.CheckedSkinsCount = SaveManager.GetAvailableSkinsList().Count;
    }

    private void BuildPages()
    {
        var refs = allSkinPartReferences;
        if (refs is null) Log.Error($"LockerShop on \"{GameObject.Name}\" has no section lists; the locker is empty");
        var head = refs?.GetAvailableHeadSections() ?? new List<SkinPartSettings>();
        var body = refs?.GetAvailableBodySections() ?? new List<SkinPartSettings>();
        var legs = refs?.GetAvailableLegsSections() ?? new List<SkinPartSettings>();
        int n = head.Count;
        pagesCount = (n + SlotsPerPage - 1) / SlotsPerPage;
        var pages = Pages;
        for (int p = 0; p < pagesCount; p++)
        {
            if (p >= pages.Length) break;   // at most three pages are laid out: 27 skins
            pages[p]?.SetSections(Range(head, p), Range(body, p), Range(legs, p));
        }
        if (pagesCount == 0) return;
        for (int p = pagesCount; p < pages.Length; p++) pages[p]?.GameObject.SetActive(false);
    }

    /// <summary>The entries of page <paramref name="page"/> in one list, clamped to that list's own length.</summary>
    public static List<SkinPartSettings> Range(List<SkinPartSettings> list, int page)
    {
        int start = page * SlotsPerPage;
        int count = Math.Clamp(list.Count - start, 0, SlotsPerPage);
        return count == 0 ? new List<SkinPartSettings>() : list.GetRange(start, count);
    }

    private void ShowSection(SkinSectionType type)
    {
        foreach (var page in Pages) page?.ShowSection(type);
    }

    [Wirable]
    public void ShowHeadSection() => ShowSection(SkinSectionType.Head);

    [Wirable]
    public void ShowBodySection() => ShowSection(SkinSectionType.Body);

    [Wirable]
    public void ShowLegsSection() => ShowSection(SkinSectionType.Legs);

    [Wirable]
    public void OnLeftArrowClick()
    {
        if (currentPage <= 0) return;
        currentPage--;
        UpdateArrows();
        Slide();
    }

    [Wirable]
    public void OnRightArrowClick()
    {
        if (currentPage >= pagesCount - 1) return;
        currentPage++;
        UpdateArrows();
        Slide();
    }

    private void UpdateArrows()
    {
        leftArrow?.GameObject.SetActive(currentPage > 0);
        rightArrow?.GameObject.SetActive(currentPage < pagesCount - 1);
    }

    private void Slide()
    {
        var pages = Pages;
        for (int p = 0; p < pages.Length; p++)
        {
            if (pages[p] is not { } page) continue;
            var rt = RectTransform.Of(page.GameObject);
            Tweens.Kill(rt);
            float x = p * pageWidth - currentPage * pageWidth;
            Tweens.To(() => rt.anchoredPosition.X, v => rt.anchoredPosition = rt.anchoredPosition with { X = v }, x, SlideSeconds, rt)
                .SetUpdate(TweenUpdate.UnscaledFrame);
        }
    }
}
