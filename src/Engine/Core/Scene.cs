namespace TrapDummy.Engine;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(string name, bool live)
    {
        Name = name;
        IsLive = live;
    }

    public string Name { get; }

    /// <summary>False for the holder of templates: its objects never get callbacks.</summary>
    public bool IsLive { get; }

    public IReadOnlyList<GameObject> RootObjects => roots;

    internal void AddRoot(GameObject go)
    {
        go.scene = this;
        roots.Add(go);
    }

    public override string ToString() => $"Scene({Name})";
}

/// <summary>Builds a scene by name (from a file under content/, or from code in tests).</summary>
public interface ISceneSource
{
    /// <summary>Returns false when this source has no scene of that name. Data errors are thrown as <see cref="DataException"/>.</summary>
    bool TryBuild(string name, Scene into);

    bool Has(string name);
}

/// <summary>Scene loading and finding, in the usual place. Loads are requests carried out at the end of the frame.</summary>
public static class SceneManager
{
    private static Runtime R => Runtime.Current;

    public static Scene ActiveScene => R.ActiveScene;

    public static string ActiveSceneName => R.ActiveScene.Name;

    internal static Scene? ActiveSceneForNewObjects => Runtime.TryCurrent?.SceneForNewObjects;

    /// <summary>Asks for the scene to be loaded at the end of this frame; every other object is destroyed then, except those kept across loads.</summary>
    public static void LoadScene(string name) => R.RequestSceneLoad(name);

    public static void ReloadActiveScene() => R.RequestSceneLoad(R.ActiveScene.Name);

    /// <summary>
    /// True once a scene load has been asked for this frame, and while the old scene is destroyed by it: what
    /// happens in the active scene then (a last blow, a trap's parting shot) belongs to a scene being left.
    /// </summary>
    public static bool Leaving => Runtime.TryCurrent is { } r && (r.PendingScene is not null || r.TearingDown);

    public static bool SceneExists(string name) => R.SceneExists(name);

    /// <summary>Registers a scene built from code (tests and tools).</summary>
    public static void Register(string name, Action<Scene> build) => R.CodeScenes[name] = build;

    public static IEnumerable<GameObject> AllRoots()
    {
        var r = R;
        foreach (var s in r.LoadedScenes)
            foreach (var go in s.roots.ToArray())
                if (!go.destroyed) yield return go;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in AllRoots())
        {
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in AllRoots()) GameObject.CollectInChildren(root, includeInactive, list);
        return list.ToArray();
    }

    internal static GameObject? FindByPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        if (parts.Length == 1)
        {
            foreach (var root in AllRoots())
            {
                var hit = FindByName(root, parts[0]);
                if (hit is not null) return hit;
            }
            return null;
        }
        foreach (var root in AllRoots())
        {
            if (root.Name != parts[0] || !root.ActiveInHierarchy) continue;
            var t = root.Transform.Find(string.Join('/', parts, 1, parts.Length - 1));
            if (t is not null && t.owner!.ActiveInHierarchy) return t.owner!;
        }
        return null;
    }

    private static GameObject? FindByName(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Transform.children)
        {
            var r = FindByName(c.owner!, name);
            if (r is not null) return r;
        }
        return null;
    }

    internal static GameObject? FindWithTag(string tag)
    {
        foreach (var root in AllRoots())
        {
            var r = FindTag(root, tag);
            if (r is not null) return r;
        }
        return null;
    }

    private static GameObject? FindTag(GameObject go, string tag)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Tag == tag) return go;
        foreach (var c in go.Transform.children)
        {
            var r = FindTag(c.owner!, tag);
            if (r is not null) return r;
        }
        return null;
    }
}

/// <summary>A data error at a place in a file: <c>file(line,col): error: message</c>.</summary>
public sealed record DataIssue(string File, int Line, int Column, string Message)
{
    public override string ToString() => $"{File}({Line},{Column}): error: {Message}";
}

/// <summary>A file was refused; <see cref="Issues"/> lists every problem found in it.</summary>
public sealed class DataException : Exception
{
    public DataException(IReadOnlyList<DataIssue> issues)
        : base(string.Join(Environment.NewLine, issues))
    {
        Issues = issues;
    }

    public IReadOnlyList<DataIssue> Issues { get; }
}
