using BenchmarkDotNet.Attributes;
using TrapDummy.Engine.Stores;

namespace TrapDummy.Bench;

public enum BenchSkin { Default, Clown, Panda, Santa, Cowboy, Pajama, Dino, Policeman, Cardboard, Streamer, Punk, Alien, Cheerleader, Mexican, Rugby, Diver, Pirate, Astronaut, Roller, Boxer, Cookie, Knight, Chemical, Rich }

public enum BenchSection { Head, Body, Legs }

public sealed record BenchSkinSection(BenchSkin skinName, BenchSection skinSectionType);

/// <summary>A save file shaped like the game's progress file (about 5 KB), in a temp folder on the real disk.</summary>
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
        Store.Save("skinList", Enum.GetValues<BenchSkin>().ToDictionary(s => s, s => s == BenchSkin.Default));
        Store.Save("skinSectionList", Enum.GetValues<BenchSkin>()
            .SelectMany(s => Enum.GetValues<BenchSection>().Select(t => new BenchSkinSection(s, t)))
            .ToDictionary(k => k, k => k.skinName == BenchSkin.Default ? 2 : 0));
        Store.Save("availableSkinList", new List<BenchSkin> { BenchSkin.Default, BenchSkin.Panda });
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

    [Benchmark]
    public string CachedString() => Store.Load("skin", "");

    [Benchmark]
    public List<int> CachedListCopy() => Store.Load("passedBonusLevels", new List<int>());

    [Benchmark]
    public Dictionary<BenchSkinSection, int> CachedSectionTableCopy() => Store.Load("skinSectionList", new Dictionary<BenchSkinSection, int>());
}

/// <summary>One small value saved with the whole discipline: temp file, flush to the device, backup, rename, folder flush.</summary>
[MedianColumn]
public class StoreSaveBenchmarks : StoreBenchmarkBase
{
    private int money;

    [Benchmark]
    public void SaveSmallValue() => Store.Save("money", ++money);
}
