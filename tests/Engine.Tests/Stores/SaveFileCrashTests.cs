/*
 * Checks that the key-value store loses no completed save when the program, the power or the disk
 * fails. The tests run KeyValueFile on a SimulatedDisk, which can crash at a chosen operation,
 * drop what was not made durable, or refuse writes. Opening a second store on the same disk stands
 * for the next start of the game, because it sees only what reached the disk and not the first
 * store's memory.
 */
using TrapDummy.Engine.Stores;

namespace TrapDummy.Engine.Tests.Stores;

public sealed class SaveFileCrashTests
{
    private const string MainPath = "/data/save.json";

    private static KeyValueFile Open(SimulatedDisk disk) => new(disk, MainPath, "save file");

    /// <summary>
    /// Evaluated against the log at the moment of use, so clearing the captured lines also empties
    /// it.
    /// </summary>
    private static IEnumerable<string> Errors => Log.Lines.Where(l => l.Contains("error:", StringComparison.Ordinal));

    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(1, true)]
    [InlineData(3, false)]
    [InlineData(3, true)]
    public void Save_CutOffAtAnyOperation_LeavesTheOldOrTheNewCompleteState(int earlierSaves, bool powerLoss)
    {
        using var host = new HeadlessHost();
        var outcomes = new List<(int k, bool crashed, int seen)>();
        // Each round cuts the save one operation later on a fresh disk, until a save finishes
        // before its cut. The limit of 100 only stops a runaway loop; reaching it leaves the last
        // outcome marked as crashed and fails below.
        for (int k = 1; k < 100; k++)
        {
            Log.ClearCaptured();
            var disk = new SimulatedDisk();
            var store = Open(disk);
            store.Save("marker", "kept");
            for (int i = 1; i <= earlierSaves; i++) store.Save("progress", Progress.Of(i));

            // Counted from the operations already done, so that k = 1 hits the first operation of
            // the save under test and not one of the preparing saves.
            disk.CrashAt = disk.Operations + k;
            bool crashed = false;
            try { store.Save("progress", Progress.Of(earlierSaves + 1)); }
            catch (SimulatedCrash) { crashed = true; }
            disk.CrashAt = null;
            if (powerLoss) disk.LosePower();

            var reopened = Open(disk);
            // With no earlier saves the key may be missing altogether, which counts as state 0.
            var seen = reopened.Load<Progress?>("progress", null) ?? Progress.Of(0);
            outcomes.Add((k, crashed, seen.counter));
            // The history must run from 1 to the counter without gaps, so a mixture of old and new
            // contents is caught even if the file can be parsed.
            Assert.Equal(Enumerable.Range(1, seen.counter), seen.history);
            Assert.Equal("kept", reopened.Load("marker", "lost"));
            Assert.Empty(Errors);

            // Whatever the cut left behind, the store carries on and its next save is durable.
            reopened.Save("progress", Progress.Of(seen.counter + 10));
            disk.LosePower();
            Assert.Equal(seen.counter + 10, Open(disk).Load<Progress?>("progress", null)?.counter);
            if (!crashed) break;
        }

        var (lastK, lastCrashed, lastSeen) = outcomes[^1];
        Assert.False(lastCrashed);
        Assert.Equal(earlierSaves + 1, lastSeen); // a save that returned survives even a power cut
        // At least five different cut points must have been tried; a save with fewer operations
        // would make the test prove little.
        Assert.True(lastK > 5, $"only {lastK - 1} operations were cut");
        Assert.All(outcomes, o => Assert.Contains(o.seen, new[] { earlierSaves, earlierSaves + 1 }));
        // A late crash can already leave the new state visible. That outcome is demanded only
        // without a power cut, which may take back a change that was not yet durable.
        if (!powerLoss) Assert.Contains(outcomes, o => o.crashed && o.seen == earlierSaves + 1);
        Assert.Contains(outcomes, o => o.crashed && o.seen == earlierSaves);
    }

    [Fact]
    public void TheFirstSave_IntoANewFolder_AlsoFlushesTheFolderThatHoldsIt()
    {
        using var host = new HeadlessHost();
        var disk = new SimulatedDisk();
        var store = Open(disk);
        store.Save("money", 1);
        store.Save("money", 2);

        // The first save creates /data, so its entry in "/" has to be flushed as well, or a power
        // cut could lose the folder together with the file. The second save finds the folder there
        // and flushes only /data.
        Assert.Equal(["/", "/data", "/data"], disk.FolderFlushes);
    }

    [Theory]
    [InlineData("disk full")]
    [InlineData("read-only folder")]
    public void FailingWrites_KeepTheGameOnMemory_LogOnce_AndTheNextSaveCatchesUp(string failure)
    {
        using var host = new HeadlessHost();
        var disk = new SimulatedDisk();
        var store = Open(disk);
        store.Save("money", 1);
        disk.Failure = failure == "disk full"
            ? () => new IOException("No space left on device")
            : () => new UnauthorizedAccessException("Access to the path is denied");

        store.Save("money", 2);
        store.Save("level", 4);
        // Deleting is a write too, which makes it the third of the four failed attempts that the
        // log line below counts.
        store.DeleteKey("money");
        store.Save("money", 3);
        Assert.Equal((3, 4), (store.Load("money", 0), store.Load("level", 1)));
        Assert.True(store.HasUnwrittenChanges);
        Assert.Single(Errors);
        // Reading still works while writes fail, and the disk keeps the last complete state, in
        // which money is 1.
        Assert.Equal(1, Open(disk).Load("money", 0));

        disk.Failure = null;
        // Saving an unrelated key has to write the whole state from memory, including the money
        // and level changes that failed before.
        store.Save("skin", "Panda");
        disk.LosePower();
        var reopened = Open(disk);
        Assert.Equal((3, 4, "Panda"), (reopened.Load("money", 0), reopened.Load("level", 1), reopened.Load("skin", "")));
        Assert.Single(Errors);
        Assert.Contains(Log.Lines, l => l.Contains("written again after 4 failed attempt(s)", StringComparison.Ordinal));
    }

    [Fact]
    public void Quitting_WritesChangesThatAFailedSaveLeftInMemory()
    {
        using var host = new HeadlessHost();
        var disk = new SimulatedDisk();
        // Set before the first SaveFile call, so that the static store's writes land on the
        // simulated disk.
        StoreHandle.FileSystem = disk;
        SaveFile.Save("money", 1);
        disk.Failure = () => new IOException("No space left on device");
        SaveFile.Save("money", 2);
        disk.Failure = null;

        // No save follows the repaired disk, so only quitting can bring the 2 to it.
        host.Runtime.Quit();
        disk.LosePower();
        Assert.Equal(2, new KeyValueFile(disk, Path.Join(host.DataDir, SaveFile.FileName), "save file").Load("money", 0));
    }

    [Fact]
    public void Quitting_WhileWritesStillFail_ReportsTheLossOnce()
    {
        using var host = new HeadlessHost();
        var disk = new SimulatedDisk();
        var store = Open(disk);
        disk.Failure = () => new IOException("No space left on device");
        store.Save("money", 2);

        store.FlushPending(); // the runtime quits
        store.FlushPending(); // then the process exits

        // Both flushes fail with the same change pending, so the second has to know that the loss
        // was already reported.
        Assert.Single(Log.Lines, l => l.Contains("could not be written before quitting", StringComparison.Ordinal));
    }
}
