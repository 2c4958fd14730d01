namespace TrapDummy.Engine;

/// <summary>
/// The listener list behind every event of the engine and the game: component events and the game's buses.
/// It is copied on every change, so a raise walks a stable snapshot: listeners that subscribe or unsubscribe
/// during a raise take effect from the next raise, and a raise allocates nothing. The <c>Raise</c> extensions
/// call each listener in the order it was added; one that throws is logged with its owner and the rest still run.
/// </summary>
public sealed class ListenerList<TListener> where TListener : Delegate
{
    private TListener[] listeners = [];

    /// <summary>The listeners at this moment; a later change makes a new array and leaves this one as it is.</summary>
    public TListener[] Snapshot => listeners;

    public int Count => listeners.Length;

    public void Add(TListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    /// <summary>
    /// Adds <paramref name="listener"/> for the life of <paramref name="owner"/>: it is removed when the owner is
    /// destroyed, so a component that subscribes this way cannot stay on an event that outlives it.
    /// </summary>
    public void Add(Component owner, TListener listener)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Add(listener);
        owner.AtDestroy(() => Remove(listener));
    }

    /// <summary>Removes the binding with the same target and method (the latest one if added twice); an unknown binding is ignored.</summary>
    public void Remove(TListener? listener)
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
}

/// <summary>Raising a <see cref="ListenerList{TListener}"/> of each event shape.</summary>
public static class ListenerListRaise
{
    // One faulty listener must not keep the others (the loader among them) from hearing the event.
    public static void Raise(this ListenerList<Action> list, string kind)
    {
        foreach (var l in list.Snapshot)
        {
            try { l(); }
            catch (Exception e) { Log.HandlerThrew($"{kind} {Log.Describe(l)}", e); }
        }
    }

    public static void Raise<T>(this ListenerList<Action<T>> list, string kind, T arg)
    {
        foreach (var l in list.Snapshot)
        {
            try { l(arg); }
            catch (Exception e) { Log.HandlerThrew($"{kind} {Log.Describe(l)}", e); }
        }
    }

    public static void Raise<T1, T2>(this ListenerList<Action<T1, T2>> list, string kind, T1 first, T2 second)
    {
        foreach (var l in list.Snapshot)
        {
            try { l(first, second); }
            catch (Exception e) { Log.HandlerThrew($"{kind} {Log.Describe(l)}", e); }
        }
    }
}
