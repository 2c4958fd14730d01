using TrapDummy.Engine;
using TrapDummy.Engine.Data;

namespace TrapDummy.Desktop;

/// <summary>Wires the engine for a run: scene sources, the demonstration scene, the first scene's name.</summary>
public static class Boot
{
    public const string StartScene = "Start";

    private static readonly List<ISceneSource> sources = new();

    public static void Prepare(Runtime runtime)
    {
        DemoScene.Register();
        BenchScene.Register();
        sources.Clear();
        foreach (var s in ContentSources()) { runtime.AddSceneSource(s); sources.Add(s); }
    }

    /// <summary>
    /// The console's writers made on a worker from the first moment: every log line is echoed there, and the
    /// first one would otherwise make them on the main thread, tens of milliseconds before the window opens.
    /// </summary>
    public static void WarmConsole() => Task.Run(() =>
    {
        try
        {
            Console.Out.Write(string.Empty);
            Console.Out.Flush();
            Console.Error.Write(string.Empty);
            Console.Error.Flush();
        }
        catch (IOException) { /* the game's own first line meets it and carries on */ }
    });

    /// <summary>The first frames' reads made ready on worker threads meanwhile (see <see cref="StartupReadAhead"/>).</summary>
    public static void ReadAhead() => StartupReadAhead.Begin(Game.Persistence.SaveManager.Warm);

    /// <summary>The scene to open when none was asked for: the content's start scene, else the demonstration.</summary>
    public static string FirstScene(string? requested)
    {
        if (requested is not null) return requested;
        foreach (var s in sources)
            if (s.Has(StartScene)) return StartScene;
        return DemoScene.Name;
    }

    /// <summary>Scene files of the content folder (beside the program, or above the working folder).</summary>
    private static IEnumerable<ISceneSource> ContentSources()
    {
        var root = ContentPaths.Locate(editable: Build.IsDevelopment);
        if (root is null)
        {
            Log.Line("content: no content folder found; only scenes built in code are available");
            yield break;
        }
        ContentPaths.Root = root;
        yield return new YamlSceneSource(root);
    }
}
