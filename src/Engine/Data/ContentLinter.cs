namespace TrapDummy.Engine.Data;

/// <summary>
/// Reads every data file under a content folder the way the game would and lists every problem, so broken
/// content fails the build instead of the player's game. Every *.yml file must be a scene
/// (*.scene.yml under scenes/), a template (*.template.yml) or a settings asset (*.asset.yml).
/// </summary>
public static class ContentLinter
{
    public static IReadOnlyList<DataIssue> Check(string contentRoot)
    {
        var root = Path.GetFullPath(contentRoot);
        var issues = new List<DataIssue>();
        if (!Directory.Exists(root))
        {
            issues.Add(new DataIssue(contentRoot, 1, 1, "the content folder does not exist"));
            return issues;
        }
        var library = new ContentLibrary(root);
        foreach (var full in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(root, full).Replace(Path.DirectorySeparatorChar, '/');
            if (!rel.EndsWith(".yml", StringComparison.Ordinal) && !rel.EndsWith(".yaml", StringComparison.Ordinal)) continue;
            try
            {
                if (rel.EndsWith(ContentLibrary.SceneSuffix, StringComparison.Ordinal))
                {
                    if (!rel.StartsWith("scenes/", StringComparison.Ordinal))
                    {
                        issues.Add(new DataIssue(library.DisplayName(rel), 1, 1, "scene files live under scenes/"));
                        continue;
                    }
                    library.BuildScene(rel["scenes/".Length..^ContentLibrary.SceneSuffix.Length], new Scene("(lint)", live: false));
                }
                else if (rel == PhysicsSettings.ContentFile) PhysicsSettings.Parse(File.ReadAllText(full), library.DisplayName(rel));
                else if (rel.EndsWith(ContentLibrary.TemplateSuffix, StringComparison.Ordinal)) library.LoadTemplate(rel);
                else if (rel.EndsWith(ContentLibrary.AssetSuffix, StringComparison.Ordinal)) library.LoadAsset(rel, typeof(SettingsAsset));
                else
                    issues.Add(new DataIssue(library.DisplayName(rel), 1, 1,
                        $"not a known kind of content file: name it *{ContentLibrary.SceneSuffix}, *{ContentLibrary.TemplateSuffix} or *{ContentLibrary.AssetSuffix}"));
            }
            catch (DataException e)
            {
                foreach (var i in e.Issues)
                    if (!issues.Contains(i)) issues.Add(i);
            }
            catch (Exception e)
            {
                // A component constructor that throws, for instance: still a finding, not a crash of the check.
                issues.Add(new DataIssue(library.DisplayName(rel), 1, 1, $"cannot be read: {e.GetType().Name}: {e.Message}"));
            }
        }
        return issues;
    }
}
