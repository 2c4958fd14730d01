using System.Diagnostics;
using System.Numerics;

namespace TrapDummy.Engine.Data;

/// <summary>
/// The designer's loop: while enabled, looks every <see cref="Interval"/> at the files the content has read
/// and, when one changed on disk, reloads the running scene from fresh copies of every file. A scene that no
/// longer reads is refused as any scene is: the running scene stays, and <see cref="Errors"/> lists every
/// problem (file, line, column) until a later edit fixes it. A camera the player moved keeps its pose across
/// the reload unless the scene file moved it too.
/// </summary>
public sealed class ContentWatch : IRuntimeService
{
    private Runtime? runtime;
    private readonly Stopwatch sinceLook = Stopwatch.StartNew();
    private readonly Dictionary<string, (DateTime Written, long Length)> stamps = new(StringComparer.Ordinal);
    private (string Scene, Vector3 Position, Quaternion Rotation)? authoredCamera;
    private (Vector3 Position, Quaternion Rotation)? keepCamera;

    /// <summary>Off unless the development build asks for it.</summary>
    public bool Enabled { get; set; }

    /// <summary>How often the files are looked at (real time).</summary>
    public TimeSpan Interval { get; set; } = TimeSpan.FromMilliseconds(250);

    /// <summary>The problems of the last refused reload; empty when the content reads.</summary>
    public IReadOnlyList<DataIssue> Errors { get; private set; } = [];

    /// <summary>Reloads that took place (tests and the overlay read it).</summary>
    public int Reloads { get; private set; }

    public void Attach(Runtime r)
    {
        runtime = r;
        r.FrameServices += Tick;
        r.SceneLoaded += OnSceneLoaded;
    }

    private ContentService Content => runtime!.Service<ContentService>();

    private void Tick()
    {
        if (!Enabled || sinceLook.Elapsed < Interval) return;
        sinceLook.Restart();
        if (stamps.Count == 0) Remember();
        var changed = Changed();
        if (changed is not null) Reload($"{changed} changed");
    }

    /// <summary>
    /// Reads the running scene again from disk (with every template and asset it uses). False, with
    /// <see cref="Errors"/> set, when the files are refused; the running scene then stays.
    /// </summary>
    public bool Reload(string why)
    {
        if (runtime is null) return false;
        var name = runtime.ActiveScene.Name;
        var root = Content.Root;
        if (!ContentLibrary.SceneFileExists(root, name))
        {
            Log.Line($"content: \"{name}\" is not a scene file; nothing to reload");
            return false;
        }
        // Build a throw-away copy first: a refused edit must leave the running scene and its caches alone.
        var trial = new ContentLibrary(root);
        try
        {
            trial.BuildScene(name, new Scene("(reload check)", live: false));
        }
        catch (DataException e)
        {
            Errors = e.Issues;
            foreach (var issue in e.Issues) Log.Error(issue.ToString());
            Log.Error($"content: {why}; \"{name}\" was refused ({e.Issues.Count} error(s)); the running scene stays");
            Remember(trial.FilesRead);
            return false;
        }
        Errors = [];
        if (Camera.Main is { } cam) keepCamera = (cam.Transform.Position, cam.Transform.Rotation);
        Content.Forget();
        Reloads++;
        Log.Line($"content: {why}; reloading \"{name}\"");
        runtime.RequestSceneLoad(name);
        stamps.Clear();
        return true;
    }

    private void OnSceneLoaded(Scene scene)
    {
        var cam = Camera.Main;
        var authored = cam is null ? ((string, Vector3, Quaternion)?)null : (scene.Name, cam.Transform.Position, cam.Transform.Rotation);
        if (keepCamera is { } kept && cam is not null && authoredCamera is { } before && authored is { } now
            && before.Scene == now.Item1 && before.Position == now.Item2 && before.Rotation == now.Item3)
        {
            cam.Transform.Position = kept.Position;
            cam.Transform.Rotation = kept.Rotation;
        }
        keepCamera = null;
        authoredCamera = authored;
        // Now, not at the next look: an edit saved in between must count as a change.
        stamps.Clear();
        Remember();
    }

    private void Remember(IEnumerable<string>? extra = null)
    {
        var lib = Content.Library;
        foreach (var rel in lib.FilesRead.Concat(extra ?? []))
            stamps[rel] = Stamp(lib.FullPath(rel));
    }

    private string? Changed()
    {
        var lib = Content.Library;
        foreach (var (rel, seen) in stamps)
            if (Stamp(lib.FullPath(rel)) != seen) return rel;
        foreach (var rel in lib.FilesRead)
            if (!stamps.ContainsKey(rel)) stamps[rel] = Stamp(lib.FullPath(rel));
        return null;
    }

    private static (DateTime, long) Stamp(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? (info.LastWriteTimeUtc, info.Length) : (default, -1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (default, -2); }
    }
}
