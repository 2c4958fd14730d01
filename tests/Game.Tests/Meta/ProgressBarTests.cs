/*
 * Checks the two ways to set a ProgressBar: a timed move that also writes the label, and a jump
 * that leaves the label alone. Bar assembles the parts by hand and runs one frame before a test
 * uses them. Values go in as percentages from 0 to 100 and come out as a fill from 0 to 1.
 */
using TrapDummy.Engine;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Meta;

namespace TrapDummy.Game.Tests.Meta;

public sealed class ProgressBarTests
{
    private static (ProgressBar bar, Image fill, Text label) Bar(HeadlessHost host)
    {
        var go = new GameObject("Bar");
        var bg = new GameObject("Background");
        bg.AddComponent<Image>();
        var fillGo = new GameObject("Fill");
        var fill = fillGo.AddComponent<Image>();
        fill.type = ImageType.Filled;
        fill.fillAmount = 0f;
        var label = new GameObject("Label").AddComponent<Text>();
        // No percentage reads like this, so a test can see whether the label was written.
        label.text = "-";
        var bar = go.AddComponent<ProgressBar>();
        bar.background = bg;
        bar.fill = fillGo;
        bar.label = label;
        host.RunFrame();
        return (bar, fill, label);
    }

    [Fact]
    public void MoveProgressBar_ReachesTheValueAfterTheMoveTime_PassingThroughItAndLabelling()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var (bar, fill, label) = Bar(host);
        bar.MoveProgressBar(50);
        // Three frames are 0.15 s, which must fall inside the move; the 0.35 s that follow take it
        // past its end.
        host.RunFrames(3);
        Assert.InRange(fill.fillAmount, 0.05f, 0.45f);
        host.RunSeconds(0.35f);
        Assert.Equal((0.5f, "50%"), (fill.fillAmount, label.text));
    }

    [Fact]
    public void SetProgressBar_JumpsWithoutTouchingTheLabel()
    {
        using var host = new HeadlessHost();
        var (bar, fill, label) = Bar(host);
        bar.SetProgressBar(75);
        Assert.Equal((0.75f, "-"), (fill.fillAmount, label.text));
    }
}
