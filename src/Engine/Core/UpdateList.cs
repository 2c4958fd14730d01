/*
 * Stores callback targets and their owning components in two parallel arrays, with each component
 * holding its own index through the getSlot and setSlot delegates, so removal needs no search. Add
 * appends, Remove nulls the slot, and ForEach walks by index. Compact then closes the holes and
 * rewrites the moved components' slots, but only once no walk is running, since shifting entries
 * mid-walk would make the loop skip some.
 */
namespace TrapDummy.Engine;

/// <summary>
/// A flat list of callback targets kept in registration order. Removal leaves a hole that is closed after
/// the current pass, so callbacks may add or remove entries while the list is being walked.
/// </summary>
internal sealed class UpdateList<T> where T : class
{
    private T?[] items = new T?[64];
    private Component?[] owners = new Component?[64];
    private int count;
    private int holes;
    /// <summary>
    /// Depth of nested ForEach calls; only the outermost one may compact.
    /// </summary>
    private int walking;
    /// <summary>
    /// A negative slot means the component is not in this list.
    /// </summary>
    private readonly Func<Component, int> getSlot;
    private readonly Action<Component, int> setSlot;

    public UpdateList(Func<Component, int> getSlot, Action<Component, int> setSlot)
    {
        this.getSlot = getSlot;
        this.setSlot = setSlot;
    }

    public int Count => count - holes;

    public void Add(Component c, T item)
    {
        if (getSlot(c) >= 0) return;
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            Array.Resize(ref owners, count * 2);
        }
        items[count] = item;
        owners[count] = c;
        setSlot(c, count);
        count++;
    }

    public void Remove(Component c)
    {
        int slot = getSlot(c);
        if (slot < 0) return;
        items[slot] = null;
        owners[slot] = null;
        setSlot(c, -1);
        holes++;
        if (walking == 0) Compact();
    }

    /// <summary>Calls <paramref name="call"/> for every entry present when the pass started.</summary>
    public void ForEach(Action<T> call, string phase)
    {
        walking++;
        // Entries added by a callback land at n or beyond, so they wait for the next pass.
        int n = count;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var item = items[i];
                if (item is null) continue;
                try
                {
                    call(item);
                }
                catch (Exception e)
                {
                    Runtime.ReportCallbackException(owners[i], phase, e);
                }
            }
        }
        finally
        {
            walking--;
        }
        if (walking == 0 && holes > 0) Compact();
    }

    public void Clear()
    {
        for (int i = 0; i < count; i++)
            if (owners[i] is { } o) setSlot(o, -1);
        Array.Clear(items, 0, count);
        Array.Clear(owners, 0, count);
        count = 0;
        holes = 0;
    }

    /// <summary>
    /// Slides live entries down in order: A, null, C with count 3 becomes A, C with C's slot set to
    /// 1 and count 2.
    /// </summary>
    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var item = items[r];
            if (item is null) continue;
            if (w != r)
            {
                items[w] = item;
                owners[w] = owners[r];
                setSlot(owners[w]!, w);
            }
            w++;
        }
        // Drops stale references in the tail so removed objects can be collected.
        Array.Clear(items, w, count - w);
        Array.Clear(owners, w, count - w);
        count = w;
        holes = 0;
    }
}
