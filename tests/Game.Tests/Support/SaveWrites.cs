using TrapDummy.Engine.Stores;

namespace TrapDummy.Game.Tests.Support;

/// <summary>
/// Counts the writes of the save file: put in right after a host is made (before the save file is first used),
/// it stands between the store and the real disk and counts each new temporary file of "save.json".
/// </summary>
internal sealed class SaveWrites : IStoreFileSystem
{
    private readonly IStoreFileSystem disk = RealStoreFileSystem.Instance;

    public int Count { get; private set; }

    public static SaveWrites Install()
    {
        var w = new SaveWrites();
        StoreHandle.FileSystem = w;
        return w;
    }

    public IStoreWriteStream Create(string path)
    {
        if (Path.GetFileName(path).StartsWith(SaveFile.FileName, StringComparison.Ordinal)) Count++;
        return disk.Create(path);
    }

    public bool FileExists(string path) => disk.FileExists(path);
    public byte[] ReadAllBytes(string path) => disk.ReadAllBytes(path);
    public bool DirectoryExists(string path) => disk.DirectoryExists(path);
    public IEnumerable<string> FilesStartingWith(string folder, string prefix) => disk.FilesStartingWith(folder, prefix);
    public void CreateDirectory(string path) => disk.CreateDirectory(path);
    public void Move(string from, string to, bool overwrite) => disk.Move(from, to, overwrite);
    public void Copy(string from, string to) => disk.Copy(from, to);
    public void Delete(string path) => disk.Delete(path);
    public void FlushDirectory(string path) => disk.FlushDirectory(path);
}
