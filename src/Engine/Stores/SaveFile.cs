namespace TrapDummy.Engine.Stores;

// Temporary in-memory stand-in so game code can be written against the final signatures;
// the crash-safe file-backed store replaces the bodies.

/// <summary>The default save file of the data folder: typed values by key.</summary>
public static class SaveFile
{
    private static readonly Dictionary<string, object?> values = new();

    static SaveFile() => StaticState.Register(() => values.Clear());

    public static T Load<T>(string key, T defaultValue) =>
        values.TryGetValue(key, out var v) && v is T t ? t : defaultValue;

    public static void Save<T>(string key, T value) => values[key] = value;

    public static bool KeyExists(string key) => values.ContainsKey(key);

    public static void DeleteKey(string key) => values.Remove(key);

    public static void DeleteAll() => values.Clear();
}

/// <summary>The settings store: ints, floats and strings by key, in their own file.</summary>
public static class SettingsStore
{
    private static readonly Dictionary<string, object> values = new();

    static SettingsStore() => StaticState.Register(() => values.Clear());

    public static int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public static string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public static void SetInt(string key, int value) => values[key] = value;
    public static void SetFloat(string key, float value) => values[key] = value;
    public static void SetString(string key, string value) => values[key] = value;
    public static bool HasKey(string key) => values.ContainsKey(key);
    public static void DeleteKey(string key) => values.Remove(key);
}
