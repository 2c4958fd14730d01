/*
 * Tests the static SaveFile and SettingsStore, which find their files through DataPaths.Root. A
 * HeadlessHost supplies the data folder for a test, and changing the root makes the stores turn to
 * the files of the new folder. Since this state is static, tests that move the root or an
 * environment variable put it back in a finally block. The cases cover fresh starts, reading ahead
 * on a worker, switching folders, settings kept across hosts and the fallback folder.
 */
using TrapDummy.Engine.Stores;

namespace TrapDummy.Engine.Tests.Stores;

public sealed class StoreFacadeTests
{
    [Fact]
    public void SaveFile_LivesInTheDataFolder_AndANewHostStartsFresh()
    {
        string dir;
        using (var host = new HeadlessHost())
        {
            // Kept outside the block, because the last assertion checks that disposing the host
            // removed this folder.
            dir = host.DataDir;
            SaveFile.Save("money", 5);
            Assert.True(File.Exists(Path.Join(host.DataDir, "save.json")));
        }
        using (var host = new HeadlessHost())
        {
            Assert.False(SaveFile.KeyExists("money"));
            Assert.Equal(0, SaveFile.Load("money", 0));
        }
        Assert.False(Directory.Exists(dir));
    }

    [Fact]
    public void AFileReadAheadOnAWorker_GivesTheSameValues_WritesNothing_AndLeavesAWrongTypeToTheGamesOwnRead()
    {
        using var host = new HeadlessHost();
        SaveFile.Save("money", 5);
        SaveFile.Save("owned", new Dictionary<string, int> { ["saw"] = 2 });
        SaveFile.Save("skin", "clown");
        string file = Path.Join(host.DataDir, "save.json");
        // The bytes and the file list are taken before the read-ahead, so that any write it made,
        // even a temp file left behind, would show.
        byte[] before = File.ReadAllBytes(file);
        string[] files = Directory.GetFiles(host.DataDir);
        // the next run: a store that has not read the file yet
        DataPaths.Root = Path.Join(host.DataDir, "elsewhere");
        // Asking for a key while the root points elsewhere makes the store let go of the file it
        // had open. After the root returns, the file has to be read again, as at a new start.
        Assert.False(SaveFile.KeyExists("money"));
        DataPaths.Root = host.DataDir;

        // Blocking on purpose: the store's own reads below must run on this thread, as the game's do.
#pragma warning disable xUnit1031
        SaveFile.Preload(() =>
        {
            SaveFile.Warm<int>("money");
            SaveFile.Warm<Dictionary<string, int>>("owned");
            // The stored value is the text clown, so reading it as an int fails. The worker must
            // keep silent; the message belongs to the game's own read further down.
            SaveFile.Warm<int>("skin"); // not an int: nothing said here
            SaveFile.Warm<int>("absent");
            // The list is prepared as a default for an absent key. It must not become a stored
            // value, which the KeyExists check below confirms.
            SaveFile.Warm("absent list", new List<string> { "made, not kept" });
            SaveFile.Warm("absent table", new Dictionary<string, int> { ["first"] = 1 }); // a fresh save's first write, made ready
        }).Wait();
#pragma warning restore xUnit1031
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Equal(files, Directory.GetFiles(host.DataDir));
        Assert.DoesNotContain(Log.Lines, l => l.Contains("error", StringComparison.Ordinal));
        Assert.False(SaveFile.KeyExists("absent list"));

        Assert.False(SaveFile.KeyExists("absent table"));
        Assert.Equal(5, SaveFile.Load("money", 0));
        var owned = SaveFile.Load("owned", new Dictionary<string, int>());
        // Changes the loaded dictionary to show that the warmed value is not shared: the next load
        // must still give 2.
        owned["saw"] = 99;
        Assert.Equal(2, SaveFile.Load("owned", new Dictionary<string, int>())["saw"]);
        Assert.Equal("clown", SaveFile.Load("skin", ""));
        // The same key loads well as a string and falls back to -1 as an int. Just one log line
        // may name the key with this error, so a message from the worker would make the count two.
        Assert.Equal(-1, SaveFile.Load("skin", -1));
        Assert.Single(Log.Lines, l => l.Contains("\"skin\"", StringComparison.Ordinal) && l.Contains("cannot be read as Int32", StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(file));
    }

    [Fact]
    public void Stores_ReReadTheFiles_WhenTheDataFolderChanges()
    {
        using var host = new HeadlessHost();
        string first = host.DataDir;
        SaveFile.Save("money", 5);
        SettingsStore.SetInt("level", 3);
        string second = Path.Join(first, "other");
        try
        {
            DataPaths.Root = second;
            // Neither store may carry its values into the new folder, where nothing has been saved
            // yet.
            Assert.False(SaveFile.KeyExists("money") || SettingsStore.HasKey("level"));
            SaveFile.Save("money", 9);
            DataPaths.Root = first;
            // Back in the first folder the money is 5 and not the 9 saved in the other one.
            Assert.Equal((5, 3), (SaveFile.Load("money", 0), SettingsStore.GetInt("level")));
        }
        finally { DataPaths.Root = first; }
    }

    [Fact]
    public void SettingsStore_KeepsIntsFloatsAndStrings_InItsOwnFile()
    {
        // The test picks the folder itself so that it outlives the first host and the second can
        // read the same settings. It must therefore also delete it at the end.
        string dir = Path.Join(Path.GetTempPath(), "trapdummy-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new HeadlessHost(dataDir: dir))
            {
                SettingsStore.SetInt("LevelLoader.Stored", 12);
                SettingsStore.SetFloat("volume", 0.3f);
                SettingsStore.SetString("user", "ünï \"x\"");
                SettingsStore.SetInt("gone", 1);
                SettingsStore.DeleteKey("gone");
            }
            using (new HeadlessHost(dataDir: dir))
            {
                Assert.Equal(12, SettingsStore.GetInt("LevelLoader.Stored"));
                Assert.Equal(0.3f, SettingsStore.GetFloat("volume"));
                Assert.Equal("ünï \"x\"", SettingsStore.GetString("user"));
                // A deleted key and one never set both give the caller's default.
                Assert.Equal((false, 7, 0.5f, "none"), (SettingsStore.HasKey("gone"), SettingsStore.GetInt("gone", 7),
                    SettingsStore.GetFloat("missing", 0.5f), SettingsStore.GetString("missing", "none")));
                // The two stores do not see each other's keys.
                Assert.False(SaveFile.KeyExists("LevelLoader.Stored"));
                Assert.True(File.Exists(Path.Join(dir, "settings.json")));
                Assert.Empty(Log.Lines);
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void DefaultDataFolder_FallsBackToTheTempFolder_WhenTheUsersDataFolderCannotBeMade()
    {
        using var host = new HeadlessHost();
        var blocker = Path.GetTempFileName(); // a file where a folder would have to be made
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            // The path runs through an existing file, so no folder can be created beneath it and
            // DefaultRoot has to fall back.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(blocker, "share"));
            Assert.StartsWith(Path.GetTempPath(), DataPaths.DefaultRoot());
            Assert.Contains("the user's data folder cannot be made", Assert.Single(Log.Lines));
        }
        finally
        {
            // The variable belongs to the whole process, so the old value is restored even when an
            // assertion fails; a null removes it again.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
            File.Delete(blocker);
        }
    }
}
