using System.Runtime.InteropServices;

namespace TrapDummy.Engine.Stores;

/// <summary>The operating system's file system.</summary>
internal sealed class RealStoreFileSystem : IStoreFileSystem
{
    public static readonly RealStoreFileSystem Instance = new();

    private static bool directorySyncUnavailable;

    public bool FileExists(string path) => File.Exists(path);

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public bool DirectoryExists(string path) => Directory.Exists(path);

    public IEnumerable<string> FilesStartingWith(string folder, string prefix) =>
        Directory.Exists(folder) ? Directory.EnumerateFiles(folder, prefix + "*") : [];

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public IStoreWriteStream Create(string path) =>
        new Stream(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1, FileOptions.None));

    public void Move(string from, string to, bool overwrite) => File.Move(from, to, overwrite);

    public void Copy(string from, string to) => File.Copy(from, to, overwrite: false);

    public void Delete(string path) => File.Delete(path);

    public void FlushDirectory(string path)
    {
        // A rename is durable only once the folder itself is flushed. .NET has no call for that; on Linux and
        // macOS a folder can be opened read-only and fsync'ed. Windows has no equivalent and skips it.
        if (directorySyncUnavailable || !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return;
        try
        {
            int fd = Posix.open(path, 0 /* O_RDONLY */);
            if (fd < 0) throw new IOException($"cannot open the folder {path} to flush it (errno {Marshal.GetLastPInvokeError()})");
            try
            {
                if (Posix.fsync(fd) != 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    // EINVAL, EROFS, ENOTSUP: this file system cannot flush folders; nothing more to do.
                    if (errno is not (22 or 30 or 95 or 45)) throw new IOException($"cannot flush the folder {path} (errno {errno})");
                }
            }
            finally { Posix.close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            directorySyncUnavailable = true;
        }
    }

    /// <summary>Makes the marshalling of the folder flush's native calls now rather than at the first write.</summary>
    public static void PrepareNativeCalls()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return;
        try
        {
            foreach (var m in typeof(Posix).GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
                Marshal.Prelink(m);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private sealed class Stream(FileStream file) : IStoreWriteStream
    {
        public void Write(ReadOnlySpan<byte> bytes) => file.Write(bytes);

        public void FlushToDisk() => file.Flush(flushToDisk: true);

        public void Dispose() => file.Dispose();
    }

    private static class Posix
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
