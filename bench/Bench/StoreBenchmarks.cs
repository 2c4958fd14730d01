using BenchmarkDotNet.Attributes;
using TrapDummy.Engine.Stores;
using TrapDummy.Game.Skins;

namespace TrapDummy.Bench;

/// <summary>A save file shaped like the game's progress file (about 4 KB, the real section table), in a temp folder on the real disk.</summary>
public abstract class StoreBenchmarkBase
{
    private string dir = "";

    private protected KeyValueFile Store { get; private set; } = null!;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Join(Path.GetTempPath(), "trapdummy-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Store = new KeyValueFile(RealStoreFileSystem.Instance, Path.Join(dir, SaveFile.FileName), "save file");
        Store.Save("money", 1200);
        Store.Save("level", 14);
        Store.Save("skin", "Default");
        Store.Save("passedBonusLevels", new List<int> { 3, 1, 7 });
        Store.Save("skinList", Enum.GetValues<SkinName>().ToDictionary(s => s, s => s == SkinName.Default));
        Store.Save("skinSectionList", Enum.GetValues<SkinName>()
            .SelectMany(s => Enum.GetValues<SkinSectionType>().Select(t => new SkinSection(s, t)))
            .ToDictionary(k => k, k => k.skinName == SkinName.Default ? SkinSectionStatus.Purchased : SkinSectionStatus.Locked));
        Store.Save("availableSkinList", new List<SkinName> { SkinName.Default, SkinName.Panda });
        TrapDummy.Engine.DataPaths.Root = dir;
        SaveFile.Load("money", 0);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, recursive: true);
}

/// <summary>Reads answered from memory once the file has been read.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class StoreCachedReadBenchmarks : StoreBenchmarkBase
{
    [Benchmark(Baseline = true)]
    public int CachedInt() => Store.Load("money", 0);

    /// <summary>The same read through the game's static entry point (data-folder check included).</summary>
    [Benchmark]
    public int CachedIntThroughSaveFile() => SaveFile.Load("money", 0);

    [Benchmark]
    public string CachedString() => Store.Load("skin", "");

    [Benchmark]
    public List<int> CachedListCopy() => Store.Load("passedBonusLevels", new List<int>());

    [Benchmark]
    public Dictionary<SkinSection, SkinSectionStatus> CachedSectionTableCopy() =>
        Store.Load("skinSectionList", new Dictionary<SkinSection, SkinSectionStatus>());
}

/// <summary>One small value saved with the whole discipline: temp file, flush to the device, backup, rename, folder flush.</summary>
[MedianColumn]
public class StoreSaveBenchmarks : StoreBenchmarkBase
{
    private int money;

    [Benchmark]
    public void SaveSmallValue() => Store.Save("money", ++money);
}
