using System.Globalization;
using System.Numerics;
using TrapDummy.Engine.Data;
using YamlDotNet.Core;

namespace TrapDummy.Engine;

/// <summary>
/// The project's physics table: layer names, tags, which layer pairs touch, gravity and solver settings.
/// Read from content/settings/physics_layers.asset.yml by <see cref="Parse"/>, the one reader of that file (the
/// content lint checks it through the same call); code that runs without the content folder (tests, tools) gets
/// the same file, built into the engine. The layer names are given to the scene loader as soon as the engine loads.
/// </summary>
public sealed class PhysicsSettings
{
    public const string ContentFile = "settings/physics_layers.asset.yml";

    internal readonly string[] layerNames = new string[32];
    /// <summary>Bit j of entry i: layers i and j touch.</summary>
    internal readonly uint[] collisionMatrix = CollisionMatrix.AllTouching();

    public IReadOnlyList<string> Tags { get; private set; } = Array.Empty<string>();
    public Vector3 Gravity { get; private set; } = new(0, -9.81f, 0);
    public int Substeps { get; private set; } = 4;
    public int SolverIterations { get; private set; } = 6;
    public int RelaxationIterations { get; private set; } = 4;
    /// <summary>Pairs moving slower than this (m/s) skip the swept test even on continuous bodies. The project keeps
    /// Jitter's 0.1; a crowd scene can raise it (PhysicsWorld.ContinuousCollisionSpeed) to save most of the sweeps.</summary>
    public float ContinuousCollisionSpeed { get; private set; } = 0.1f;
    public string Source { get; private set; } = "(built in)";

    private static PhysicsSettings? current;
    private static readonly Lock loading = new();

    static PhysicsSettings() => StaticState.Register(() => Volatile.Write(ref current, null));

    private PhysicsSettings()
    {
        for (int i = 0; i < 32; i++) layerNames[i] = "";
    }

    /// <summary>The table in use: the content file when it can be found and read, else the built-in one.</summary>
    /// <remarks>The engine reads it on a worker when it loads (see PhysicsModule); a read meanwhile waits for that one.</remarks>
    public static PhysicsSettings Current
    {
        get
        {
            var c = Volatile.Read(ref current);
            if (c is not null) return c;
            lock (loading)
            {
                c = current ??= LoadDefault();
                return c;
            }
        }
        set => Volatile.Write(ref current, value);
    }

    public string LayerName(int layer) => layer is >= 0 and < 32 ? layerNames[layer] : "";

    public int LayerOf(string name)
    {
        for (int i = 0; i < 32; i++)
            if (layerNames[i].Length > 0 && layerNames[i] == name) return i;
        return -1;
    }

    public bool LayersTouch(int a, int b) => CollisionMatrix.Touch(collisionMatrix, a, b);

    public bool HasTag(string tag) => Tags.Contains(tag);

    internal void SetLayersTouch(int a, int b, bool touch) => CollisionMatrix.Set(collisionMatrix, a, b, touch);

    /// <summary>Gives the scene loader the layer names, so scene and template files may write layers by name.</summary>
    internal static void DefineLayerNames()
    {
        var s = Current;
        for (int i = 0; i < 32; i++)
            if (s.layerNames[i].Length > 0) Data.LayerNames.Define(s.layerNames[i], i);
    }

    private static PhysicsSettings LoadDefault()
    {
        // The run's own content folder first (a development run reads the source folder, not the build's copy).
        string? root = ContentPaths.Configured ?? ContentPaths.Locate();
        string? path = root is null ? FindUpwards() : Path.Combine(root, ContentFile);
        if (path is not null && File.Exists(path))
        {
            // Named as every other content file is in messages: "content/settings/…".
            string shown = "content/" + ContentFile;
            try
            {
                return Parse(File.ReadAllText(path), shown);
            }
            catch (DataException e)
            {
                foreach (var issue in e.Issues) Log.Error(issue.ToString());
                Log.Error($"{shown}: the physics table was refused; using the built-in table");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"{shown}: cannot read the physics table ({e.Message}); using the built-in table");
            }
        }
        return Parse(BuiltIn, "(built in)");
    }

    private static string? FindUpwards()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "content", ContentFile);
                if (File.Exists(c)) return c;
            }
        return null;
    }

    /// <summary>Reads a table; every problem is reported with its line and column, all at once.</summary>
    public static PhysicsSettings Parse(string text, string file)
    {
        var issues = new List<DataIssue>();
        var s = new PhysicsSettings { Source = file };
        List<DataNode> documents;
        try
        {
            documents = YamlText.Load(text);
        }
        catch (YamlException e)
        {
            throw new DataException(new[] { new DataIssue(file, (int)e.Start.Line, (int)e.Start.Column, e.Message) });
        }
        if (documents.Count == 0 || documents[0] is not MappingNode map)
            throw new DataException(new[] { new DataIssue(file, 1, 1, "expected a mapping with 'layers'") });

        void Issue(DataNode n, string msg) => issues.Add(new DataIssue(file, (int)n.Start.Line, (int)n.Start.Column, msg));

        int LayerRef(DataNode n)
        {
            if (n is ScalarNode { Value: var v })
            {
                int l = s.LayerOf(v);
                if (l >= 0) return l;
                if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out l) && l is >= 0 and < 32) return l;
                Issue(n, $"unknown layer '{v}'");
            }
            else Issue(n, "expected a layer name or number");
            return -1;
        }

        bool sawLayers = false;
        // Layers first: the other keys refer to them by name.
        foreach (var (k, v) in map.Children)
        {
            if (k is not ScalarNode { Value: "layers" }) continue;
            sawLayers = true;
            if (v is not MappingNode lm)
            {
                Issue(v, "'layers' must map layer numbers to names");
                continue;
            }
            foreach (var (lk, lv) in lm.Children)
            {
                if (lk is not ScalarNode lks || !int.TryParse(lks.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n is < 0 or > 31)
                {
                    Issue(lk, "expected a layer number 0-31");
                    continue;
                }
                if (lv is not ScalarNode lvs || string.IsNullOrWhiteSpace(lvs.Value))
                {
                    Issue(lv, $"layer {n} needs a name");
                    continue;
                }
                if (s.layerNames[n].Length > 0) Issue(lk, $"layer {n} is named twice");
                else if (s.LayerOf(lvs.Value) >= 0) Issue(lv, $"the name '{lvs.Value}' is used by two layers");
                else s.layerNames[n] = lvs.Value;
            }
        }
        if (!sawLayers) Issue(map, "missing 'layers'");

        foreach (var (k, v) in map.Children)
        {
            string key = (k as ScalarNode)?.Value ?? "";
            switch (key)
            {
                case "layers" or "format" or "type":
                    break;
                case "tags":
                    if (v is SequenceNode ts)
                    {
                        var tags = new List<string>();
                        foreach (var t in ts.Children)
                            if (t is ScalarNode { Value: { Length: > 0 } tv }) tags.Add(tv);
                            else Issue(t, "expected a tag name");
                        s.Tags = tags;
                    }
                    else Issue(v, "'tags' must be a list of names");
                    break;
                case "noContacts":
                    if (v is SequenceNode nc)
                        foreach (var item in nc.Children)
                        {
                            int l = LayerRef(item);
                            if (l >= 0)
                                for (int j = 0; j < 32; j++) s.SetLayersTouch(l, j, false);
                        }
                    else Issue(v, "'noContacts' must be a list of layers");
                    break;
                case "ignoreCollisions":
                    if (v is SequenceNode ic)
                        foreach (var pair in ic.Children)
                        {
                            if (pair is SequenceNode { Children.Count: 2 } p)
                            {
                                int a = LayerRef(p.Children[0]), b = LayerRef(p.Children[1]);
                                if (a >= 0 && b >= 0) s.SetLayersTouch(a, b, false);
                            }
                            else Issue(pair, "expected a pair of layers [a, b]");
                        }
                    else Issue(v, "'ignoreCollisions' must be a list of layer pairs");
                    break;
                case "gravity":
                    if (v is SequenceNode { Children.Count: 3 } g && TryFloat(g.Children[0], out float gx) && TryFloat(g.Children[1], out float gy) && TryFloat(g.Children[2], out float gz))
                        s.Gravity = new Vector3(gx, gy, gz);
                    else Issue(v, "'gravity' must be three numbers [x, y, z]");
                    break;
                case "substeps":
                    s.Substeps = Int(v, 1, 16, s.Substeps);
                    break;
                case "solverIterations":
                    s.SolverIterations = Int(v, 1, 64, s.SolverIterations);
                    break;
                case "relaxationIterations":
                    s.RelaxationIterations = Int(v, 0, 64, s.RelaxationIterations);
                    break;
                case "continuousCollisionSpeed":
                    if (TryFloat(v, out float ccd) && ccd >= 0) s.ContinuousCollisionSpeed = ccd;
                    else Issue(v, "'continuousCollisionSpeed' must be a number of at least 0 (m/s)");
                    break;
                default:
                    Issue(k, $"unknown key '{key}' (expected layers, tags, noContacts, ignoreCollisions, gravity, substeps, solverIterations, relaxationIterations, continuousCollisionSpeed)");
                    break;
            }
        }
        if (issues.Count > 0) throw new DataException(issues);
        return s;

        int Int(DataNode n, int min, int max, int fallback)
        {
            if (n is ScalarNode sc && int.TryParse(sc.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) && i >= min && i <= max) return i;
            Issue(n, $"expected a whole number from {min} to {max}");
            return fallback;
        }
    }

    private static bool TryFloat(DataNode n, out float f)
    {
        f = 0;
        return n is ScalarNode sc && float.TryParse(sc.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);
    }

    // The content file itself, built into the engine, so a run without the content folder gets the same table
    // and there is no second copy to keep equal.
    internal static string BuiltIn => builtIn ??= ReadBuiltIn();
    private static string? builtIn;

    private static string ReadBuiltIn()
    {
        using var stream = typeof(PhysicsSettings).Assembly.GetManifestResourceStream(BuiltInResource)
            ?? throw new InvalidOperationException($"the engine was built without its {BuiltInResource}");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private const string BuiltInResource = "physics_layers.asset.yml";
}

internal static class PhysicsModule
{
    // Scene files name layers ("layer: ragdoll"); the names must be known before the first file is read,
    // which can happen before any physics object exists. Reading the table is the first YAML read of a run,
    // the slowest one, so it is done on a worker while the program starts; a look-up of a name waits for it.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init() => Data.LayerNames.Defining = Task.Run(PhysicsSettings.DefineLayerNames);
}

/// <summary>A set of layers as a bit mask (bit n = layer n).</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    public readonly bool Contains(int layer) => layer is >= 0 and < 32 && (value & (1 << layer)) != 0;

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }

    /// <summary>The layer number of a name, or -1.</summary>
    public static int NameToLayer(string layerName) => PhysicsSettings.Current.LayerOf(layerName);

    /// <summary>The name of a layer, or "" when it has none.</summary>
    public static string LayerToName(int layer) => PhysicsSettings.Current.LayerName(layer);

    public readonly bool Equals(LayerMask other) => value == other.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.value == value;
    public override readonly int GetHashCode() => value;
    public override readonly string ToString() => $"LayerMask({value})";
}
