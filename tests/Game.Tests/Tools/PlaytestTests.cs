using TrapDummy.Game.Tools;

namespace TrapDummy.Game.Tests.Tools;

/// <summary>The playtest bot on real levels: it must win, and the script it wrote must win alone on the same frame.</summary>
public sealed class PlaytestTests
{
    [Theory]
    [InlineData(1, "Level1", "BoxingGlove", 100)]   // gloves on a wall
    [InlineData(2, "Level2", "BoxingGlove", 150)]   // a pillar to get past and a no-grab zone to keep out of; two coins on the way
    [InlineData(13, "LoopMines", "Mine", 100)]      // traps that are gone once they went off
    [InlineData(21, "LoopArrows", "StickArrow", 100, 120f)]   // crossbows behind a shield: hurt only what hangs in their line of fire
    [InlineData(28, "LoopSpikeGates", "ElectricGates", 100)]  // a gate's arc hurts what is held in it
    public void TheBot_WinsTheLevel_AndItsScriptReplaysTheWin(int level, string scene, string kind, int money, float bound = 60f)
    {
        var r = Playtest.Run(level, boundSeconds: bound);
        Assert.True(r.Won, Playtest.Report([r]));
        Assert.True(r.ReplayWins, r.Script);
        Assert.Equal((scene, money, level + 1), (r.Scene, r.MoneyPaid, r.NextLevel));
        Assert.InRange(r.DamageByKind.Values.Sum(), 99.9f, 100.1f);
        Assert.Contains(r.DamageByKind.Keys, k => k.Contains(kind, StringComparison.Ordinal));
        Assert.InRange(r.GameSeconds, 0.5f, bound);
        Assert.StartsWith($"# Level {level} ({scene}) played by the playtest bot", r.Script);
        Assert.Contains("press NEXT", r.Script);
    }

    [Theory]
    [InlineData(17)]   // an idle trap room
    [InlineData(20)]   // the swipe level
    public void ALevelWithoutGrabAndFling_IsSkipped_NotLost(int level)
    {
        var r = Playtest.Run(level, boundSeconds: 10f);
        Assert.True(r.Skipped && !r.Won, Playtest.Report([r]));
        Assert.Contains("1 level(s) without grab-and-fling play skipped", Playtest.Report([r]));
    }

    [Fact]
    public void AScriptThatDoesNotWin_IsNotProven()
    {
        var r = Playtest.Run(1, boundSeconds: 60f);
        // the start press alone: the level starts and the dummy lives
        string onlyStart = string.Join('\n', r.Script.Split('\n').TakeWhile(l => !l.StartsWith("# fling", StringComparison.Ordinal)));
        Assert.False(Playtest.Replay(1, onlyStart, r.WinFrame, r.WinFrame + 120));
        Assert.Contains("LOST", Playtest.Report([r with { Won = false }]));
    }
}
