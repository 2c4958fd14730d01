/*
 * Exercises KeyValueFile instances that share one SimulatedDisk, as separate runs of the game
 * would share a folder. Each document carries a generation number that rises by one with a write;
 * the tests read it straight from the disk's bytes to see whether and when a write happened. The
 * same number lets a stale instance notice a newer file and decides which leftover copy is
 * recovered.
 */
using System.Text;
using TrapDummy.Engine.Stores;

namespace TrapDummy.Engine.Tests.Stores;

/// <summary>Several writers, grouped changes and the temp files they leave.</summary>
public sealed class SaveFileWritersTests
{
    private const string MainPath = "/data/save.json";

    /// <summary>
    /// Builds a complete file through KeyValueFile.Document, taking values as raw JSON text, so a
    /// test can place any generation on the disk without saving its way up to it.
    /// </summary>
    private static byte[] Doc(long generation, params (string Key, string Json)[] values) =>
        KeyValueFile.Document(generation, values.Select(v => KeyValuePair.Create(v.Key, Encoding.UTF8.GetBytes(v.Json))));

    private static long Generation(byte[]? file) => KeyValueFile.Parse(file!).Generation;

    [Fact]
    public void AGroup_WritesOnceAtItsOutermostEnd_AndReadsInsideSeeTheChanges()
    {
        using var host = new HeadlessHost();
        var disk = new SimulatedDisk();
        var store = new KeyValueFile(disk, MainPath, "save file");
        store.Save("money", 1);
        long before = Generation(disk.Get(MainPath));
        using (store.BeginGroup())
        {
            store.Save("money", 101);
            using (store.BeginGroup()) store.Save("level", 2);
            // Closing the inner group must not write: the disk still holds the old generation,
            // while the loads below already see both changes.
            Assert.Equal(before, Generation(disk.Get(MainPath)));
            Assert.True(store.HasUnwrittenChanges);
            Assert.Equal((101, 2), (store.Load("money", 0), store.Load("level", 0)));
        }
        Assert.Equal(before + 1, Generation(disk.Get(MainPath)));
        var again = new KeyValueFile(disk, MainPath, "save file");
        Assert.Equal((101, 2), (again.Load("money", 0), again.Load("level", 0)));
    }

    [Fact]
    public void AFileWrittenByAnotherWriterSinceItWasRead_IsNeverReplacedByTheOlderPicture()
    {
        using var host = new HeadlessHost();
        var disk = new SimulatedDisk();
        disk.Put(MainPath, Doc(3, ("money", "0"), ("level", "1")));
        var idle = new KeyValueFile(disk, MainPath, "save file");
        // Makes sure idle has read generation 3 before the winner writes.
        Assert.Equal(0, idle.Load("money", -1));

        var winner = new KeyValueFile(disk, MainPath, "save file");
        // Grouping turns two saves into one write, so the file goes from generation 3 to 4, the
        // number the log message below expects.
        using (winner.BeginGroup())
        {
            winner.Save("money", 100);
            winner.Save("level", 2);
        }

        idle.Save("money", 0); // the value it already holds: nothing to write, so nothing is written
        Assert.False(idle.WritesRefused);
        // The value differs from the 0 idle holds, so it must try to write, and then finds
        // generation 4 where it last saw 3.
        idle.Save("money", 7); // a late change of the stale instance (its quit, say)
        Assert.True(idle.WritesRefused);
        Assert.Contains("another running game wrote it (generation 4; this run last saw 3)", Assert.Single(Log.Lines, l => l.Contains("error:")));
        var read = new KeyValueFile(disk, MainPath, "save file");
        Assert.Equal((100, 2), (read.Load("money", 0), read.Load("level", 0)));
    }

    [Fact]
    public void TempFiles_AreTheWritersOwn_AndTheNewestCompleteOneOfAnyWriterIsRecovered()
    {
        using var host = new HeadlessHost();
        var disk = new SimulatedDisk();
        var store = new KeyValueFile(disk, MainPath, "save file");
        Assert.Equal($"{MainPath}.{Environment.ProcessId}.tmp", store.TempPath);

        // Two cut-off saves of earlier runs and no main file: the newest complete copy wins.
        disk.Put(MainPath + ".bak", Doc(4, ("money", "40")));
        disk.Put(MainPath + ".1234.tmp", Doc(6, ("money", "60")));
        // The generation decides, not the name or kind of file: 6 beats 5 and 4.
        disk.Put(MainPath + ".99.tmp", Doc(5, ("money", "50")));
        var recovered = new KeyValueFile(disk, MainPath, "save file");
        Assert.Equal(60, recovered.Load("money", 0));
        Assert.Contains("restored the last complete copy save.json.1234.tmp", Assert.Single(Log.Lines));
        // The restored main file keeps the copy's generation 6 and is not counted as a new save.
        Assert.Equal(6, Generation(disk.Get(MainPath)));
    }
}
