namespace TrapDummy.Engine;

/// <summary>
/// A component's event (the <c>on…</c> fields): multicast, raised from code, and bound in scene files to
/// operations marked <see cref="WirableAttribute"/>. Wired calls run first, in file order, then code listeners.
/// </summary>
public sealed class ComponentEvent : IWiredEvent
{
    private readonly ListenerList<Action> listeners = new();
    internal readonly List<PersistentCall> wired = new();

    public void AddListener(Action listener) => listeners.Add(listener);

    /// <summary>Adds <paramref name="listener"/> until <paramref name="owner"/> is destroyed.</summary>
    public void AddListener(Component owner, Action listener) => listeners.Add(owner, listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    /// <summary>Drops the listeners added from code; the calls wired in the scene file stay.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    public int ListenerCount => listeners.Count + wired.Count;

    public void Invoke()
    {
        foreach (var w in wired) w.Invoke(null);
        listeners.Raise(Kind);
    }

    internal const string Kind = "event listener";

    List<PersistentCall> IWiredEvent.Wired => wired;
    Type? IWiredEvent.ArgumentType => null;
}

/// <summary>A component event with one argument.</summary>
public sealed class ComponentEvent<T> : IWiredEvent
{
    private readonly ListenerList<Action<T>> listeners = new();
    internal readonly List<PersistentCall> wired = new();

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    /// <summary>Adds <paramref name="listener"/> until <paramref name="owner"/> is destroyed.</summary>
    public void AddListener(Component owner, Action<T> listener) => listeners.Add(owner, listener);

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    /// <summary>Drops the listeners added from code; the calls wired in the scene file stay.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    public int ListenerCount => listeners.Count + wired.Count;

    public void Invoke(T value)
    {
        foreach (var w in wired) w.Invoke(value);
        listeners.Raise(ComponentEvent.Kind, value);
    }

    List<PersistentCall> IWiredEvent.Wired => wired;
    Type? IWiredEvent.ArgumentType => typeof(T);
}

internal interface IWiredEvent
{
    List<PersistentCall> Wired { get; }
    Type? ArgumentType { get; }
}

/// <summary>Marks a public operation that scene wiring may bind to a component event.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WirableAttribute : Attribute { }

/// <summary>
/// One wired call: a target component, an operation with zero or one parameter, and either a constant
/// argument or (when the event carries one and no constant is given) the event's own argument.
/// </summary>
public sealed class PersistentCall
{
    public PersistentCall(Component target, System.Reflection.MethodInfo method, object? constant, bool hasConstant)
    {
        Target = target;
        Method = method;
        Constant = constant;
        HasConstant = hasConstant;
        var ps = method.GetParameters();
        ParameterCount = ps.Length;
        // An operation that returns a value cannot be bound as an Action; it goes through reflection instead.
        if (ps.Length == 0 && method.ReturnType == typeof(void)) call = (Action)method.CreateDelegate(typeof(Action), target);
    }

    public Component Target { get; }
    public System.Reflection.MethodInfo Method { get; }
    public object? Constant { get; }
    public bool HasConstant { get; }
    public int ParameterCount { get; }
    private readonly Action? call;

    internal void Invoke(object? eventArgument)
    {
        if (Target.IsDestroyed) return;
        try
        {
            if (call is not null) call();
            else Method.Invoke(Target, ParameterCount == 0 ? null : new[] { HasConstant ? Constant : eventArgument });
        }
        catch (Exception e) { Log.HandlerThrew($"{Target.DebugPath}.{Method.Name}", e); }
    }

    internal PersistentCall Retarget(Component target) => new(target, Method, Constant, HasConstant);
}
