/*
 * Checks what a KeyValueFile gives back: exact values for many types, isolation from later changes
 * to the caller's objects, skipped writes, deletion and the text layout on disk. The theories pass
 * only names; RunTyped looks up the type and value in the shared table and calls the private
 * generic RoundTrip or Isolated by reflection. The remaining tests use a store directly, on a real
 * file in the host's data folder or on a SimulatedDisk whose operation count reveals writes. The
 * table is static, so code that changes a value must work on a copy.
 */
using System.Reflection;
using TrapDummy.Engine.Stores;

namespace TrapDummy.Engine.Tests.Stores;

public sealed class SaveFileValueTests
{
    /// <summary>
    /// Pairs each skin name with each section type, then sorts by random numbers. The fixed seed
    /// gives the same shuffled order in every run, so a failure that depends on order can be
    /// repeated.
    /// </summary>
    private static List<SkinSection> ShuffledSections()
    {
        var all = Enum.GetValues<SkinName>().SelectMany(s => Enum.GetValues<SkinSectionType>().Select(t => new SkinSection(s, t))).ToList();
        var rng = new Random(7);
        return all.OrderBy(_ => rng.Next()).ToList();
    }

    /// <summary>
    /// The type is stored beside the value because it becomes the generic argument: a null has no
    /// runtime type to ask for. A new entry joins the round-trip theory by itself through
    /// ValueNames.
    /// </summary>
    private static readonly Dictionary<string, (Type Type, object? Value)> values = new()
    {
        ["int zero"] = (typeof(int), 0),
        ["int min"] = (typeof(int), int.MinValue),
        ["int max"] = (typeof(int), int.MaxValue),
        ["float tenth"] = (typeof(float), 0.1f),
        ["float negative zero"] = (typeof(float), -0f),
        ["float smallest"] = (typeof(float), float.Epsilon),
        ["float max"] = (typeof(float), float.MaxValue),
        ["float NaN"] = (typeof(float), float.NaN),
        ["float -infinity"] = (typeof(float), float.NegativeInfinity),
        ["bool true"] = (typeof(bool), true),
        ["bool false"] = (typeof(bool), false),
        ["string empty"] = (typeof(string), ""),
        ["string null"] = (typeof(string), null),
        ["string awkward"] = (typeof(string), "quote \" back \\ nl \n tab \t ünï 🎯 </script> \u0001"),
        ["enum"] = (typeof(SkinName), SkinName.Rich),
        ["enum undefined number"] = (typeof(SkinName), (SkinName)99),
        ["list of int, unsorted"] = (typeof(List<int>), new List<int> { 3, 1, 2, 1 }),
        ["list of int, empty"] = (typeof(List<int>), new List<int>()),
        ["list of enum"] = (typeof(List<SkinName>), new List<SkinName> { SkinName.Default, SkinName.Rich, SkinName.Panda }),
        ["dictionary enum to bool, unsorted"] = (typeof(Dictionary<SkinName, bool>),
            new Dictionary<SkinName, bool> { [SkinName.Santa] = false, [SkinName.Default] = true, [SkinName.Clown] = false }),
        ["dictionary record to enum, shuffled 72"] = (typeof(Dictionary<SkinSection, SkinSectionStatus>),
            ShuffledSections().Select((s, i) => (s, (SkinSectionStatus)(i % 3))).ToDictionary(p => p.s, p => p.Item2)),
        ["dictionary plain-class key"] = (typeof(Dictionary<PlainSection, SkinSectionStatus>), new Dictionary<PlainSection, SkinSectionStatus>
        {
            [new PlainSection { skinName = SkinName.Panda, skinSectionType = SkinSectionType.Legs }] = SkinSectionStatus.Unlocked,
            [new PlainSection { skinName = SkinName.Default, skinSectionType = SkinSectionType.Head }] = SkinSectionStatus.Purchased,
        }),
        ["dictionary string keys, unsorted"] = (typeof(Dictionary<string, int>), new Dictionary<string, int> { ["b"] = 2, ["a"] = 1, [""] = 0 }),
        ["record with public fields"] = (typeof(SlotSaveData), new SlotSaveData { slotID = 4, slotType = SlotType.Trash, trapType = TrapType.Crossbow }),
        ["list of slot records"] = (typeof(List<SlotSaveData>), new List<SlotSaveData>
        {
            new() { slotID = 2, slotType = SlotType.Regular, trapType = TrapType.Saw },
            new() { slotID = 0, slotType = SlotType.Locked, trapType = TrapType.None },
        }),
        ["list of spawner records"] = (typeof(List<TrapSpawnerSaveData>), new List<TrapSpawnerSaveData>
        {
            new() { state = SpawnerState.Buyable, trapType = TrapType.Saw },
            new() { state = SpawnerState.Unlocked, trapType = TrapType.Bow },
        }),
        ["positional record"] = (typeof(SkinSection), new SkinSection(SkinName.Knight, SkinSectionType.Body)),
    };

    public static TheoryData<string> ValueNames => new(values.Keys);

    [Theory]
    [MemberData(nameof(ValueNames))]
    public void EveryValueType_ReadsBackExactly_FromMemoryAndAfterReopening(string name)
    {
        RunTyped(nameof(RoundTrip), name);
    }

    /// <summary>
    /// Takes the name of a private static generic method with one parameter, closes it over the
    /// table's type and invokes it. A valueName missing from the table throws KeyNotFoundException
    /// before anything runs.
    /// </summary>
    private static void RunTyped(string method, string valueName)
    {
        var (type, value) = values[valueName];
        try
        {
            typeof(SaveFileValueTests).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(type).Invoke(null, [value]);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Invoke wraps a failed assertion in TargetInvocationException. Rethrowing the inner
            // one this way keeps its stack trace, so the test reports the real failure and where
            // it happened.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
        }
    }

    private static void RoundTrip<T>(T value)
    {
        using var host = new HeadlessHost();
        string path = Path.Join(host.DataDir, "save.json");
        var store = new KeyValueFile(RealStoreFileSystem.Instance, path, "save file");
        // Saved first, so the write of the second key has to carry this one along; the reopened
        // store must still find 7.
        store.Save("neighbour", 7);
        store.Save("value", value);
        string expected = Describe.Of(value);

        Assert.Equal(expected, Describe.Of(store.Load<T>("value", default!)));
        // The first store could answer from memory. A second instance on the same path has only
        // the file to go by, which proves the value survived being written and parsed.
        var reopened = new KeyValueFile(RealStoreFileSystem.Instance, path, "save file");
        Assert.Equal(expected, Describe.Of(reopened.Load<T>("value", default!)));
        Assert.Equal(7, reopened.Load("neighbour", 0));
        Assert.Empty(Log.Lines);
    }

    /// <summary>
    /// Each name must be a key of the values table, and its type needs a case in Scramble, whose
    /// default throws.
    /// </summary>
    public static TheoryData<string> MutableNames => new(
        "list of int, unsorted", "list of slot records", "dictionary record to enum, shuffled 72", "dictionary plain-class key", "record with public fields");

    [Theory]
    [MemberData(nameof(MutableNames))]
    public void ChangingASavedOrLoadedValue_DoesNotChangeWhatTheStoreHolds(string name)
    {
        RunTyped(nameof(Isolated), name);
    }

    private static void Isolated<T>(T value)
    {
        using var host = new HeadlessHost();
        var store = new KeyValueFile(RealStoreFileSystem.Instance, Path.Join(host.DataDir, "save.json"), "save file");
        // Serializing and deserializing makes a separate copy. Scrambling the table's own object
        // would change the input of the other tests that share it.
        var original = StoreJson.Deserialize<T>(StoreJson.Serialize(value));
        string expected = Describe.Of(original);
        store.Save("value", original);

        // The expected text was taken before this change. If the store kept a reference to the
        // saved object, the load below would show the damage; the second Scramble does the same
        // for an object the store handed out.
        Scramble(original);
        var loaded = store.Load<T>("value", default!);
        Assert.Equal(expected, Describe.Of(loaded));
        Scramble(loaded);
        Assert.Equal(expected, Describe.Of(store.Load<T>("value", default!)));
    }

    /// <summary>
    /// Changes the object in place, both its contents and its size where it is a collection. The
    /// unsorted list 3, 1, 2, 1 becomes -1, 1, 2, 1, 42. The cases index without checking, so the
    /// int list must not be empty and the slot list needs two entries.
    /// </summary>
    private static void Scramble(object? v)
    {
        switch (v)
        {
            case List<int> l: l.Add(42); l[0] = -1; break;
            case List<SlotSaveData> l: l[0].slotID = 99; l.RemoveAt(1); break;
            case Dictionary<SkinSection, SkinSectionStatus> d: d[d.Keys.First()] = SkinSectionStatus.Purchased + 1; d.Remove(d.Keys.Last()); break;
            // Alters a key object itself before clearing, so a copy of the dictionary that still
            // shared its keys would be caught.
            case Dictionary<PlainSection, SkinSectionStatus> d: d.Keys.First().skinName = SkinName.Rich; d.Clear(); break;
            case SlotSaveData s: s.slotID = -5; break;
            default: throw new InvalidOperationException($"no scramble for {v}");
        }
    }

    [Fact]
    public void SavingTheValueAKeyAlreadyHolds_WritesNothing_ButADifferentOneAndARetryAfterAFailureDo()
    {
        var disk = new SimulatedDisk();
        var store = new KeyValueFile(disk, "/d/save.json", "save file");
        store.Save("slots", new List<int> { 1, 2 });
        // The disk counts only changing operations, so an unchanged number after the next save
        // means no create, write, flush or move took place. Reads would not show.
        int after = disk.Operations;
        store.Save("slots", new List<int> { 1, 2 });
        Assert.Equal(after, disk.Operations);
        // The same elements in another order count as a different value and must be written.
        store.Save("slots", new List<int> { 2, 1 });
        Assert.True(disk.Operations > after, "a changed value is written");

        after = disk.Operations;
        // The disk throws before it counts, so the failed save adds nothing to Operations. The
        // rise asserted below therefore comes from the retry alone, which must write even though
        // the store was already given this same list.
        disk.Failure = () => new IOException("disk full");
        store.Save("slots", new List<int> { 3 });
        disk.Failure = null;
        store.Save("slots", new List<int> { 3 });
        Assert.True(disk.Operations > after && !store.HasUnwrittenChanges, "the same value is written when the last write failed");
    }

    [Fact]
    public void KeyExistsDeleteKeyAndDeleteAll_AreKeptOnDisk()
    {
        using var host = new HeadlessHost();
        string path = Path.Join(host.DataDir, "save.json");
        KeyValueFile Open() => new(RealStoreFileSystem.Instance, path, "save file");
        var store = Open();
        Assert.False(store.KeyExists("money"));
        store.Save("money", 5);
        store.Save("level", 3);
        store.Save("skin", "Panda");
        store.DeleteKey("level");
        // Deleting a key that was never saved must pass quietly and leave the others alone.
        store.DeleteKey("absent");

        var reopened = Open();
        Assert.Equal((true, false, true), (reopened.KeyExists("money"), reopened.KeyExists("level"), reopened.KeyExists("skin")));
        // The caller's default of 1 comes back, not the 3 saved before the deletion.
        Assert.Equal(1, reopened.Load("level", 1));
        reopened.DeleteAll();
        Assert.False(Open().KeyExists("money") || Open().KeyExists("skin"));
        // DeleteAll keeps the previous contents in the .bak file. Opening that file as if it were
        // the main one still finds the 5.
        Assert.Equal(5, new KeyValueFile(RealStoreFileSystem.Instance, path + ".bak", "save file").Load("money", 0));
    }

    [Fact]
    public void TheFile_IsReadableJson_WithVersionChecksumAndOneLinePerKey()
    {
        using var host = new HeadlessHost();
        string path = Path.Join(host.DataDir, "save.json");
        var store = new KeyValueFile(RealStoreFileSystem.Instance, path, "save file");
        store.Save("money", 120);
        store.Save("skinList", new Dictionary<SkinName, bool> { [SkinName.Default] = true });

        // Trimming drops the indentation, so the checks depend on what each line says and not on
        // how deep it sits.
        var lines = File.ReadAllLines(path).Select(l => l.Trim()).ToList();
        Assert.Contains("\"version\": 1,", lines);
        Assert.Contains(lines, l => l.StartsWith("\"checksum\": \"sha256:", StringComparison.Ordinal));
        Assert.Contains("\"money\": 120,", lines);
        // A dictionary with enum keys is stored as an array of key and value objects, with the
        // enum as its number. The line has no trailing comma because skinList is the last key,
        // while money above it has one.
        Assert.Contains("\"skinList\": [{\"key\":0,\"value\":true}]", lines);
    }
}
