/*
 * Checks that the money label counts towards a new balance and lands on it exactly. Indicator
 * builds the label and its MoneyIndicator, and each test then changes the money through
 * SaveManager and steps the host. Frames last a fixed 0.05 s, so the number of frames tells how
 * far a count has come.
 */
using TrapDummy.Engine;
using TrapDummy.Engine.Stores;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Meta;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Tests.Meta;

public sealed class MoneyIndicatorTests
{
    private static (MoneyIndicator indicator, Text text) Indicator()
    {
        var go = new GameObject("Money");
        // Inactive until balance is set, so the indicator has its label when it starts.
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        var m = go.AddComponent<MoneyIndicator>();
        m.balance = text;
        go.SetActive(true);
        return (m, text);
    }

    [Fact]
    public void APurchase_CountsTheBalanceDown_WithinTheCountTime_ThroughNumbersInBetween()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        SaveFile.Save("money", 350);
        var (_, text) = Indicator();
        host.RunFrame();
        Assert.Equal("350", text.text);
        SaveManager.AddMoneyAmount(-200);
        var shown = new List<string>();
        // Nine frames cover 0.45 s. A number between the two balances must appear within the first
        // six, and the last frame must show the final one.
        for (int i = 0; i < 9; i++)
        {
            host.RunFrame();
            shown.Add(text.text);
        }
        Assert.Contains(shown.Take(6), s => int.Parse(s) is > 150 and < 350);
        Assert.Equal("150", shown[8]);   // 0.4 s in
    }

    [Fact]
    public void ANewChangeDuringACount_RestartsFromTheNumberShown_AndEndsOnTheExactBalance()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var (_, text) = Indicator();
        host.RunFrame();
        SaveManager.AddMoneyAmount(1000);
        host.RunFrames(3);
        int midway = int.Parse(text.text);
        Assert.InRange(midway, 1, 999);
        // A float cannot hold 2147483647 exactly, so a count that ended on its interpolated value
        // would miss the balance.
        SaveManager.SaveMoneyAmount(int.MaxValue);   // far beyond a float's exact integers
        host.RunFrame();
        Assert.True(long.Parse(text.text) >= midway);
        host.RunSeconds(0.5f);
        Assert.Equal("2147483647", text.text);
    }

    [Fact]
    public void ALabelThatIsNotANumber_ShowsTheBalanceInsteadOfFailing_EvenWhileTimeIsFrozen()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var (_, text) = Indicator();
        host.RunFrame();
        // With the time scale at zero, scaled time stands still, so the count can finish only if
        // it runs on unscaled time.
        Time.TimeScale = 0f;
        text.text = "lots";
        SaveManager.AddMoneyAmount(70);
        host.RunSeconds(0.5f);
        Assert.Equal("70", text.text);
        Assert.DoesNotContain(Log.Lines, l => l.Contains("Exception"));
    }
}
