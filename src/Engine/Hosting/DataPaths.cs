namespace TrapDummy.Engine;

/// <summary>Where the game keeps its files: <c>--data-dir</c> when given, else the user's data folder under "TrapDummy".</summary>
public static class DataPaths
{
    private static string? root;

    static DataPaths() => StaticState.Register(() => root = null);

    public static string Root
    {
        get => root ??= DefaultRoot();
        set => root = Path.GetFullPath(value);
    }

    public static string DefaultRoot()
    {
        string baseDir;
        string? refused = null;
        // A home folder that cannot be written (a service account, a sandbox) must not stop the game.
        try { baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            baseDir = "";
            refused = e.Message;
        }
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "TrapDummy-" + Environment.UserName);
        var dir = Path.Combine(baseDir, "TrapDummy");
        if (refused is not null) Log.Error($"the user's data folder cannot be made ({refused}); saves are kept in {dir} instead");
        return dir;
    }

    /// <summary>A file inside the data folder. The name must be a plain file name or relative path that stays inside it.</summary>
    public static string File(string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || relative.Contains('\0') || Path.IsPathRooted(relative))
            throw new ArgumentException($"\"{relative}\" is not a relative file name inside the data folder");
        return Inside(Root, relative) ?? throw new ArgumentException($"\"{relative}\" leads outside the data folder");
    }

    /// <summary>The full path of <paramref name="relative"/> under <paramref name="root"/>, or null when the name is
    /// rooted, holds a NUL or climbs out of the folder (names that come from data or the command line).</summary>
    internal static string? Inside(string root, string relative)
    {
        if (relative.Contains('\0') || Path.IsPathRooted(relative)) return null;
        var rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Join(rootFull, relative));
        return full.StartsWith(rootFull, StringComparison.Ordinal) ? full : null;
    }
}
