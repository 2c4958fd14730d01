namespace TrapDummy.Engine;

/// <summary>
/// One running game per data folder. Two games on one folder would each write their own picture of the
/// progress over the other's; the second one is told so at start instead. The lock is the operating
/// system's (an exclusive lock on a file in the folder), so it ends with the process, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "game.lock";

    private readonly FileStream file;

    private DataFolderLock(FileStream file) => this.file = file;

    /// <summary>
    /// Takes the folder, or returns null with <paramref name="why"/> saying in one sentence why it cannot be
    /// taken (another game holds it, or the folder cannot be written).
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out string why)
    {
        string path = Path.Join(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            why = "";
            return new DataFolderLock(stream);
        }
        catch (IOException) when (File.Exists(path))
        {
            why = $"the data folder {folder} is in use by another running TrapDummy; close it first or pass another --data-dir";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            why = $"the data folder {folder} cannot be written ({e.Message})";
            return null;
        }
    }

    public void Dispose() => file.Dispose();
}
