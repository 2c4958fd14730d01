/*
 * Edits scene and template files on disk while a headless host runs, and checks when ContentWatch
 * reloads the scene. Each test writes its files, points the host at the folder, turns the watcher
 * on and loads the scene, and then alternates edits with frames. Reloads and Errors on the
 * watcher, and the objects found in the scene, show what happened.
 */
using TrapDummy.Engine.Data;

namespace TrapDummy.Engine.Tests.Data;

/// <summary>The designer's loop: a scene file edited under a running host.</summary>
public sealed class ContentWatchTests : IDisposable
{
    /// <summary>
    /// The random part gives each instance its own folder, so tests running side by side do not see
    /// each other's edits.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "trapdummy-watch-" + Guid.NewGuid().ToString("N"));

    private string ScenePath => Path.Combine(root, "scenes", "Room.scene.yml");
    private string TemplatePath => Path.Combine(root, "templates", "crate.template.yml");

    private void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        // Two writes within the file system's time resolution must still look different.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(stampNudge++));
    }

    /// <summary>
    /// Seconds added to the next write's time stamp: 0 for the first write, then 1, then 2, so an
    /// edit made at nearly the same moment as the last still gets a later stamp.
    /// </summary>
    private int stampNudge;

    private static string Scene(params string[] objects) =>
        "format: 1\nobjects:\n" + string.Concat(objects.Select(o => $"  - path: {o}\n"));

    [Fact]
    public void AnEditedScene_ReloadsWithinFrames_ABrokenEditIsRefusedWithItsErrors_AndTheFixClearsThem()
    {
        Write(ScenePath, Scene("Floor", "Lamp"));
        using var host = new HeadlessHost().UseContent(root);
        var watch = host.Runtime.Service<ContentWatch>();
        watch.Enabled = true;
        watch.Interval = TimeSpan.Zero;
        Assert.True(host.LoadScene("Room"));
        host.RunFrames(2);

        Write(ScenePath, Scene("Floor", "Lamp", "Chair"));
        // Stops as soon as the object appears and fails if ten frames pass without it.
        Assert.True(host.RunUntil(() => GameObject.Find("Chair") is not null, 10));
        Assert.Equal(1, watch.Reloads);

        // Two mistakes at once, a misspelt key and an unclosed list; each error that is listed
        // must carry file, line and column.
        Write(ScenePath, "format: 1\nobjects:\n  - path: Floor\n    componets: []\n  - path: [broken\n");
        host.RunFrames(5);
        Assert.NotNull(GameObject.Find("Chair")); // the running scene stays
        Assert.NotEmpty(watch.Errors);
        Assert.All(watch.Errors, e => Assert.Matches(@"Room\.scene\.yml\(\d+,\d+\): error: ", e.ToString()));
        // A refused edit does not count as a reload.
        Assert.Equal(1, watch.Reloads);

        Write(ScenePath, Scene("Floor", "Table"));
        Assert.True(host.RunUntil(() => GameObject.Find("Table") is not null, 10));
        Assert.Empty(watch.Errors);
        // The reload replaces the scene instead of adding to it, so an object dropped from the
        // file is gone.
        Assert.Null(GameObject.Find("Chair"));
    }

    [Fact]
    public void AnEditedTemplate_IsReadAgain_AndAFileTheSceneDoesNotUseChangesNothing()
    {
        Write(TemplatePath, "format: 1\nobjects:\n  - path: Crate\n    position: [0, 1, 0]\n");
        Write(ScenePath, "format: 1\nobjects:\n  - path: Box\n    template: templates/crate.template.yml\n");
        using var host = new HeadlessHost().UseContent(root);
        var watch = host.Runtime.Service<ContentWatch>();
        watch.Enabled = true;
        watch.Interval = TimeSpan.Zero;
        Assert.True(host.LoadScene("Room"));
        host.RunFrames(2);
        // The height of 1 comes from the template, since the scene gives Box no position; a later
        // 3 therefore proves that the template was read again.
        Assert.Equal(1f, GameObject.Find("Box")!.Transform.Position.Y);

        Write(Path.Combine(root, "templates", "unused.template.yml"), "format: 1\nobjects:\n  - path: X\n");
        host.RunFrames(3);
        // The new template lies in the watched folder, but the loaded scene does not refer to it.
        Assert.Equal(0, watch.Reloads);

        Write(TemplatePath, "format: 1\nobjects:\n  - path: Crate\n    position: [0, 3, 0]\n");
        // The pattern also copes with a frame in which Box is not found.
        Assert.True(host.RunUntil(() => GameObject.Find("Box") is { } b && b.Transform.Position.Y == 3f, 10));
        Assert.Equal(1, watch.Reloads);
    }

    public void Dispose()
    {
        // The folder exists only once a test has written something. Each test's host is disposed
        // when its method ends, before this runs.
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }
}
