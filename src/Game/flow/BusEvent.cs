using TrapDummy.Engine;

namespace TrapDummy.Game.Flow;

/// <summary>What every bus event exposes to inventories and resets.</summary>
public interface IBusEvent
{
    int ListenerCount { get; }

    /// <summary>The current listeners, in the order they were added.</summary>
    IReadOnlyList<Delegate> Listeners { get; }

    /// <summary>Drops every listener (static-state reset between runs and tests).</summary>
    void Clear();
}

/// <summary>The three event shapes over the engine's <see cref="ListenerList{TListener}"/>.</summary>
public abstract class BusEventBase<TListener> : IBusEvent where TListener : Delegate
{
    protected readonly ListenerList<TListener> listeners = new();

    public int ListenerCount => listeners.Count;

    public IReadOnlyList<Delegate> Listeners => listeners.Snapshot;

    public void AddListener(TListener listener) => listeners.Add(listener);

    /// <summary>
    /// Adds <paramref name="listener"/> for the life of <paramref name="owner"/>: it is removed when the owner is
    /// destroyed, so a component that subscribes this way cannot leave itself on a bus that outlives its scene.
    /// </summary>
    public void AddListener(Component owner, TListener listener) => listeners.Add(owner, listener);

    /// <summary>Removes the binding with the same target and method (the latest one if added twice); an unknown binding is ignored.</summary>
    public void RemoveListener(TListener listener) => listeners.Remove(listener);

    public void Clear() => listeners.Clear();

    protected const string Kind = "bus listener";
}

/// <summary>A bus event without arguments.</summary>
public sealed class BusEvent : BusEventBase<Action>
{
    public void Invoke() => listeners.Raise(Kind);
}

/// <summary>A bus event with one argument.</summary>
public sealed class BusEvent<T> : BusEventBase<Action<T>>
{
    public void Invoke(T arg) => listeners.Raise(Kind, arg);
}

/// <summary>A bus event with two arguments.</summary>
public sealed class BusEvent<T1, T2> : BusEventBase<Action<T1, T2>>
{
    public void Invoke(T1 first, T2 second) => listeners.Raise(Kind, first, second);
}
