namespace TrapDummy.Engine;

/// <summary>
/// Every static bus, store and cache registers its reset here, so one call puts the process back to a
/// fresh start (tests call it between cases; the game never does).
/// </summary>
public static class StaticState
{
    private static readonly List<Action> resets = new();
    private static readonly object gate = new();

    public static void Register(Action reset)
    {
        lock (gate) resets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] copy;
        lock (gate) copy = resets.ToArray();
        foreach (var r in copy) r();
    }
}
