using TrapDummy.Engine.Stores;

namespace TrapDummy.Engine;

/// <summary>
/// Writing a file through a temporary file beside it: the bytes go to the temporary file and to the disk, the
/// old file (when a backup name is given) steps aside, the temporary file is renamed into place and the folder
/// is flushed so the rename survives a power cut. A failed write leaves the old file (or none) whole instead of
/// half a file. The stores, the analytics event log and the clip writer all write this way.
/// </summary>
internal static class AtomicFile
{
    /// <summary>Writes <paramref name="data"/> to <paramref name="fullPath"/> through "<paramref name="fullPath"/>.tmp", making the folder when it is missing.</summary>
    public static void WriteAllBytes(string fullPath, ReadOnlySpan<byte> data)
    {
        var fs = RealStoreFileSystem.Instance;
        if (Path.GetDirectoryName(fullPath) is { Length: > 0 } folder) EnsureFolder(fs, folder);
        Write(fs, fullPath, fullPath + ".tmp", data);
    }

    /// <summary>Makes <paramref name="folder"/> when it is missing, and makes its own entry durable too, or a power cut can take the first file written into it.</summary>
    public static void EnsureFolder(IStoreFileSystem fs, string folder)
    {
        if (fs.DirectoryExists(folder)) return;
        fs.CreateDirectory(folder);
        if (Path.GetDirectoryName(folder) is { } parent) fs.FlushDirectory(parent);
    }

    /// <summary>
    /// The write itself, on <paramref name="fs"/>. <paramref name="tempWritten"/> runs once the temporary file is
    /// complete on disk, before anything is renamed: a caller whose write then fails knows that file is a whole copy.
    /// </summary>
    public static void Write(IStoreFileSystem fs, string path, string tempPath, ReadOnlySpan<byte> data,
        string? backupPath = null, Action? tempWritten = null)
    {
        using (var s = fs.Create(tempPath))
        {
            s.Write(data);
            s.FlushToDisk();
        }
        tempWritten?.Invoke();
        if (backupPath is not null && fs.FileExists(path)) fs.Move(path, backupPath, overwrite: true);
        fs.Move(tempPath, path, overwrite: true);
        if (Path.GetDirectoryName(path) is { Length: > 0 } folder) fs.FlushDirectory(folder);
    }
}
