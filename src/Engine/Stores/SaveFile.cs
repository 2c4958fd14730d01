namespace TrapDummy.Engine.Stores;

/// <summary>
/// The default save file of the data folder ("save.json"): typed values by key. Reads are answered from
/// memory after the first; every save, delete and clear is on disk, crash-safe, before the call returns.
/// </summary>
public static class SaveFile
{
    public const string FileName = "save.json";

    private static readonly StoreHandle handle = new(FileName, "save file");

    /// <summary>The stored value, or <paramref name="defaultValue"/> when the key is absent or holds another type.</summary>
    public static T Load<T>(string key, T defaultValue) => handle.Store.Load(key, defaultValue);

    public static void Save<T>(string key, T value) => handle.Store.Save(key, value);

    public static bool KeyExists(string key) => handle.Store.KeyExists(key);

    public static void DeleteKey(string key) => handle.Store.DeleteKey(key);

    public static void DeleteAll() => handle.Store.DeleteAll();

    /// <summary>
    /// Groups the changes of one game event (a win, a purchase, a chest opened) into one write, made when the
    /// returned scope is disposed: a crash then leaves all of them on disk or none. Reads inside see the changes.
    /// </summary>
    public static StoreBatch Batch() => handle.Store.BeginGroup();

    /// <summary>
    /// Reads the file on a worker thread, then runs <paramref name="then"/> there (typed reads to make ready with
    /// <see cref="Warm{T}"/>): for the start of a run, while other work goes on. A read meanwhile waits for it.
    /// </summary>
    public static Task Preload(Action? then = null) => handle.Preload(then);

    /// <summary>Makes the first read and save of <typeparamref name="T"/> under <paramref name="key"/> cheap; writes nothing.</summary>
    public static void Warm<T>(string key) => handle.Store.Warm<T>(key);

    /// <summary>As <see cref="Warm{T}(string)"/>, and on a save without the key, for its first save of <paramref name="whenAbsent"/>.</summary>
    public static void Warm<T>(string key, T whenAbsent) => handle.Store.Warm(key, whenAbsent);

    internal static KeyValueFile Store => handle.Store;
}

/// <summary>The scope of <see cref="SaveFile.Batch"/>; disposing it writes the grouped changes at once.</summary>
public readonly struct StoreBatch : IDisposable
{
    private readonly KeyValueFile? file;

    internal StoreBatch(KeyValueFile file) => this.file = file;

    public void Dispose() => file?.EndGroup();
}

/// <summary>The settings store: ints, floats and strings by key, with the same discipline in "settings.json".</summary>
public static class SettingsStore
{
    public const string FileName = "settings.json";

    private static readonly StoreHandle handle = new(FileName, "settings file");

    public static int GetInt(string key, int defaultValue = 0) => handle.Store.Load(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => handle.Store.Load(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => handle.Store.Load(key, defaultValue) ?? defaultValue;

    public static void SetInt(string key, int value) => handle.Store.Save(key, value);

    public static void SetFloat(string key, float value) => handle.Store.Save(key, value);

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        handle.Store.Save(key, value);
    }

    public static bool HasKey(string key) => handle.Store.KeyExists(key);

    public static void DeleteKey(string key) => handle.Store.DeleteKey(key);

    /// <summary>Groups changes (a window size's two numbers) into one write.</summary>
    public static StoreBatch Batch() => handle.Store.BeginGroup();

    /// <summary>Reads the file on a worker thread (see <see cref="SaveFile.Preload"/>).</summary>
    public static Task Preload() => handle.Preload(null);

    internal static KeyValueFile Store => handle.Store;
}

/// <summary>
/// The store of one file name in the current data folder: created on first use, replaced when the data folder
/// changes or static state is reset, and asked to retry unwritten changes when the game quits.
/// </summary>
internal sealed class StoreHandle
{
    private static readonly List<StoreHandle> all = new();
    private readonly string fileName;
    private readonly string label;
    private KeyValueFile? store;
    private string? root;
    private Runtime? hooked;

    static StoreHandle()
    {
        StaticState.Register(() => FileSystem = RealStoreFileSystem.Instance);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => FlushAll();
    }

    public StoreHandle(string fileName, string label)
    {
        this.fileName = fileName;
        this.label = label;
        lock (all) all.Add(this);
        StaticState.Register(() =>
        {
            store = null;
            root = null;
            hooked = null;
        });
    }

    /// <summary>The file system the stores use; tests put a failing one in (reset puts the real one back).</summary>
    internal static IStoreFileSystem FileSystem { get; set; } = RealStoreFileSystem.Instance;

    public KeyValueFile Store
    {
        get
        {
            var s = store;
            string r = DataPaths.Root;
            if (s is null || !ReferenceEquals(r, root))
            {
                if (s is null || r != root)
                {
                    s?.FlushPending();
                    s = store = new KeyValueFile(FileSystem, DataPaths.File(fileName), label);
                }
                root = r;
            }
            var rt = Runtime.TryCurrent;
            if (rt is not null && !ReferenceEquals(rt, hooked))
            {
                hooked = rt;
                rt.Quitting += () => store?.FlushPending();
            }
            return s;
        }
    }

    /// <summary>The store is made on the calling thread (its handle is not shared between threads), the file read on a worker.</summary>
    public Task Preload(Action? then)
    {
        var s = Store;
        return Task.Run(() =>
        {
            try
            {
                s.Preload();
                KeyValueFile.WarmWriting();
                then?.Invoke();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // the game's own first read meets the same problem and reports it
            }
        });
    }

    private static void FlushAll()
    {
        StoreHandle[] copy;
        lock (all) copy = all.ToArray();
        foreach (var h in copy) h.store?.FlushPending();
    }
}
