namespace TrapDummy.Engine.Data;

/// <summary>
/// Layer names that scene and template files may use instead of numbers. The physics layer defines them
/// (from its own table) before content is read; until then files use numbers 0–31.
/// </summary>
public static class LayerNames
{
    private static readonly Dictionary<string, int> names = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    /// <summary>The physics layer's names being defined on a worker (the engine starts that when it loads); a
    /// look-up waits for it, so no file is read without them.</summary>
    internal static Task? Defining { get; set; }

    private static void Ready()
    {
        if (Defining is { IsCompleted: false } t) t.GetAwaiter().GetResult();
    }

    public static void Define(string name, int layer)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a layer name must not be empty", nameof(name));
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), $"layer {layer} is outside 0–31");
        lock (gate) names[name] = layer;
    }

    public static bool TryGet(string name, out int layer)
    {
        Ready();
        lock (gate) return names.TryGetValue(name, out layer);
    }

    public static IReadOnlyList<string> Known
    {
        get
        {
            Ready();
            lock (gate) return names.Keys.Order(StringComparer.Ordinal).ToArray();
        }
    }
}
