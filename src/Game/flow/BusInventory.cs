using System.Reflection;
using TrapDummy.Engine;

namespace TrapDummy.Game.Flow;

/// <summary>One listener on a bus: where it is, what it is bound to.</summary>
public sealed record BusListener(string Bus, string Event, object? Target, string Method)
{
    /// <summary>True when the listener's component or object has been destroyed (a leak).</summary>
    public bool TargetDestroyed => Target is EngineObject { IsDestroyed: true };

    public override string ToString()
    {
        string who = Target is EngineObject o ? o.DebugPath : Target?.GetType().Name ?? "(static)";
        return $"{Bus}.{Event} -> {who}.{Method}{(TargetDestroyed ? " (destroyed)" : "")}";
    }
}

/// <summary>
/// Lists what the six buses hold, for tests and diagnostics: every event with its listener count, and every
/// listener with its target, so a listener left behind by a destroyed component is easy to find.
/// </summary>
public static class BusInventory
{
    public static readonly IReadOnlyList<Type> Buses =
    [
        typeof(GlobalEventManager), typeof(UIEventManager), typeof(SkinEventManager),
        typeof(MapEventManager), typeof(ChestScreenEventManager), typeof(NewCoreEventManager),
    ];

    /// <summary>Every event of every bus, in declaration order.</summary>
    public static IEnumerable<(string Bus, string Event, IBusEvent Value)> Events()
    {
        foreach (var bus in Buses)
            foreach (var (name, value) in EventsOf(bus))
                yield return (bus.Name, name, value);
    }

    /// <summary>Listener count per event, keyed "Bus.Event".</summary>
    public static IReadOnlyDictionary<string, int> Counts() =>
        Events().ToDictionary(e => $"{e.Bus}.{e.Event}", e => e.Value.ListenerCount);

    public static IReadOnlyList<BusListener> Listeners() =>
        Events().SelectMany(e => e.Value.Listeners.Select(l => new BusListener(e.Bus, e.Event, l.Target, l.Method.Name))).ToList();

    public static IReadOnlyList<BusListener> ListenersOfDestroyed() => Listeners().Where(l => l.TargetDestroyed).ToList();

    /// <summary>One line per listener, for failure messages and logs.</summary>
    public static string Describe() => string.Join(Environment.NewLine, Listeners());

    internal static void Clear(Type bus)
    {
        foreach (var (_, value) in EventsOf(bus)) value.Clear();
    }

    private static IEnumerable<(string Name, IBusEvent Value)> EventsOf(Type bus)
    {
        foreach (var f in bus.GetFields(BindingFlags.Public | BindingFlags.Static))
            if (f.GetValue(null) is IBusEvent e) yield return (f.Name, e);
    }
}
