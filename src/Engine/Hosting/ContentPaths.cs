namespace TrapDummy.Engine;

/// <summary>Where content/ (scenes, templates, settings assets) lives: beside the executable, or found upwards from the working folder.</summary>
public static class ContentPaths
{
    private static string? root;

    public static string Root
    {
        get => root ??= Locate() ?? throw new DirectoryNotFoundException("the content folder was not found beside the program or above the working folder");
        set => root = Path.GetFullPath(value);
    }

    /// <param name="editable">
    /// Look above the working folder first: the build copies content/ beside the program, and a designer
    /// edits the source folder, so a development run must read (and watch) that one.
    /// </param>
    /// <summary>The folder set for this run, or null when none was set yet.</summary>
    public static string? Configured => root;

    public static string? Locate(bool editable = false)
    {
        var starts = editable
            ? new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory }
            : new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() };
        foreach (var start in starts)
        {
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "content");
                if (Directory.Exists(Path.Combine(c, "scenes"))) return c;
            }
        }
        return null;
    }
}
