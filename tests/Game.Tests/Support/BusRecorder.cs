/*
 * Subscribes to the buses through reflection, so a new event listed by BusInventory is recorded
 * without a change here. The constructor picks an attach method by the event's number of type
 * arguments; each attached listener appends one line to Raised. Dispose takes the listeners off
 * again, while Raised stays readable.
 */
using System.Reflection;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Tests.Support;

/// <summary>Listens to every event of every bus and records "Bus.Event(args)" in raise order.</summary>
public sealed class BusRecorder : IDisposable
{
    /// <summary>
    /// Keeps each delegate that was added, since removal needs that same listener and a fresh
    /// lambda would not match.
    /// </summary>
    private readonly List<(IBusEvent ev, Delegate listener)> attached = new();

    public List<string> Raised { get; } = new();

    public BusRecorder()
    {
        foreach (var (bus, name, ev) in BusInventory.Events())
        {
            string label = $"{bus}.{name}";
            var args = ev.GetType().GetGenericArguments();
            // Generic attach methods are closed with the event's own argument types. More than two
            // arguments would make MakeGenericMethod throw.
            var attach = args.Length switch
            {
                0 => typeof(BusRecorder).GetMethod(nameof(Attach0), BindingFlags.NonPublic | BindingFlags.Instance)!,
                1 => typeof(BusRecorder).GetMethod(nameof(Attach1), BindingFlags.NonPublic | BindingFlags.Instance)!.MakeGenericMethod(args),
                _ => typeof(BusRecorder).GetMethod(nameof(Attach2), BindingFlags.NonPublic | BindingFlags.Instance)!.MakeGenericMethod(args),
            };
            attach.Invoke(this, [ev, label]);
        }
    }

    private void Attach0(BusEvent ev, string label)
    {
        Action l = () => Raised.Add($"{label}()");
        ev.AddListener(l);
        attached.Add((ev, l));
    }

    private void Attach1<T>(BusEvent<T> ev, string label)
    {
        Action<T> l = a => Raised.Add($"{label}({Show(a)})");
        ev.AddListener(l);
        attached.Add((ev, l));
    }

    private void Attach2<T1, T2>(BusEvent<T1, T2> ev, string label)
    {
        Action<T1, T2> l = (a, b) => Raised.Add($"{label}({Show(a)}, {Show(b)})");
        ev.AddListener(l);
        attached.Add((ev, l));
    }

    /// <summary>
    /// Floats use the invariant culture, so 0.5 reads "0.5" even where the system writes a decimal
    /// comma.
    /// </summary>
    private static string Show(object? o) => o switch
    {
        null => "null",
        float f => f.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => o.ToString() ?? "",
    };

    public void Dispose()
    {
        foreach (var (ev, l) in attached)
            switch (ev)
            {
                case BusEvent e0: e0.RemoveListener((Action)l); break;
                // The argument types are unknown at compile time here, so RemoveListener is looked
                // up on the event's runtime type.
                default: ev.GetType().GetMethod("RemoveListener")!.Invoke(ev, [l]); break;
            }
    }
}
