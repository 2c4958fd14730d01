namespace TrapDummy.Game.Flow;

/// <summary>
/// Settings-store keys of the nested <c>Stored</c> accessors: the accessor's type name with its outer types
/// (joined by "+"), without the namespace, then "." and the property name, e.g. "LevelLoader+Stored.currentLevel".
/// </summary>
public static class StoredKey
{
    public static string For(Type accessor, string property)
    {
        string full = accessor.FullName ?? accessor.Name;
        string ns = accessor.Namespace ?? "";
        string name = ns.Length > 0 && full.StartsWith(ns + ".", StringComparison.Ordinal) ? full[(ns.Length + 1)..] : full;
        return $"{name}.{property}";
    }
}
