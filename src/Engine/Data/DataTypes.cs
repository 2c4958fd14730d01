using System.Reflection;

namespace TrapDummy.Engine.Data;

/// <summary>
/// Finds component and settings-asset types by the names data files use: the short class name, or the
/// full name when two assemblies share a short one. Every assembly whose name starts with "TrapDummy."
/// is searched (engine, game, tests); the index is rebuilt when another such assembly loads.
/// </summary>
public static class DataTypes
{
    private static readonly object gate = new();
    private static Dictionary<string, List<Type>>? index;
    private static bool triedGame;

    static DataTypes()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
        {
            if (IsOurs(e.LoadedAssembly)) lock (gate) index = null;
        };
    }

    /// <summary>The type called <paramref name="name"/> that derives from <paramref name="baseType"/>; on failure <paramref name="error"/> says why.</summary>
    public static Type? Find(string name, Type baseType, out string? error)
    {
        error = null;
        var map = Index();
        if (map.TryGetValue(name, out var only) && only.Count == 1 && baseType.IsAssignableFrom(only[0])) return only[0];
        var hits = map.TryGetValue(name, out var list) ? list.Where(baseType.IsAssignableFrom).ToList() : new List<Type>();
        // A helper type of a test assembly never shadows a type the game ships with.
        if (hits.Count > 1 && hits.Any(IsShipping)) hits.RemoveAll(t => !IsShipping(t));
        if (hits.Count == 1) return hits[0];
        string what = baseType == typeof(SettingsAsset) ? "settings asset type" : "component type";
        if (hits.Count > 1)
        {
            error = $"{what} \"{name}\" is ambiguous: {string.Join(", ", hits.Select(FullName).OrderBy(n => n, StringComparer.Ordinal))}; write the full name";
            return null;
        }
        if (list is { Count: > 0 })
        {
            error = $"\"{name}\" is not a {what} (it is a {(list[0].IsSubclassOf(typeof(Component)) ? "component" : "settings asset")})";
            return null;
        }
        var near = Suggest.Closest(name, map.Where(kv => kv.Value.Any(baseType.IsAssignableFrom)).Select(kv => kv.Key));
        error = $"unknown {what} \"{name}\"" + (near is null ? "" : $" (did you mean \"{near}\"?)");
        return null;
    }

    /// <summary>Builds the index of names now (it looks at every type of the game's assemblies).</summary>
    internal static void Prepare() => Index();

    internal static string FullName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    private static bool IsShipping(Type t) => t.Assembly.GetName().Name is "TrapDummy.Engine" or "TrapDummy.Game" or "TrapDummy.Desktop";

    private static bool IsOurs(Assembly a) => a.GetName().Name?.StartsWith("TrapDummy.", StringComparison.Ordinal) == true;

    private static Dictionary<string, List<Type>> Index()
    {
        lock (gate)
        {
            if (!triedGame)
            {
                triedGame = true;
                // The game assembly may not be loaded yet when the first scene is read.
                try { Assembly.Load("TrapDummy.Game"); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
            if (index is not null) return index;
            var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (!IsOurs(asm) || asm.IsDynamic) continue;
                Type?[] types;
                try { types = asm.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types; }
                foreach (var t in types)
                {
                    if (t is null || t.IsGenericTypeDefinition || t.IsInterface) continue;
                    if (!t.IsSubclassOf(typeof(Component)) && !t.IsSubclassOf(typeof(SettingsAsset))) continue;
                    Add(map, t.Name, t);
                    Add(map, FullName(t), t);
                }
            }
            index = map;
            return map;
        }
    }

    private static void Add(Dictionary<string, List<Type>> map, string key, Type t)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<Type>(1);
        if (!list.Contains(t)) list.Add(t);
    }
}

/// <summary>"Did you mean" for misspelt names.</summary>
internal static class Suggest
{
    public static string? Closest(string name, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestD = int.MaxValue;
        foreach (var c in candidates)
        {
            if (c.Contains('.') && !name.Contains('.')) continue;
            int d = string.Equals(c, name, StringComparison.OrdinalIgnoreCase) ? 0 : Distance(name, c);
            if (d < bestD) { bestD = d; best = c; }
        }
        return best is not null && bestD <= Math.Max(2, name.Length / 4) ? best : null;
    }

    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
