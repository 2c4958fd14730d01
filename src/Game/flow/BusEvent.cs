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

/// <summary>
/// The listener list shared by the three event shapes. It is copied on every change, so a raise walks a stable
/// snapshot: listeners that subscribe or unsubscribe during a raise take effect from the next raise, and a raise
/// allocates nothing.
/// </summary>
public abstract class BusEventBase<TListener> : IBusEvent where TListener : Delegate
{
    private TListener[] listeners = [];

    protected TListener[] Snapshot => listeners;

    public int ListenerCount => listeners.Length;

    public IReadOnlyList<Delegate> Listeners => listeners;

    public void AddListener(TListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    /// <summary>
    /// Adds <paramref name="listener"/> for the life of <paramref name="owner"/>: it is removed when the owner is
    /// destroyed, so a component that subscribes this way cannot leave itself on a bus that outlives its scene.
    /// </summary>
    public void AddListener(Component owner, TListener listener)
    {
        ArgumentNullException.ThrowIfNull(owner);
        AddListener(listener);
        owner.AtDestroy(() => RemoveListener(listener));
    }

    /// <summary>Removes the binding with the same target and method (the latest one if added twice); an unknown binding is ignored.</summary>
    public void RemoveListener(TListener listener)
    {
        if (listener is null) return;
        int i = Array.LastIndexOf(listeners, listener);
        if (i < 0) return;
        var next = new TListener[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, i);
        Array.Copy(listeners, i + 1, next, i, listeners.Length - i - 1);
        listeners = next;
    }

    public void Clear() => listeners = [];


    // One faulty listener must not keep the others (the loader among them) from hearing the event.
    protected static void Report(Delegate listener, Exception e)
    {
        string who = listener.Target is EngineObject o ? o.DebugPath : listener.Target?.GetType().Name ?? "(static)";
        Log.Error($"bus listener {who}.{listener.Method.Name}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }
}

/// <summary>A bus event without arguments.</summary>
public sealed class BusEvent : BusEventBase<Action>
{
    public void Invoke()
    {
        foreach (var l in Snapshot)
        {
            try { l(); }
            catch (Exception e) { Report(l, e); }
        }
    }
}

/// <summary>A bus event with one argument.</summary>
public sealed class BusEvent<T> : BusEventBase<Action<T>>
{
    public void Invoke(T arg)
    {
        foreach (var l in Snapshot)
        {
            try { l(arg); }
            catch (Exception e) { Report(l, e); }
        }
    }
}

/// <summary>A bus event with two arguments.</summary>
public sealed class BusEvent<T1, T2> : BusEventBase<Action<T1, T2>>
{
    public void Invoke(T1 first, T2 second)
    {
        foreach (var l in Snapshot)
        {
            try { l(first, second); }
            catch (Exception e) { Report(l, e); }
        }
    }
}
