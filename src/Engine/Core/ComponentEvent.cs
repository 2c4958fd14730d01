namespace TrapDummy.Engine;

/// <summary>
/// A component's event (the <c>on…</c> fields): multicast, raised from code, and bound in scene files to
/// operations marked <see cref="WirableAttribute"/>. Wired calls run first, in file order, then code listeners.
/// </summary>
public sealed class ComponentEvent : IWiredEvent
{
    private readonly List<Action> listeners = new();
    private Action[]? snapshot;
    internal readonly List<PersistentCall> wired = new();

    public void AddListener(Action listener)
    {
        listeners.Add(listener);
        snapshot = null;
    }

    public void RemoveListener(Action listener)
    {
        if (listeners.Remove(listener)) snapshot = null;
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        snapshot = null;
    }

    public int ListenerCount => listeners.Count + wired.Count;

    public void Invoke()
    {
        foreach (var w in wired) w.Invoke(null);
        snapshot ??= listeners.ToArray();
        foreach (var l in snapshot) l();
    }

    List<PersistentCall> IWiredEvent.Wired => wired;
    Type? IWiredEvent.ArgumentType => null;
}

/// <summary>A component event with one argument.</summary>
public sealed class ComponentEvent<T> : IWiredEvent
{
    private readonly List<Action<T>> listeners = new();
    private Action<T>[]? snapshot;
    internal readonly List<PersistentCall> wired = new();

    public void AddListener(Action<T> listener)
    {
        listeners.Add(listener);
        snapshot = null;
    }

    public void RemoveListener(Action<T> listener)
    {
        if (listeners.Remove(listener)) snapshot = null;
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        snapshot = null;
    }

    public int ListenerCount => listeners.Count + wired.Count;

    public void Invoke(T value)
    {
        foreach (var w in wired) w.Invoke(value);
        snapshot ??= listeners.ToArray();
        foreach (var l in snapshot) l(value);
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
        catch (Exception e)
        {
            var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
            Log.Error($"{Target.DebugPath}.{Method.Name}: {inner.GetType().Name}: {inner.Message}\n{inner.StackTrace}");
        }
    }

    internal PersistentCall Retarget(Component target) => new(target, Method, Constant, HasConstant);
}
