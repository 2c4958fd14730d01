/*
 * Holds one index into the pages; the click handlers move it a step within bounds, and Refresh
 * derives the active page and the usable buttons from it.
 */
using TrapDummy.Engine;
using TrapDummy.Engine.UI;

namespace TrapDummy.Game.Idle;

/// <summary>Shows one page of a set at a time with a previous and a next button.</summary>
public class PageController : Component
{
    public GameObject[] pages = [];
    public Button? previousButton;
    public Button? nextButton;
    [NonSerialized] private int currentPageIndex;

    public int CurrentPageIndex => currentPageIndex;

    protected override void Start()
    {
        currentPageIndex = 0;
        Refresh();
        previousButton?.onClick.AddListener(this, PreviousPage);
        nextButton?.onClick.AddListener(this, NextPage);
    }

    private void Refresh()
    {
        // An empty entry is skipped yet keeps its place, so landing on it shows no page.
        for (int i = 0; i < pages.Length; i++)
            if (pages[i]) pages[i].SetActive(i == currentPageIndex);
        if (previousButton) previousButton!.interactable = currentPageIndex > 0;
        // With no pages this compares 0 < -1, so both buttons end up disabled.
        if (nextButton) nextButton!.interactable = currentPageIndex < pages.Length - 1;
    }

    [Wirable]
    public void NextPage()
    {
        // Wiring can call this without the button, so the bound is checked here too.
        if (currentPageIndex >= pages.Length - 1) return;
        currentPageIndex++;
        Refresh();
    }

    [Wirable]
    public void PreviousPage()
    {
        if (currentPageIndex <= 0) return;
        currentPageIndex--;
        Refresh();
    }
}
