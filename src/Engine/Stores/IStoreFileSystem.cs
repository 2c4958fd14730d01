using System.Runtime.InteropServices;

namespace TrapDummy.Engine.Stores;

/// <summary>
/// The few file operations a store needs. Tests swap in a file system that fails or "loses power" after
/// a chosen operation; the game uses <see cref="RealStoreFileSystem"/>.
/// </summary>
internal interface IStoreFileSystem
{
    bool FileExists(string path);

    /// <summary>Throws <see cref="FileNotFoundException"/> when the file is absent.</summary>
    byte[] ReadAllBytes(string path);

    bool DirectoryExists(string path);

    /// <summary>The full paths of the files in <paramref name="folder"/> whose names start with <paramref name="prefix"/>.</summary>
    IEnumerable<string> FilesStartingWith(string folder, string prefix);

    void CreateDirectory(string path);

    /// <summary>Creates or truncates a file for writing.</summary>
    IStoreWriteStream Create(string path);

    /// <summary>Renames a file; with <paramref name="overwrite"/> an existing target is replaced in one step.</summary>
    void Move(string from, string to, bool overwrite);

    void Copy(string from, string to);

    void Delete(string path);

    /// <summary>Makes the folder's entries (creations, renames) durable.</summary>
    void FlushDirectory(string path);
}

internal interface IStoreWriteStream : IDisposable
{
    void Write(ReadOnlySpan<byte> bytes);

    /// <summary>Returns only once the written bytes are on the storage device.</summary>
    void FlushToDisk();
}
