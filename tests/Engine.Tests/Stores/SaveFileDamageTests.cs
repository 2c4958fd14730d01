/*
 * Checks what the key-value store does when it opens files that are damaged, unreadable, missing
 * or from a newer version. The tests put exact bytes on a SimulatedDisk, open a KeyValueFile on
 * them, and compare the loaded values, the log lines and the files left behind. Current
 * (generation 5) and Previous (generation 4) hold different values under the same keys, so a
 * loaded value tells which file it came from. The common rule is that the player's bytes survive:
 * a file the store cannot use is copied, set aside or left alone, not overwritten.
 */
using System.Text;
using TrapDummy.Engine.Stores;

namespace TrapDummy.Engine.Tests.Stores;

public sealed class SaveFileDamageTests
{
    private const string MainPath = "/data/save.json";
    private const string BackupPath = MainPath + ".bak";

    /// <summary>
    /// The store's own Document method builds the bytes, so they form a valid file. The values are
    /// raw JSON, which is why strings carry their own quotes.
    /// </summary>
    private static byte[] Doc(long generation, params (string Key, string Json)[] values) =>
        KeyValueFile.Document(generation, values.Select(v => KeyValuePair.Create(v.Key, Encoding.UTF8.GetBytes(v.Json))));

    private static readonly byte[] Current = Doc(5, ("money", "120"), ("skin", "\"Panda\""), ("bonus", "[3,1]"));
    private static readonly byte[] Previous = Doc(4, ("money", "100"), ("skin", "\"Clown\""), ("bonus", "[3]"));

    /// <summary>
    /// Changes the text without computing a new checksum. If the searched text is absent, Current
    /// comes back unchanged, and the damage test fails because it reads 120 where 100 or 0 is
    /// expected.
    /// </summary>
    private static byte[] Replace(string from, string to) => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(Current).Replace(from, to));

    private static IEnumerable<(string Name, byte[] Bytes)> Variants(string kind)
    {
        // The longest truncation stops just before the closing brace. Losing only what follows the
        // brace would leave a complete JSON document, and length 0 is covered by "empty".
        int lastBrace = Array.LastIndexOf(Current, (byte)'}');
        switch (kind)
        {
            case "empty":
                yield return (kind, []);
                break;
            case "truncated at every offset":
                for (int n = 1; n <= lastBrace; n++) yield return ($"{n} bytes", Current[..n]);
                break;
            case "each byte flipped":
                for (int i = 0; i < Current.Length; i++)
                    foreach (byte mask in new byte[] { 0x01, 0x80 })
                    {
                        var b = Current.ToArray();
                        b[i] ^= mask;
                        yield return ($"byte {i} ^ {mask:x2}", b);
                    }
                break;
            case "binary garbage":
                // The fixed seed repeats the same twenty blocks, so a failing case can be found
                // again by its name.
                var rng = new Random(11);
                for (int i = 0; i < 20; i++)
                {
                    var b = new byte[rng.Next(1, 600)];
                    rng.NextBytes(b);
                    yield return ($"garbage {i}", b);
                }
                break;
            case "not a store file":
                foreach (var text in new[] { "null", "[]", "{}", "\"save\"", "{\"money\": 120}" })
                    yield return (text, Encoding.UTF8.GetBytes(text));
                break;
            case "broken header":
                yield return ("version 0", Replace("\"version\": 1", "\"version\": 0"));
                yield return ("version text", Replace("\"version\": 1", "\"version\": \"1\""));
                yield return ("no checksum", Replace("\"checksum\"", "\"check\""));
                yield return ("values a list", Replace("\"values\": {", "\"values\": [{").Concat("]"u8.ToArray()).ToArray());
                yield return ("key twice", Replace("\"skin\"", "\"money\""));
                break;
            // An unknown kind throws when the sequence is read, so a misspelt name cannot pass as
            // a kind without cases.
            default: throw new ArgumentException(kind);
        }
    }

    public static TheoryData<string, bool> DamageKinds()
    {
        var data = new TheoryData<string, bool>();
        foreach (var kind in new[] { "empty", "truncated at every offset", "each byte flipped", "binary garbage", "not a store file", "broken header" })
        {
            // Six kinds, each with and without a backup, make twelve test cases.
            data.Add(kind, true);
            data.Add(kind, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DamageKinds))]
    public void ADamagedFile_IsKeptAside_WithOneErrorLine_AndTheBackupOrTheDefaultsServe(string kind, bool withBackup)
    {
        using var host = new HeadlessHost();
        int cases = 0;
        foreach (var (name, bytes) in Variants(kind))
        {
            Log.ClearCaptured();
            var disk = new SimulatedDisk();
            disk.Put(MainPath, bytes);
            if (withBackup) disk.Put(BackupPath, Previous);

            var store = new KeyValueFile(disk, MainPath, "save file");
            var seen = (store.Load("money", 0), store.Load("skin", "Default"), string.Join(",", store.Load("bonus", new List<int>())));

            // The backup must serve all three keys or none: money 100 goes with "Clown" and "3",
            // and without a backup each caller gets its own default.
            Assert.True((withBackup ? (100, "Clown", "3") : (0, "Default", "")) == seen, $"{name}: read {seen}");
            // Three loads have run by now, and they must share one log line instead of each
            // reporting the damage.
            var line = Assert.Single(Log.Lines);
            Assert.Contains("error: the save file /data/save.json is damaged (", line);
            var aside = Assert.Single(disk.Files, f => f.StartsWith(MainPath + ".damaged-", StringComparison.Ordinal));
            Assert.Equal(bytes, disk.Get(aside));
            Assert.Contains(Path.GetFileName(aside), line);

            // Later saves never write over the kept copy.
            store.Save("money", 7);
            store.Save("money", 8);
            Assert.Equal(bytes, disk.Get(aside));
            Assert.Equal(8, new KeyValueFile(disk, MainPath, "save file").Load("money", 0));
            cases++;
        }
        // Guards against a kind that yields no variants, which would skip every check in the loop.
        Assert.True(cases > 0);
    }

    [Theory]
    [InlineData("money", "\"lots\"")]
    [InlineData("money", "1.5")]
    [InlineData("money", "null")]
    [InlineData("bonus", "{\"a\":1}")]
    [InlineData("bonus", "[1,\"two\"]")]
    [InlineData("skin", "12")]
    public void AValueOfTheWrongType_GivesTheDefault_OneErrorLine_AndACopyOfTheFile(string key, string json)
    {
        using var host = new HeadlessHost();
        var disk = new SimulatedDisk();
        var values = new Dictionary<string, string> { ["money"] = "120", ["skin"] = "\"Panda\"", ["bonus"] = "[3,1]" };
        values[key] = json;
        // Doc builds a complete file around the wrong value, so the file as a whole passes and
        // only the load of that one key can fail.
        var bytes = Doc(5, values.Select(v => (v.Key, v.Value)).ToArray());
        disk.Put(MainPath, bytes);

        var store = new KeyValueFile(disk, MainPath, "save file");
        var read = new Dictionary<string, string>();
        // The second round asks for the same keys again; the error line and the copy must still be
        // there only once.
        for (int twice = 0; twice < 2; twice++)
        {
            read["money"] = store.Load("money", -1).ToString();
            read["skin"] = store.Load("skin", "Default");
            read["bonus"] = string.Join(",", store.Load("bonus", new List<int> { -1 }));
        }

        var expected = new Dictionary<string, string> { ["money"] = "120", ["skin"] = "Panda", ["bonus"] = "3,1" };
        // The list default is [-1], which joins to "-1", the same text as the default for money.
        // The other two keys keep their stored values.
        expected[key] = key switch { "money" => "-1", "skin" => "Default", _ => "-1" };
        Assert.Equal(expected, read);
        var line = Assert.Single(Log.Lines);
        Assert.Contains($"the value under \"{key}\"", line);
        // A reason cut off at the dot of a type name such as System.Int32 would end in this text.
        Assert.DoesNotContain("converted to System)", line);
        var copy = Assert.Single(disk.Files, f => f.StartsWith(MainPath + ".damaged-", StringComparison.Ordinal));
        Assert.Equal(bytes, disk.Get(copy));
        // Unlike a damaged file, this one stays in place as well, since its other values are still
        // in use.
        Assert.Equal(bytes, disk.Get(MainPath));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFileFromANewerVersion_IsLeftUntouched_AndThisRunKeepsItsChangesInMemory(bool mainIsMissing)
    {
        using var host = new HeadlessHost();
        var disk = new SimulatedDisk();
        var future = Encoding.UTF8.GetBytes("{\n  \"format\": \"TrapDummy key-value store\",\n  \"version\": 2,\n  \"money\": {\"amount\": 500}\n}\n");
        // Without a main file the newer version sits in the backup, and it has to block writing
        // there too; a fresh main file would otherwise appear beside it.
        string futurePath = mainIsMissing ? BackupPath : MainPath;
        disk.Put(futurePath, future);

        var store = new KeyValueFile(disk, MainPath, "save file");
        Assert.Equal(0, store.Load("money", 0));
        store.Save("money", 3);
        store.Save("level", 2);
        store.DeleteAll();
        store.Save("money", 4);

        Assert.Equal(4, store.Load("money", 0));
        var line = Assert.Single(Log.Lines);
        Assert.Contains("format version 2, newer than this game reads (1)", line);
        // Four changes were made, including DeleteAll, yet the disk holds no new file of any name.
        Assert.Equal([futurePath], disk.Files);
        Assert.Equal(future, disk.Get(futurePath));
    }

    [Fact]
    public void AFileAtTheLastGeneration_StaysReadable_AfterTheNextSave()
    {
        using var host = new HeadlessHost();
        var disk = new SimulatedDisk();
        // Adding one to long.MaxValue wraps to a negative number in unchecked C#, so the next save
        // needs a generation that the reader still accepts.
        disk.Put(MainPath, Doc(long.MaxValue, ("money", "120")));

        new KeyValueFile(disk, MainPath, "save file").Save("level", 2);
        var reopened = new KeyValueFile(disk, MainPath, "save file");

        Assert.Equal((120, 2), (reopened.Load("money", 0), reopened.Load("level", 0)));
        Assert.Empty(Log.Lines);
    }

    [Theory]
    [InlineData(MainPath, "cannot read the save file /data/save.json (Access to the path is denied)")]
    [InlineData(BackupPath, "save.json.bak cannot be read (Access to the path is denied)")]
    public void AnUnreadableFile_IsLeftInPlace_AndNotWrittenOver(string path, string expectedLine)
    {
        using var host = new HeadlessHost();
        var disk = new SimulatedDisk();
        disk.Put(path, Current);
        // Only reading fails here; writes would succeed, so an unchanged disk shows that the store
        // itself held back.
        disk.ReadFailure = () => new UnauthorizedAccessException("Access to the path is denied");

        var store = new KeyValueFile(disk, MainPath, "save file");
        store.Save("money", 1);
        store.Save("money", 2);
        disk.ReadFailure = null;

        // Reading works again by now, but the store answers from memory: 2, not the 120 in the
        // file.
        Assert.Equal(2, store.Load("money", 0));
        Assert.Contains(expectedLine, Assert.Single(Log.Lines));
        Assert.Equal([path], disk.Files);
        Assert.Equal(Current, disk.Get(path));
    }

    [Fact]
    public void AMissingFile_IsRestoredFromTheNewestCompleteCopy_WithoutAnError()
    {
        using var host = new HeadlessHost();
        var disk = new SimulatedDisk();
        disk.Put(BackupPath, Previous);
        // The temporary file has generation 5 and the backup generation 4, so the temporary one
        // wins and is put back as the main file, with money 120 and not 100.
        disk.Put(MainPath + ".tmp", Current);

        var store = new KeyValueFile(disk, MainPath, "save file");

        Assert.Equal(120, store.Load("money", 0));
        Assert.Equal(Current, disk.Get(MainPath));
        Assert.DoesNotContain(Log.Lines, l => l.Contains("error:", StringComparison.Ordinal));
        Assert.Contains("restored the last complete copy save.json.tmp", Assert.Single(Log.Lines));
    }
}
