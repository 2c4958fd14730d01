using System.Text.RegularExpressions;
using YamlDotNet.Core;

namespace TrapDummy.Engine.Data;

/// <summary>
/// Reads the files under one content folder: scenes (built on request), templates (built once, kept in
/// a holder scene that never gets callbacks) and settings assets (built once, shared). Every file is
/// either accepted whole or refused with every problem found in it (<see cref="DataException"/>).
/// </summary>
public sealed partial class ContentLibrary
{
    public const int FormatVersion = 1;
    public const string SceneSuffix = ".scene.yml";
    public const string TemplateSuffix = ".template.yml";
    public const string AssetSuffix = ".asset.yml";

    private readonly Scene holder;
    private readonly Dictionary<string, GameObject> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SettingsAsset> assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IReadOnlyList<DataIssue>> refused = new(StringComparer.Ordinal);
    private readonly HashSet<string> loading = new(StringComparer.Ordinal);
    private readonly string displayPrefix;
    private readonly HashSet<string> filesRead = new(StringComparer.Ordinal);

    /// <param name="root">The content folder.</param>
    /// <param name="templateHolder">Where template trees are kept (the runtime's template scene); a private one when null.</param>
    public ContentLibrary(string root, Scene? templateHolder = null) : this(root, templateHolder, rehearsal: false) { }

    private ContentLibrary(string root, Scene? templateHolder, bool rehearsal)
    {
        IsRehearsal = rehearsal;
        Root = Path.GetFullPath(root);
        holder = templateHolder ?? new Scene("(templates)", live: false);
        if (holder.IsLive) throw new ArgumentException("templates must be kept in a scene that gets no callbacks", nameof(templateHolder));
        displayPrefix = Path.GetFileName(Root.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar));
    }

    public string Root { get; }

    /// <summary>A private library that builds a scene only to have its code run once (see <see cref="Rehearse"/>).</summary>
    internal bool IsRehearsal { get; }

    private static int rehearsals;

    /// <summary>
    /// The first scene asked for in a process (the first level, opened from the start screen) is built once by a
    /// worker in a private library and thrown away, while the frame that asked runs on: the first build of a process
    /// spends most of its time on first calls (types loaded, reflection tables made, the component types' code and
    /// the readers' generic code compiled), and these are the process's, whichever thread pays for them. The real
    /// load then finds them done. Later scenes are not rehearsed: the code is warm by then, and a rehearsal would
    /// only compete with their load for the processor. The rehearsal shares nothing with the game but the parsed
    /// files (which nothing changes): its assets and objects are its own, it names no sprite, it takes no file away
    /// from the read-ahead and reports nothing.
    /// </summary>
    internal static void Rehearse(string contentRoot, string sceneName)
    {
        if (!IsSceneName(sceneName) || Interlocked.Exchange(ref rehearsals, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(_ => RehearseNow(contentRoot, sceneName), null);
    }

    /// <summary>Builds the scene in a private library on the calling thread; the number of the scene's objects it made (tests).</summary>
    internal static int RehearseNow(string contentRoot, string sceneName)
    {
        try
        {
            var lib = new ContentLibrary(contentRoot, null, rehearsal: true);
            var scene = new Scene(sceneName, live: false);
            var errors = new DataErrors(lib.DisplayName(SceneFile(sceneName)));
            lib.BuildTree(SceneFile(sceneName), errors, scene, isTemplate: false);
            int count = 0;
            foreach (var root in scene.roots) count += CountObjects(root);
            return count;
        }
        catch (Exception)
        {
            // Whatever is wrong with the scene is the real load's to report.
            return 0;
        }
    }

    private static int CountObjects(GameObject go)
    {
        int n = 1;
        foreach (var child in go.Transform.children) n += CountObjects(child.owner!);
        return n;
    }

    /// <summary>The name a file has in messages: "content/scenes/Arena.scene.yml".</summary>
    public string DisplayName(string relative) => displayPrefix.Length == 0 ? relative : displayPrefix + "/" + relative;

    // ---- scenes --------------------------------------------------------------------------------------

    public static string SceneFile(string name) => "scenes/" + name + SceneSuffix;

    public bool HasScene(string name) => SceneFileExists(Root, name);

    public static bool SceneFileExists(string contentRoot, string name) =>
        IsSceneName(name) && File.Exists(Path.Combine(contentRoot, SceneFile(name).Replace('/', Path.DirectorySeparatorChar)));

    /// <summary>Builds the named scene's objects into <paramref name="into"/> without callbacks; throws <see cref="DataException"/> listing every problem.</summary>
    public void BuildScene(string name, Scene into)
    {
        if (!IsSceneName(name)) throw new ArgumentException($"\"{name}\" is not a scene name", nameof(name));
        ReadAhead(name);
        BuildTreeFile(SceneFile(name), into, isTemplate: false);
    }

    /// <summary>Starts parsing the scene's file and the files it names on worker threads (see <see cref="ContentReadAhead"/>).</summary>
    public void ReadAhead(string name)
    {
        if (IsSceneName(name)) ContentReadAhead.Scene(Root, SceneFile(name));
    }

    // Scene names come from code, but stay inside scenes/ whatever they hold.
    private static bool IsSceneName(string name) =>
        !string.IsNullOrWhiteSpace(name) && NormalizePath(SceneFile(name), out _) is null;

    // ---- templates -----------------------------------------------------------------------------------

    /// <summary>The root of the template at a content-relative path (built on first use). Throws <see cref="DataException"/> when refused.</summary>
    public GameObject LoadTemplate(string path)
    {
        var errors = new DataErrors(DisplayName(path));
        var t = TemplateFor(path, errors, null);
        if (t is null) throw new DataException(errors.Issues.ToArray());
        return t;
    }

    internal GameObject? TemplateFor(string path, DataErrors errors, DataNode? at)
    {
        var problem = NormalizePath(path, out var rel) ?? (rel.EndsWith(TemplateSuffix, StringComparison.Ordinal) ? null : $"\"{path}\" is not a template file (*{TemplateSuffix})");
        if (problem is not null) return Refuse(errors, at, problem);
        if (templates.TryGetValue(rel, out var done)) return done;
        if (refused.TryGetValue(rel, out var old)) return Refuse(errors, at, $"template \"{rel}\" has errors", old);
        if (loading.Contains(rel)) return Refuse(errors, at, $"template \"{rel}\" contains itself");
        if (!File.Exists(FullPath(rel))) return Refuse(errors, at, $"missing template file \"{rel}\"");
        loading.Add(rel);
        try
        {
            var own = new DataErrors(DisplayName(rel));
            var root = BuildTree(rel, own, null, isTemplate: true);
            if (own.Any || root is null)
            {
                refused[rel] = own.Issues.ToArray();
                return Refuse(errors, at, $"template \"{rel}\" has errors", own.Issues);
            }
            holder.AddRoot(root);
            templates[rel] = root;
            return root;
        }
        finally
        {
            loading.Remove(rel);
        }
    }

    // ---- settings assets -----------------------------------------------------------------------------

    public T LoadAsset<T>(string path) where T : SettingsAsset => (T)LoadAsset(path, typeof(T));

    /// <summary>The settings asset at a content-relative path (built on first use, then shared). Throws <see cref="DataException"/> when refused.</summary>
    public SettingsAsset LoadAsset(string path, Type expected)
    {
        var errors = new DataErrors(DisplayName(path));
        var a = AssetFor(path, expected, errors, null);
        if (a is null) throw new DataException(errors.Issues.ToArray());
        return a;
    }

    internal SettingsAsset? AssetFor(string path, Type expected, DataErrors errors, DataNode? at)
    {
        var problem = NormalizePath(path, out var rel) ?? (rel.EndsWith(AssetSuffix, StringComparison.Ordinal) ? null : $"\"{path}\" is not a settings asset file (*{AssetSuffix})");
        if (problem is not null) return Refuse<SettingsAsset>(errors, at, problem);
        if (!assets.TryGetValue(rel, out var asset))
        {
            if (refused.TryGetValue(rel, out var old)) return Refuse<SettingsAsset>(errors, at, $"asset \"{rel}\" has errors", old);
            if (!File.Exists(FullPath(rel))) return Refuse<SettingsAsset>(errors, at, $"missing asset file \"{rel}\"; expected the path of a {expected.Name} asset file");
            var own = new DataErrors(DisplayName(rel));
            asset = BuildAsset(rel, own);
            if (asset is null)
            {
                refused[rel] = own.Issues.ToArray();
                return Refuse<SettingsAsset>(errors, at, $"asset \"{rel}\" has errors", own.Issues);
            }
        }
        if (!expected.IsInstanceOfType(asset)) return Refuse<SettingsAsset>(errors, at, $"\"{rel}\" holds a {asset.GetType().Name}, not a {expected.Name}");
        return asset;
    }

    private SettingsAsset? BuildAsset(string rel, DataErrors errors)
    {
        var root = Parse(rel, errors);
        if (root is null) return null;
        DataNode? typeNode = null;
        foreach (var (k, v) in root.Children)
            if (KeyName(k) == "type") typeNode = v;
        if (typeNode is not ScalarNode ts || string.IsNullOrEmpty(ts.Value))
        {
            errors.Add(typeNode ?? root, "a settings asset file needs \"type: <SettingsAsset class>\"");
            return null;
        }
        var type = DataTypes.Find(ts.Value, typeof(SettingsAsset), out var error);
        if (type is null || type.IsAbstract)
        {
            errors.Add(ts, error ?? $"{ts.Value} is abstract");
            return null;
        }
        SettingsAsset asset;
        try { asset = (SettingsAsset)Activator.CreateInstance(type)!; }
        catch (Exception e)
        {
            errors.Add(ts, $"cannot make a {type.Name}: {(e.InnerException ?? e).Message}");
            return null;
        }
        asset.AssetPath = rel;
        // Cached before its fields are read, so assets that refer to each other resolve.
        assets[rel] = asset;
        var reader = new ValueReader(errors, this, null);
        foreach (var (k, v) in root.Children)
        {
            var name = KeyName(k);
            if (name is "format" or "type") continue;
            if (name is null) { errors.Add(k, "expected a field name"); continue; }
            FieldBinder.Set(asset, name, k, v, reader, errors);
        }
        if (!errors.Any && asset is IContentRules rules) CheckRules(rules, root, errors);
        if (!errors.Any) return asset;
        assets.Remove(rel);
        return null;
    }

    private static void CheckRules(IContentRules rules, MappingNode root, DataErrors errors)
    {
        DataNode At(string field)
        {
            foreach (var (k, _) in root.Children)
                if (KeyName(k) == field) return k;
            return root;
        }
        try { rules.Check(new ContentRuleReport((field, message) => errors.Add(At(field), $"{field}: {message}"))); }
        catch (Exception e) { errors.Add(root, $"its rules could not be checked: {e.GetType().Name}: {e.Message}"); }
    }

    // ---- shared ------------------------------------------------------------------------------------

    private void BuildTreeFile(string rel, Scene into, bool isTemplate)
    {
        var errors = new DataErrors(DisplayName(rel));
        BuildTree(rel, errors, into, isTemplate);
        errors.ThrowIfAny();
    }

    private GameObject? BuildTree(string rel, DataErrors errors, Scene? into, bool isTemplate)
    {
        var root = isTemplate ? Parse(rel, errors) : ParseScene(rel, errors);
        return root is null ? null : new ObjectTreeReader(this, errors, isTemplate).Read(root, into);
    }

    // Levels are reloaded on every restart: the last few scene documents are kept (the reader never
    // changes a node), so a reload skips the YAML parse unless the file changed on disk.
    private const int KeptSceneDocuments = 4;
    private readonly List<(string rel, DateTime written, long length, MappingNode root)> sceneDocuments = new();

    private MappingNode? ParseScene(string rel, DataErrors errors)
    {
        var info = new FileInfo(FullPath(rel));
        DateTime written = info.Exists ? info.LastWriteTimeUtc : default;
        long length = info.Exists ? info.Length : -1;
        int hit = sceneDocuments.FindIndex(d => d.rel == rel);
        if (hit >= 0)
        {
            var d = sceneDocuments[hit];
            sceneDocuments.RemoveAt(hit);
            if (d.written == written && d.length == length)
            {
                sceneDocuments.Insert(0, d);
                return d.root;
            }
        }
        var root = Parse(rel, errors);
        if (root is not null && !errors.Any)
        {
            sceneDocuments.Insert(0, (rel, written, length, root));
            if (sceneDocuments.Count > KeptSceneDocuments) sceneDocuments.RemoveAt(sceneDocuments.Count - 1);
        }
        return root;
    }

    /// <summary>The content-relative paths of every file this library has read (refused ones too).</summary>
    public IReadOnlyCollection<string> FilesRead => filesRead;

    /// <summary>Drops the kept scene documents (benchmarks measure a first load with it).</summary>
    internal void ForgetSceneDocuments() => sceneDocuments.Clear();

    /// <summary>Reads a file's single YAML document and checks its format version; null (with issues) when that fails.</summary>
    internal MappingNode? Parse(string rel, DataErrors errors)
    {
        filesRead.Add(rel);
        // usually parsed already, on a worker, since the scene was asked for (a rehearsal only looks at what is ready)
        if (!(IsRehearsal ? ContentReadAhead.TryPeek(FullPath(rel), out var documents) : ContentReadAhead.TryTake(FullPath(rel), out documents)))
        {
            string text;
            try { text = File.ReadAllText(FullPath(rel)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.Add(Mark.Empty, $"cannot read the file: {e.Message}");
                return null;
            }
            try { documents = YamlText.Load(text); }
            catch (YamlException e)
            {
                errors.Add(e.Start, "YAML: " + CleanYamlMessage(e));
                return null;
            }
        }
        if (documents.Count == 0)
        {
            errors.Add(Mark.Empty, $"the file is empty; it must start with \"format: {FormatVersion}\"");
            return null;
        }
        if (documents.Count > 1) errors.Add(documents[1], "only one YAML document per file");
        if (documents[0] is not MappingNode map)
        {
            errors.Add(documents[0], $"expected a mapping that starts with \"format: {FormatVersion}\"");
            return null;
        }
        DataNode? format = null;
        foreach (var (k, v) in map.Children)
            if (KeyName(k) == "format") format = v;
        if (format is null)
        {
            errors.Add(map, $"missing \"format: {FormatVersion}\"");
            return null;
        }
        if (format is not ScalarNode { Value: "1" })
        {
            errors.Add(format, $"unknown format version {ValueReader.Found(format)} (this build reads format {FormatVersion})");
            return null;
        }
        return map;
    }

    internal static string? KeyName(DataNode key) => key is ScalarNode s ? s.Value : null;

    private static string CleanYamlMessage(YamlException e)
    {
        // YamlDotNet prefixes "(Line: 3, Col: 5, Idx: 20) - (Line: …): "; the issue already carries the place.
        var m = LocationPrefix().Replace(e.Message, "");
        return m.Length == 0 ? e.Message : m;
    }

    [GeneratedRegex(@"^\(Line: \d+, Col: \d+, Idx: \d+\) - \(Line: \d+, Col: \d+, Idx: \d+\): ")]
    private static partial Regex LocationPrefix();

    private static T? Refuse<T>(DataErrors errors, DataNode? at, string message, IEnumerable<DataIssue>? cause = null) where T : class
    {
        if (at is not null || cause is null) errors.Add(at, message);
        if (cause is not null) errors.AddFrom(cause);
        return null;
    }

    private static GameObject? Refuse(DataErrors errors, DataNode? at, string message, IEnumerable<DataIssue>? cause = null) =>
        Refuse<GameObject>(errors, at, message, cause);

    /// <summary>Content paths are relative, use "/", and stay inside the content folder. Returns a problem, or null.</summary>
    internal static string? NormalizePath(string path, out string normalized)
    {
        normalized = path;
        if (string.IsNullOrWhiteSpace(path)) return "empty content path";
        if (path.Contains('\\') || path.Contains('\0') || path.Contains(':') || path.StartsWith('/'))
            return $"\"{path}\" is not a content path (relative, with \"/\", e.g. \"templates/saw.template.yml\")";
        var parts = path.Split('/');
        if (parts.Any(p => p is "" or "." or ".."))
            return $"\"{path}\" is not a content path (no empty, \".\" or \"..\" parts)";
        return null;
    }

    internal string FullPath(string rel) => Path.Combine(Root, rel.Replace('/', Path.DirectorySeparatorChar));
}
