using System.Collections;

namespace TrapDummy.Engine;

/// <summary>
/// A piece of behaviour or data on a scene object.
/// Call order: <see cref="Awake"/> when the object is first active in a loaded scene (at once for copies made
/// during play), <see cref="OnEnable"/> each time it becomes active and enabled, <see cref="Start"/> once before
/// its first step or frame callback, then the opt-in <see cref="IFixedUpdatable"/>, <see cref="IUpdatable"/> and
/// <see cref="ILateUpdatable"/> callbacks while it stays active and enabled, <see cref="OnDisable"/> when that
/// ends, and <see cref="OnDestroy"/> at the end of the frame in which it (or its object) was destroyed.
/// </summary>
public abstract class Component : EngineObject
{
    internal GameObject? owner;
    private bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    /// <summary>True between OnEnable and OnDisable.</summary>
    internal bool live;
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;
    internal List<Routine>? routines;
    // What the component asked to undo when it goes: listeners on buses that outlive the scene, mostly.
    internal List<Action>? atDestroy;

    /// <summary>The object this component is on.</summary>
    public GameObject GameObject
    {
        get
        {
            if (owner is null) throw new InvalidOperationException($"{GetType().Name}: component is not on an object");
            if (destroyed) ThrowIfDestroyed("GameObject");
            return owner;
        }
    }

    public Transform Transform => GameObject.Transform;

    public string Name => owner?.Name ?? GetType().Name;

    public string Tag => GameObject.Tag;

    public override string DebugPath => $"{owner?.Path ?? "(no object)"}#{GetType().Name}";

    /// <summary>Disabled components get no step or frame callbacks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Runtime.TryCurrent?.RefreshComponent(this);
        }
    }

    public bool IsActiveAndEnabled => !destroyed && enabled && owner is not null && owner.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Runs <paramref name="cleanup"/> when this component is destroyed, right after its <see cref="OnDestroy"/>.
    /// Subscriptions made through it are undone by construction, whatever state the component is in by then.
    /// </summary>
    public void AtDestroy(Action cleanup)
    {
        ArgumentNullException.ThrowIfNull(cleanup);
        ThrowIfDestroyed(nameof(AtDestroy));
        (atDestroy ??= new List<Action>()).Add(cleanup);
    }

    // ---- look-ups on the owner -------------------------------------------------------------------------
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public bool CompareTag(string t) => GameObject.CompareTag(t);

    // ---- routines and delayed calls --------------------------------------------------------------------

    /// <summary>Starts a routine owned by this component; its first part runs now. It ends when the component is destroyed or its object deactivated.</summary>
    public Routine StartCoroutine(IEnumerator routine)
    {
        ThrowIfDestroyed(nameof(StartCoroutine));
        if (!IsActiveAndEnabledForRoutines)
            throw new InvalidOperationException($"{DebugPath}: cannot start a routine while its object is inactive");
        return Runtime.Current.Routines.Start(this, routine);
    }

    public void StopCoroutine(Routine? routine)
    {
        if (routine is null) return;
        routine.Stop();
    }

    public void StopAllCoroutines()
    {
        if (routines is null) return;
        foreach (var r in routines.ToArray()) r.Stop();
        routines.Clear();
    }

    /// <summary>Calls the named public or private parameterless method after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float delay)
    {
        ThrowIfDestroyed(nameof(Invoke));
        Runtime.Current.Routines.Invoke(this, methodName, delay);
    }

    public void CancelInvoke() => Runtime.TryCurrent?.Routines.CancelInvoke(this, null);

    public void CancelInvoke(string methodName) => Runtime.TryCurrent?.Routines.CancelInvoke(this, methodName);

    public bool IsInvoking(string methodName) => Runtime.TryCurrent?.Routines.IsInvoking(this, methodName) ?? false;

    // ---- statics in the usual place --------------------------------------------------------------------
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => SceneManager.FindObjectOfType<T>(includeInactive);
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => SceneManager.FindObjectsOfType<T>(includeInactive);

    public static GameObject Instantiate(GameObject template) => Templates.Instantiate(template);
    public static GameObject Instantiate(GameObject template, Transform? parent, bool worldPositionStays = false) => Templates.Instantiate(template, parent, worldPositionStays);
    public static GameObject Instantiate(GameObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) => Templates.Instantiate(template, position, rotation, parent);
    public static T Instantiate<T>(T template) where T : Component => Templates.Instantiate(template);
    public static T Instantiate<T>(T template, Transform? parent) where T : Component => Templates.Instantiate(template, parent);
    public static T Instantiate<T>(T template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : Component => Templates.Instantiate(template, position, rotation, parent);

    internal void SetEnabledRaw(bool value) => enabled = value;

    // A routine keeps running while its component is disabled, but not once its object is inactive.
    internal bool IsActiveAndEnabledForRoutines => !destroyed && owner is not null && owner.ActiveInHierarchy;
}
