using TrapDummy.Engine;

namespace TrapDummy.Desktop.Tests;

/// <summary>The window's game clock around hit-stops, and a pointer script driven by it.</summary>
public sealed class GameClockTests
{
    [Theory]
    [InlineData(0.0)]      // a fast display: the wall clock hardly moves between draws
    [InlineData(0.004)]
    [InlineData(0.5)]      // a stall: half a second between draws
    public void AHitStopOfAScriptedRun_HoldsTheSameNumberOfDrawnFrames_WhateverTheWallClockDoes(double wallPerDraw)
    {
        var hold = new HitStopHold(countFrames: true);
        double wall = 3;
        hold.Start(0.09f, wall);
        int n = 0;
        while (hold.Take(wall) && n < 100)
        {
            n++;
            wall += wallPerDraw;
        }
        Assert.Equal(6, n); // 0.09 s at 60 frames a second, rounded up
        // live play holds for wall seconds
        var live = new HitStopHold(countFrames: false);
        live.Start(0.09f, 3);
        Assert.Equal((true, true, false), (live.Take(3), live.Take(3.089), live.Take(3.091)));
    }

    [Fact]
    public void AHold_StopsGameTime_AndItRunsOnFromWhereItStopped_WithoutCatchingUp()
    {
        double wall = 10.0;
        var clock = new GameClock(() => wall);
        wall = 11.0;
        Assert.Equal(1.0, clock.Now, 9);
        clock.Hold();
        wall = 11.05;
        clock.Hold();                  // every held frame asks again; the first call counts
        wall = 11.09;
        Assert.Equal(1.0, clock.Now, 9);
        clock.Resume();
        Assert.Equal(1.0, clock.Now, 9);
        wall = 11.59;
        Assert.Equal(1.5, clock.Now, 9);
        Assert.Equal(1.59, clock.Wall, 9);
        clock.Resume();                // no hold running: nothing changes
        Assert.Equal(1.5, clock.Now, 9);
        clock.Restart();
        Assert.Equal(0.0, clock.Now, 9);
    }

    [Fact]
    public void APointerScript_OnTheGameClock_WaitsOutAHold_AndKeepsItsSpacing()
    {
        double wall = 0;
        var clock = new GameClock(() => wall);
        var script = InputScript.Parse(["1.0 down 100 100", "1.2 move 200 100", "1.4 up 300 100"], "t.input");
        var pointer = new ScriptedPointerDevice(script, () => clock.Now);
        wall = 1.0;
        Assert.True(pointer.Sample().Held);
        clock.Hold();
        wall = 1.5;                    // half a second of freeze: the move at 1.2 must not happen in it
        Assert.Equal(100f, pointer.Sample().Position.X);
        clock.Resume();
        wall = 1.7;
        Assert.Equal((200f, true), (pointer.Sample().Position.X, pointer.Sample().Held));
        wall = 1.9;
        Assert.False(pointer.Sample().Held);
    }
}
