/*
 * Scans the loaded assemblies by reflection for sprite sources and looks them up by sprite name.
 * Both the list and the lookup go through Build, which scans under a lock on first use and returns
 * at once afterwards. An assembly loaded after that scan contributes nothing.
 */
using System.Reflection;

namespace TrapDummy.Engine.UI;

/// <summary>The sprite sources the shipped assemblies define, found once and kept for the whole run.</summary>
internal static class SpriteSources
{
    private static readonly object gate = new();
    private static ISpriteSource[]? all;
    private static Dictionary<string, ISpriteSource>? byName;

    public static IReadOnlyList<ISpriteSource> All
    {
        get
        {
            Build();
            return all!;
        }
    }

    public static ISpriteSource? Find(string name)
    {
        Build();
        return byName!.TryGetValue(name, out var s) ? s : null;
    }

    private static void Build()
    {
        if (byName is not null) return;
        lock (gate)
        {
            if (byName is not null) return;
            // The game assembly may not be loaded yet when the first file is read.
            try { Assembly.Load("TrapDummy.Game"); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            var found = new List<ISpriteSource>();
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                // The prefix includes the dot, so "TrapDummy.Game" passes but a bare "TrapDummy"
                // does not.
                if (asm.IsDynamic || asm.GetName().Name is not { } n || !n.StartsWith("TrapDummy.", StringComparison.Ordinal)) continue;
                Type?[] types;
                // If some types fail to load, the exception still carries the rest, with nulls
                // that the pattern below rejects.
                try { types = asm.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types; }
                foreach (var t in types)
                    if (t is { IsAbstract: false, IsInterface: false } && typeof(ISpriteSource).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null)
                        found.Add((ISpriteSource)Activator.CreateInstance(t)!);
            }
            // Names ignore case and TryAdd keeps the first source found, so a later "coin" never
            // replaces "Coin".
            var map = new Dictionary<string, ISpriteSource>(StringComparer.OrdinalIgnoreCase);
            foreach (var source in found)
                foreach (var name in source.Names)
                    map.TryAdd(name, source);
            all = found.ToArray();
            // Assigned last, because the check outside the lock tests only this field.
            byName = map;
        }
    }
}
