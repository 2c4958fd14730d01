namespace TrapDummy.Engine.Data;

/// <summary>
/// Scenes from "scenes/&lt;Name&gt;.scene.yml" under a content folder. Register with
/// <c>runtime.AddSceneSource(new YamlSceneSource(ContentPaths.Root))</c>.
/// </summary>
public sealed class YamlSceneSource : ISceneSource
{
    public YamlSceneSource(string contentRoot) => ContentRoot = Path.GetFullPath(contentRoot);

    public string ContentRoot { get; }

    public bool Has(string name) => ContentLibrary.SceneFileExists(ContentRoot, name);

    public bool TryBuild(string name, Scene into)
    {
        if (!Has(name)) return false;
        Runtime.Current.Service<ContentService>().For(ContentRoot).BuildScene(name, into);
        return true;
    }

    /// <summary>A load of <paramref name="name"/> was asked for: its files are parsed on workers until it happens.</summary>
    internal void ReadAhead(string name)
    {
        if (!Has(name)) return;
        Runtime.Current.Service<ContentService>().For(ContentRoot).ReadAhead(name);
        ContentLibrary.Rehearse(ContentRoot, name);
    }
}

/// <summary>
/// The content of one runtime: one library per content folder, templates kept in the runtime's template
/// scene. Game code reaches it through <see cref="Content"/>.
/// </summary>
public sealed class ContentService : IRuntimeService
{
    private readonly Dictionary<string, ContentLibrary> libraries = new(StringComparer.Ordinal);
    private Runtime? runtime;
    private string? root;

    public void Attach(Runtime runtime) => this.runtime = runtime;

    /// <summary>The folder <see cref="Content"/> reads from; <see cref="ContentPaths.Root"/> unless set.</summary>
    public string Root
    {
        get => root ??= ContentPaths.Root;
        set => root = Path.GetFullPath(value);
    }

    public ContentLibrary Library => For(Root);

    /// <summary>
    /// Forgets every library, so templates and settings assets are read again from disk on next use (the
    /// development loop, after a file changed). Objects already built keep what they were built from.
    /// </summary>
    public void Forget() => libraries.Clear();

    public ContentLibrary For(string contentRoot)
    {
        var full = Path.GetFullPath(contentRoot);
        if (!libraries.TryGetValue(full, out var lib))
            libraries[full] = lib = new ContentLibrary(full, (runtime ?? Runtime.Current).TemplateScene);
        return lib;
    }
}

/// <summary>Templates and settings assets by content-relative path, for game code.</summary>
public static class Content
{
    private static ContentLibrary Library => Runtime.Current.Service<ContentService>().Library;

    /// <summary>A settings asset, e.g. <c>Content.Asset&lt;SawSettings&gt;("settings/hazards/saw.asset.yml")</c>. Shared and read-only: never change its fields.</summary>
    public static T Asset<T>(string path) where T : SettingsAsset => Library.LoadAsset<T>(path);

    /// <summary>The root of a template (copy it with <see cref="Templates.Instantiate(GameObject)"/>).</summary>
    public static GameObject Template(string path) => Library.LoadTemplate(path);
}
