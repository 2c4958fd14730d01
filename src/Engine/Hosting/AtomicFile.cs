namespace TrapDummy.Engine;

internal static class AtomicFile
{
    /// <summary>Writes through a temporary file beside the target and renames it over, so a failed write leaves
    /// the old file (or none) whole instead of half a file. Makes the folder when it is missing.</summary>
    public static void WriteAllBytes(string fullPath, ReadOnlySpan<byte> data)
    {
        var dir = Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = fullPath + ".tmp";
        using (var s = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            s.Write(data);
            s.Flush(flushToDisk: true);
        }
        File.Move(tmp, fullPath, overwrite: true);
    }
}
