namespace TrapDummy.Engine.Tests.Physics;

public sealed class RehearsalTests
{
    [Fact]
    public async Task TheStartUpRehearsal_RunsContactsJointsAndQueries_WritesNoLog_AndLeavesAWorldBesideItBitIdentical()
    {
        var lines = new List<string>();
        void Seen(string line, bool error) { lock (lines) lines.Add(line); }
        Log.LineWritten += Seen;
        PhysicsWorld.RehearsalReport report;
        try { report = PhysicsWorld.Rehearse(); }
        finally { Log.LineWritten -= Seen; }
        Assert.Empty(lines);
        Assert.Equal(55, report.Steps);
        Assert.Equal(6, report.Joints); // five limb joints and the grab
        Assert.True(report.Contacts > 0, "nothing touched: the contact paths were not run");
        Assert.True(report.Hits > 0, "no query hit anything");

        // The rehearsal runs on a worker while the game builds and steps its own world: nothing it does may reach that world.
        string alone = FlingProbe.Run(150);
        using var stop = new CancellationTokenSource();
        var beside = Task.Run(() =>
        {
            int runs = 0;
            do { PhysicsWorld.Rehearse(); runs++; } while (!stop.IsCancellationRequested);
            return runs;
        });
        string withRehearsals = FlingProbe.Run(150);
        stop.Cancel();
        Assert.True(await beside > 0);
        Assert.Equal(alone, withRehearsals);
    }
}
