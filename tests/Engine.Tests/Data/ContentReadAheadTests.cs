/*
 * Checks that reading a scene's files in advance changes when they are read but not what a load
 * builds or reports. The tests write a scene that uses one template, call ReadAhead, wait for the
 * background work with WaitForIdle, and then build the scene. The wait must come before the build
 * or edit, or the test would depend on timing.
 */
using TrapDummy.Engine.Data;

namespace TrapDummy.Engine.Tests.Data;

public sealed class ContentReadAheadTests
{
    /// <summary>
    /// The component that the template names as "type: Charge"; its two fields carry the values the
    /// tests compare.
    /// </summary>
    public sealed class Charge : Component
    {
        public float power;
        public string label = "";
    }

    /// <summary>
    /// The scene holds no values of its own, so a power seen in a built scene has come through the
    /// template. Calling this again with the same host overwrites both files, which is how a test
    /// makes an edit.
    /// </summary>
    private static ContentFolder Content(HeadlessHost host, float power) => new ContentFolder(host)
        .Write("scenes/Arena.scene.yml", """
            format: 1
            objects:
              - path: Bomb
                template: templates/bomb.template.yml
            """)
        .Write("templates/bomb.template.yml", $"""
            format: 1
            objects:
              - path: Bomb
                components:
                  - type: Charge
                    power: {power}
                    label: from the template
            """);

    /// <summary>
    /// Builds into a fresh scene each time, so results do not mix; Single also fails if the scene
    /// gets more than one root.
    /// </summary>
    private static Charge Build(ContentLibrary library)
    {
        var scene = new Scene("t", live: false);
        library.BuildScene("Arena", scene);
        return scene.RootObjects.Single().GetComponent<Charge>()!;
    }

    [Fact]
    public void ScenesReadAhead_BuildAsReadDirectly()
    {
        using var host = new HeadlessHost();
        var content = Content(host, 3);
        var ahead = content.Library();
        ahead.ReadAhead("Arena");
        ContentReadAhead.WaitForIdle();
        var read = Build(ahead);
        // A second library, on which ReadAhead is not called, gives the result to compare with.
        var direct = Build(content.Library());
        Assert.Equal((3f, "from the template"), (read.power, read.label));
        Assert.Equal((direct.power, direct.label), (read.power, read.label));
        Assert.Contains("templates/bomb.template.yml", ahead.FilesRead);
    }

    [Fact]
    public void AFileEditedAfterItWasReadAhead_IsReadAgainByTheLoad()
    {
        using var host = new HeadlessHost();
        var content = Content(host, 3);
        var library = content.Library();
        library.ReadAhead("Arena");
        ContentReadAhead.WaitForIdle();
        // The edit falls between the read-ahead and the load. A load that used the earlier copy
        // would give 3 instead of 12.5.
        Content(host, 12.5f);
        Assert.Equal(12.5f, Build(library).power);
    }

    [Fact]
    public void AFileThatCannotBeParsedAhead_IsStillReportedWithItsPlace()
    {
        using var host = new HeadlessHost();
        // The list opened after "components:" is not closed. Reading ahead must let this pass
        // quietly; the error has to come from the build, naming the file.
        var content = Content(host, 1).Write("templates/bomb.template.yml", "format: 1\nobjects:\n  - path: Bomb\n    components: [ { type: Charge\n");
        var library = content.Library();
        library.ReadAhead("Arena");
        ContentReadAhead.WaitForIdle();
        var e = Assert.Throws<DataException>(() => Build(library));
        Assert.Contains(e.Issues, i => i.ToString().Contains("bomb.template.yml", StringComparison.Ordinal) && i.ToString().Contains("YAML", StringComparison.Ordinal));
    }

    [Fact]
    public void ARehearsalUsesTheFilesReadAhead_WithoutTakingThemFromTheLoad()
    {
        using var host = new HeadlessHost();
        var content = Content(host, 7);
        var library = content.Library();
        library.ReadAhead("Arena");
        ContentReadAhead.WaitForIdle();
        Assert.Equal(1, ContentLibrary.RehearseNow(library.Root, "Arena"));
        // TryTake succeeds only if the template's copy is still held after the rehearsal.
        Assert.True(ContentReadAhead.TryTake(library.FullPath("templates/bomb.template.yml"), out _), "the rehearsal took the template away from the load");
        Assert.Equal(7f, Build(library).power);
    }
}
