using System.Text;

namespace TrapDummy.Engine;

/// <summary>
/// A scene object: a name, an active flag, a layer (0–31), a tag, a transform and a list of components.
/// A new object joins the active scene as a root, active, unless it is made for a template.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    internal Scene? scene;
    private bool activeSelf = true;
    private int layer;
    private string name;
    private string tag = "Untagged";
    internal bool activated; // Awake has been run for the object's components at least once
    internal bool survivesLoads;

    public GameObject(string name = "GameObject") : this(name, SceneManager.ActiveSceneForNewObjects) { }

    internal GameObject(string name, Scene? scene)
    {
        this.name = name ?? "GameObject";
        Transform = new Transform();
        Transform.owner = this;
        components.Add(Transform);
        if (scene is not null) scene.AddRoot(this);
    }

    public Transform Transform { get; }

    public string Name
    {
        get => name;
        set => name = value ?? "";
    }

    public string Tag
    {
        get => tag;
        set => tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    /// <summary>0–31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), $"{Path}: layer {value} is outside 0–31");
            if (layer == value) return;
            layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when the layer changes (the physics layer refreshes its filters).</summary>
    public static event Action<GameObject>? LayerChanged;

    public Scene? Scene => scene ?? Transform.parent?.owner!.Scene;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (destroyed) return false;
            for (var t = Transform; t is not null; t = t.parent)
                if (!t.owner!.activeSelf) return false;
            return true;
        }
    }

    /// <summary>Path from the root, e.g. "BackgroundCanvas/BGImage".</summary>
    public string Path
    {
        get
        {
            if (Transform.parent is null) return name;
            var sb = new StringBuilder(name);
            for (var t = Transform.parent; t is not null; t = t.parent) sb.Insert(0, t.owner!.name + "/");
            return sb.ToString();
        }
    }

    public override string DebugPath => Path;

    public bool CompareTag(string t) => tag == t;

    private static int activationChanges;

    /// <summary>
    /// Counts every change of any object's own switch (<see cref="ActiveSelf"/>), in every game: code that keeps a
    /// list of the shown ones among many objects reads them again only when this has moved.
    /// </summary>
    public static int ActivationChanges => Volatile.Read(ref activationChanges);

    public void SetActive(bool value)
    {
        ThrowIfDestroyed(nameof(SetActive));
        if (activeSelf == value) return;
        Interlocked.Increment(ref activationChanges);
        bool before = ActiveInHierarchy;
        activeSelf = value;
        bool after = ActiveInHierarchy;
        if (before != after) Runtime.TryCurrent?.OnHierarchyActiveChanged(this, after);
    }

    /// <summary>Keeps this root object alive across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        ThrowIfDestroyed(nameof(DontDestroyOnLoad));
        var root = Transform.Root.owner!;
        root.survivesLoads = true;
    }

    // ---- components -----------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{Path}: {type.Name} is not a concrete component type");
        if (type == typeof(Transform)) throw new InvalidOperationException($"{Path}: an object has exactly one Transform");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        ThrowIfDestroyed(nameof(AddComponent));
        c.owner = this;
        components.Add(c);
        Runtime.TryCurrent?.OnComponentAdded(c);
        return c;
    }

    internal void AddComponentSilently(Component c)
    {
        c.owner = this;
        components.Add(c);
    }

    public IReadOnlyList<Component> Components => components;

    public T? GetComponent<T>() where T : class
    {
        ThrowIfDestroyed(nameof(GetComponent));
        foreach (var c in components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        ThrowIfDestroyed(nameof(GetComponents));
        var list = new List<T>();
        foreach (var c in components)
            if (!c.destroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>The first matching component on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed(nameof(GetComponentInChildren));
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.ActiveInHierarchy) return null;
        foreach (var c in go.components)
            if (!c.destroyed && c is T t) return t;
        foreach (var child in go.Transform.children)
        {
            var r = FindInChildren<T>(child.owner!, includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed(nameof(GetComponentsInChildren));
        var list = new List<T>();
        CollectInChildren(this, includeInactive, list);
        return list.ToArray();
    }

    internal static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> into) where T : class
    {
        if (go.destroyed || (!includeInactive && !go.ActiveInHierarchy)) return;
        foreach (var c in go.components)
            if (!c.destroyed && c is T t) into.Add(t);
        foreach (var child in go.Transform.children) CollectInChildren(child.owner!, includeInactive, into);
    }

    /// <summary>The first matching component on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed(nameof(GetComponentInParent));
        for (var t = Transform; t is not null; t = t.parent)
        {
            var go = t.owner!;
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            foreach (var c in go.components)
                if (!c.destroyed && c is T r) return r;
        }
        return null;
    }

    // ---- finding ---------------------------------------------------------------------------------------

    /// <summary>Finds an active object by path ("Canvas/Panel/Label") among the roots of the loaded scenes, or by name anywhere when the path has no slash.</summary>
    public static GameObject? Find(string path) => SceneManager.FindByPath(path);

    public static GameObject? FindWithTag(string tag) => SceneManager.FindWithTag(tag);

    public override string ToString() => $"GameObject({Path})";

    internal void SetLayerRaw(int value) => layer = value;

    internal void SetActiveRaw(bool value)
    {
        if (activeSelf != value) Interlocked.Increment(ref activationChanges);
        activeSelf = value;
    }
}
