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

    public static string? Locate()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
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
