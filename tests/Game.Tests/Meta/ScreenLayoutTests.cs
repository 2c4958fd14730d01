/*
 * Loads each between-level scene headless at a given window size, runs one frame and checks the
 * geometry of its UI objects by their screen rectangles. Cases supplies every pairing of four
 * scenes with four window sizes, so the single test runs 16 times. At turns an object path into a
 * rectangle, and Inside and Overlap judge the results. Objects listed in Parts must exist in each
 * scene, while the other paths are tested only where a scene has them.
 */
using TrapDummy.Engine;
using TrapDummy.Engine.UI;

namespace TrapDummy.Game.Tests.Meta;

/// <summary>The screens between levels in window shapes from portrait to wide: everything on screen, nothing on top of anything else.</summary>
public sealed class ScreenLayoutTests
{
    private static readonly string[] Parts = { "Screen/Title", "Screen/Money", "Screen/Card", "Screen/Continue" };

    /// <summary>
    /// Both null-forgiving operators mean a missing object or RectTransform ends the test with an
    /// exception, so optional paths need a Find check first.
    /// </summary>
    private static Rect At(string path) => GameObject.Find(path)!.GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not count as
    /// overlapping.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>
    /// Half a pixel of slack on each side absorbs rounding in the layout: a left edge at -0.4
    /// passes, one at -0.6 fails.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin - 0.5f && inner.yMin >= outer.yMin - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMax <= outer.yMax + 0.5f;

    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var scene in new[] { "FloatingShop", "ChestKeyScreen", "TrapUnlock", "LockerShop" })
            foreach (var (w, h) in new[] { (1280, 720), (720, 1280), (640, 480), (2560, 1080) })
                data.Add(scene, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryPartOfAScreen_IsOnScreen_AndClearOfTheOthers(string scene, int w, int h)
    {
        using var host = new HeadlessHost().UseContent();
        // The size is set before the scene loads, so the layout is worked out for this window from
        // its first frame.
        host.Runtime.ScreenWidth = w;
        host.Runtime.ScreenHeight = h;
        Assert.True(host.LoadScene(scene));
        host.RunFrame();
        var window = new Rect(0, 0, w, h);
        var rects = Parts.Select(At).ToArray();
        for (int i = 0; i < rects.Length; i++)
        {
            Assert.True(Inside(rects[i], window), $"{Parts[i]} {rects[i]} leaves the {w}x{h} window");
            // Starting at i + 1 compares each pair once and keeps a rectangle from being compared
            // with itself.
            for (int j = i + 1; j < rects.Length; j++)
                Assert.False(Overlap(rects[i], rects[j]), $"{Parts[i]} {rects[i]} overlaps {Parts[j]} {rects[j]}");
        }
        foreach (var inner in new[] { "Screen/Card/Icon", "Screen/Card/Message", "Screen/Card/Offer" })
            if (GameObject.Find(inner) is not null)
                Assert.True(Inside(At(inner), At("Screen/Card")), $"{inner} {At(inner)} sticks out of the card {At("Screen/Card")}");
        if (GameObject.Find("Screen/Card/Offer") is not null && GameObject.Find("Screen/Card/Message") is not null)
            Assert.False(Overlap(At("Screen/Card/Offer"), At("Screen/Card/Message")), "the offer covers the message");
        // the shop's tiles and the chest screen's chests and prizes stay on the card and clear of each other
        var onCard = new[] { "Screen/Card/Slots/First", "Screen/Card/Slots/Second", "Screen/Card/Slots/Third", "Screen/Card/Offer",
            "Screen/Card/Prizes", "Screen/Card/Chests/Chest1", "Screen/Card/Chests/Chest3", "Screen/Card/Chests/Chest4",
            "Screen/Card/Chests/Chest6", "Screen/Card/Progress" }.Where(p => GameObject.Find(p) is not null).ToArray();
        for (int i = 0; i < onCard.Length; i++)
        {
            Assert.True(Inside(At(onCard[i]), At("Screen/Card")), $"{onCard[i]} {At(onCard[i])} sticks out of the card {At("Screen/Card")}");
            for (int j = i + 1; j < onCard.Length; j++)
                Assert.False(Overlap(At(onCard[i]), At(onCard[j])), $"{onCard[i]} {At(onCard[i])} overlaps {onCard[j]} {At(onCard[j])}");
        }
        if (GameObject.Find("Screen/Keys") is not null)
            foreach (var other in new[] { "Screen/Title", "Screen/Money", "Screen/Card" })
                Assert.False(Overlap(At("Screen/Keys"), At(other)), $"the keys overlap {other}");
    }
}
