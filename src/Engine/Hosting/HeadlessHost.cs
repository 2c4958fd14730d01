using System.Numerics;
using TrapDummy.Engine.Data;

namespace TrapDummy.Engine;

/// <summary>A pointer driven from code or a script: press, move, release at screen positions.</summary>
public sealed class ScriptedPointer : IPointerDevice
{
    public Vector2 Position { get; set; }
    public bool Held { get; set; }

    public void Press(float x, float y)
    {
        Position = new Vector2(x, y);
        Held = true;
    }

    public void Move(float x, float y) => Position = new Vector2(x, y);

    public void Release() => Held = false;

    public void Release(float x, float y)
    {
        Position = new Vector2(x, y);
        Held = false;
    }

    /// <summary>The fingers on the glass this frame, if any (set per frame by tests of touch input).</summary>
    public List<TouchSample>? Touches { get; set; }

    public PointerSample Sample() => new(Position, Held, Touches);
}

/// <summary>
/// Runs the game without a window: fixed 1/60 s frames, a scripted pointer and a temporary data folder
/// that is removed on dispose. Every static bus, store and cache is reset on creation and on dispose.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool ownsDataDir;

    public HeadlessHost(string? dataDir = null, float frameTime = 1f / 60f, bool quietLog = true)
    {
        StaticState.ResetAll();
        Log.EchoToConsole = !quietLog;
        FrameTime = frameTime;
        if (dataDir is null)
        {
            dataDir = Path.Combine(Path.GetTempPath(), "trapdummy-test-" + Guid.NewGuid().ToString("N"));
            ownsDataDir = true;
        }
        Directory.CreateDirectory(dataDir);
        DataDir = dataDir;
        DataPaths.Root = dataDir;
        Runtime = new Runtime { Pointer = Pointer };
        Runtime.MakeCurrent();
        LogFile = Path.Combine(dataDir, "log.txt");
        Log.OpenFile(LogFile);
    }

    /// <summary>The log file of this run, in the data folder (as the desktop host keeps one).</summary>
    public string LogFile { get; }

    /// <summary>Reads scenes, templates and settings assets from a content folder (the game's own when null).</summary>
    public HeadlessHost UseContent(string? contentRoot = null)
    {
        var root = Path.GetFullPath(contentRoot ?? ContentPaths.Root);
        Runtime.Service<ContentService>().Root = root;
        Runtime.AddSceneSource(new YamlSceneSource(root));
        return this;
    }

    public Runtime Runtime { get; }

    public ScriptedPointer Pointer { get; } = new();

    public string DataDir { get; }

    public float FrameTime { get; set; }

    public int FramesRun { get; private set; }

    public void RunFrame(Action? render = null)
    {
        Runtime.Frame(FrameTime, render);
        FramesRun++;
    }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) RunFrame();
    }

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real time.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Loads a scene at once (as the host does for the first scene).</summary>
    public bool LoadScene(string name) => Runtime.LoadSceneNow(name);

    public void Dispose()
    {
        try { Runtime.Quit(); }
        finally
        {
            Runtime.Dispose();
            Log.CloseFile();
            StaticState.ResetAll();
            Log.EchoToConsole = true;
            if (ownsDataDir)
            {
                try { Directory.Delete(DataDir, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
    }
}
