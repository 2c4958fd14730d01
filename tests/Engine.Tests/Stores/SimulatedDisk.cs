using TrapDummy.Engine.Stores;

namespace TrapDummy.Engine.Tests.Stores;

/// <summary>Thrown by <see cref="SimulatedDisk"/> at the chosen operation: the process "dies" there.</summary>
public sealed class SimulatedCrash : Exception;

/// <summary>
/// An in-memory file system that models what survives a power loss: file contents only once flushed to the
/// device, names (creations, renames, deletions) only once their folder is flushed. It can crash at the k-th
/// changing operation (a write is then cut in half) or fail every changing operation with a chosen error.
/// </summary>
internal sealed class SimulatedDisk : IStoreFileSystem
{
    private sealed class Inode
    {
        public byte[] Current = [];
        public byte[] Durable = [];
    }

    private Dictionary<string, Inode> names = new();
    private Dictionary<string, Inode> durableNames = new();

    /// <summary>Changing operations so far (create, write, flush, move, copy, delete, folder flush, folder create).</summary>
    public int Operations { get; private set; }

    /// <summary>The operation number at which to crash; null never.</summary>
    public int? CrashAt { get; set; }

    /// <summary>When set, every changing operation throws this error instead.</summary>
    public Func<Exception>? Failure { get; set; }

    /// <summary>When set, reads throw this error.</summary>
    public Func<Exception>? ReadFailure { get; set; }

    public IReadOnlyCollection<string> Files => names.Keys;

    /// <summary>Forgets everything not yet flushed, as a power cut would.</summary>
    public void LosePower()
    {
        names = new Dictionary<string, Inode>(durableNames);
        foreach (var inode in names.Values) inode.Current = inode.Durable.ToArray();
    }

    /// <summary>Puts a file in place durably, as if written long ago.</summary>
    public void Put(string path, byte[] bytes)
    {
        var inode = new Inode { Current = bytes.ToArray(), Durable = bytes.ToArray() };
        names[path] = inode;
        durableNames[path] = inode;
        folders.Add(Path.GetDirectoryName(path)!);
    }

    public byte[]? Get(string path) => names.TryGetValue(path, out var inode) ? inode.Current.ToArray() : null;

    public bool FileExists(string path) => names.ContainsKey(path);

    public byte[] ReadAllBytes(string path)
    {
        if (ReadFailure is not null) throw ReadFailure();
        return names.TryGetValue(path, out var inode) ? inode.Current.ToArray() : throw new FileNotFoundException(path);
    }

    private readonly HashSet<string> folders = new();

    /// <summary>Folder flushes so far, by folder.</summary>
    public List<string> FolderFlushes { get; } = new();

    public bool DirectoryExists(string path) => folders.Contains(path);

    public IEnumerable<string> FilesStartingWith(string folder, string prefix) =>
        names.Keys.Where(k => Path.GetDirectoryName(k) == folder && Path.GetFileName(k).StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    public void CreateDirectory(string path)
    {
        Step();
        folders.Add(path);
    }

    public IStoreWriteStream Create(string path)
    {
        Step();
        if (names.TryGetValue(path, out var inode)) inode.Current = [];
        else names[path] = inode = new Inode();
        return new Stream(this, inode);
    }

    public void Move(string from, string to, bool overwrite)
    {
        Step();
        if (!names.TryGetValue(from, out var inode)) throw new FileNotFoundException(from);
        if (!overwrite && names.ContainsKey(to)) throw new IOException($"{to} exists");
        names.Remove(from);
        names[to] = inode;
    }

    public void Copy(string from, string to)
    {
        Step();
        if (!names.TryGetValue(from, out var inode)) throw new FileNotFoundException(from);
        if (names.ContainsKey(to)) throw new IOException($"{to} exists");
        names[to] = new Inode { Current = inode.Current.ToArray() };
    }

    public void Delete(string path)
    {
        Step();
        names.Remove(path);
    }

    public void FlushDirectory(string path)
    {
        Step();
        FolderFlushes.Add(path);
        durableNames = new Dictionary<string, Inode>(names);
    }

    private void Step(Action? partial = null)
    {
        if (Failure is not null) throw Failure();
        Operations++;
        if (Operations == CrashAt)
        {
            partial?.Invoke();
            throw new SimulatedCrash();
        }
    }

    private sealed class Stream(SimulatedDisk disk, Inode inode) : IStoreWriteStream
    {
        public void Write(ReadOnlySpan<byte> bytes)
        {
            var data = bytes.ToArray();
            disk.Step(() => inode.Current = [.. inode.Current, .. data.AsSpan(0, data.Length / 2)]);
            inode.Current = [.. inode.Current, .. data];
        }

        public void FlushToDisk()
        {
            disk.Step();
            inode.Durable = inode.Current.ToArray();
        }

        public void Dispose() { }
    }
}
