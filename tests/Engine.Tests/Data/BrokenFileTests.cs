/*
 * Feeds deliberately broken scene, template, settings and physics files to the content loader and
 * the linter, and pins the file, line and message of what they report. Each test writes its YAML
 * into a throwaway content folder inside a headless host's data folder, then either loads it and
 * catches the DataException or runs ContentLinter over the folder. The expected line numbers are
 * counted by hand from the text, so a line added to a snippet or to the Scene helper shifts them.
 * Most scene cases come from Scene and Wire, which keep the rest of the file valid so that the
 * tested entry alone is wrong.
 */
using TrapDummy.Engine.Data;

namespace TrapDummy.Engine.Tests.Data;

/// <summary>
/// The expected messages quote the fixture types: Gear and its fields, Counter and its operations,
/// GearSettings, Mood and the two Twin classes. Renaming a member there, or adding one with a
/// similar name, can change a message or its "did you mean" suggestion and so break cases here.
/// </summary>
public sealed class BrokenFileTests
{
    // Line 6 holds the Gear field under test; line 11 the wiring entry under test.
    private static string Scene(string gearField = "speed: 1", string? wiring = null) =>
        "format: 1\n" +
        "objects:\n" +
        "  - path: A\n" +
        "    components:\n" +
        "      - type: Gear\n" +
        $"        {gearField}\n" +
        "  - path: B\n" +
        "    components:\n" +
        "      - type: Counter\n" +
        (wiring is null ? "" : $"wiring:\n  - {wiring}\n");

    private static string Wire(string what) => Scene(wiring: what);

    public static TheoryData<string, int, string> Snippets => new()
    {
        // values
        { Scene("sped: 2"), 6, "Gear has no field \"sped\" (did you mean \"speed\"?)" },
        { Scene("speed: fast"), 6, "expected a number, found \"fast\"" },
        { Scene("speed: .nan"), 6, "expected a number, found \".nan\"" },
        { Scene("teeth: 1.5"), 6, "expected a whole number, found \"1.5\"" },
        { Scene("teeth: 99999999999"), 6, "99999999999 is out of range for a whole number" },
        { Scene("spinning: yes"), 6, "expected true or false, found \"yes\"" },
        { Scene("offset: [1, 2]"), 6, "expected [x, y, z], found a list" },
        { Scene("mood: Happy"), 6, "\"Happy\" is not a Mood (one of Calm, Angry)" },
        { Scene("paint: \"#12\""), 6, "expected a colour \"#RRGGBB\"" },
        { Scene("steps: 3"), 6, "expected a list" },
        { Scene("hits: [0, nolayer]"), 6, "expected a layer name or a layer number 0–31, found \"nolayer\"" },
        { Scene("steps: [1, x]"), 6, "expected a whole number, found \"x\"" },
        { Scene("stage: { [a]: x }"), 6, "expected a field name" },
        { Scene("stage: { nam: x }"), 6, "Stage has no field \"nam\" (did you mean \"name\"?)" },
        { Scene("notData: 1"), 6, "Gear has no field \"notData\"" },
        { Scene("onTurn: 3"), 6, "Gear.onTurn is an event; bind it in the \"wiring:\" list" },
        // references
        { Scene("target: Nowhere"), 6, "no object \"Nowhere\" in this file" },
        { Scene("partner: B"), 6, "\"B\" has no Gear component" },
        { Scene("partner: B#Counter"), 6, "\"B#Counter\": a Counter is not a Gear" },
        { Scene("partner: A#Gaer"), 6, "unknown component type \"Gaer\" (did you mean \"Gear\"?)" },
        { Scene("target: A#Gear"), 6, "this field holds an object, so write the path alone" },
        { Scene("settings: settings/none.asset.yml"), 6, "missing asset file \"settings/none.asset.yml\"" },
        { Scene("settings: A"), 6, "expected the content path of a GearSettings asset file" },
        { Scene("prefab: templates/none.template.yml"), 6, "missing template file \"templates/none.template.yml\"" },
        { Scene("prefab: ../outside.template.yml"), 6, "is not a content path" },
        { Scene("prefab: scenes/T.scene.yml"), 6, "is not a template file (*.template.yml)" },
        // objects and structure
        { "objects: []\n", 1, "missing \"format: 1\"" },
        { "format: 2\nobjects: []\n", 1, "unknown format version \"2\" (this build reads format 1)" },
        { "format: 1\nobjects: []\nextra: 1\n", 3, "unknown key \"extra\"" },
        { "format: 1\nobjects:\n  - path: A\n  - path: A\n", 4, "duplicate path \"A\" (first listed on line 3)" },
        { "format: 1\nobjects:\n  - path: X/Y\n", 3, "the parent \"X\" of \"X/Y\" must be listed before it" },
        { "format: 1\nobjects:\n  - path: A//B\n", 3, "\"A//B\" is not an object path" },
        { "format: 1\nobjects:\n  - active: true\n", 3, "an object needs \"path:\"" },
        { "format: 1\nobjects:\n  - path: A\n    positon: [1, 2, 3]\n", 4, "unknown object key \"positon\" (did you mean \"position\"?)" },
        { "format: 1\nobjects:\n  - path: A\n    layer: 40\n", 4, "layer 40 is outside 0–31" },
        { "format: 1\nobjects:\n  - path: A\n    layer: nolayer\n", 4, "unknown layer name \"nolayer\"" },
        { "format: 1\nobjects:\n  - path: A\n    rotation: [0, 0, 0, 0]\n", 4, "a rotation quaternion must not be zero" },
        { "format: 1\nobjects:\n  - path: A\n  - path: A/B\n    keepOnLoad: true\n", 5, "keepOnLoad applies to root objects" },
        { "format: 1\nobjects:\n  - path: A\n    components:\n      - type: Twin\n", 5, "component type \"Twin\" is ambiguous: TrapDummy.Engine.Tests.Data.TwinA.Twin, TrapDummy.Engine.Tests.Data.TwinB.Twin" },
        { "format: 1\nobjects:\n  - path: A\n    components:\n      - type: GearSettings\n", 5, "\"GearSettings\" is not a component type" },
        { "format: 1\nobjects:\n  - path: A\n    components:\n      - speed: 1\n", 5, "a component needs \"type:\"" },
        { "format: 1\nobjects:\n  - path: A\n    template: templates/none.template.yml\n", 4, "missing template file" },
        { "format: 1\nobjects:\n  - path: [A\n", 4, "YAML:" },
        { "format: 1\nobjects:\n  - path: A\n    tag: [x, y\n  - path: B\n", 4, "YAML: a [ ] or { } list that is open here is not closed" },
        { "format: 1\nobjects:\n  - path: A\n    path: B\n", 4, "YAML:" },
        // wiring
        { Wire("{ from: A#Gear, event: onTurn, to: B#Counter, call: NotWirable }"), 11, "Counter.NotWirable is not marked [Wirable]" },
        { Wire("{ from: A#Gear, event: onTurn, to: B#Counter, call: Hitt }"), 11, "Counter has no operation \"Hitt\" (did you mean \"Hit\"?)" },
        { Wire("{ from: A#Gear, event: onTrun, to: B#Counter, call: Hit }"), 11, "Gear has no event \"onTrun\" (did you mean \"onTurn\"?)" },
        { Wire("{ from: A#Gear, event: onTurn, to: B#Counter, call: Add, arg: ten }"), 11, "expected a whole number, found \"ten\"" },
        { Wire("{ from: A#Gear, event: onTurn, to: B#Counter, call: Two }"), 11, "Counter.Two takes more than one argument" },
        { Wire("{ from: A#Gear, event: onTurn, to: B#Counter, call: Add }"), 11, "Counter.Add needs a Int32: give \"arg:\"" },
        { Wire("{ from: A#Gear, event: onTurn, to: B#Counter, call: Push, arg: 1 }"), 11, "Counter.Push takes a Vector2, which cannot be given as arg" },
        { Wire("{ from: A#Gear, event: onTurn, to: B#Counter, call: Hit, arg: 1 }"), 11, "Counter.Hit takes no argument" },
        { Wire("{ from: A#Gear, event: onTurn, to: B#Gear, call: Hit }"), 11, "\"B#Gear\" has no Gear component" },
        { Wire("{ from: Nowhere#Gear, event: onTurn, to: B#Counter, call: Hit }"), 11, "no object \"Nowhere\" in this file" },
        { Wire("{ from: A, event: onTurn, to: B#Counter, call: Hit }"), 11, "expected a component as path#Type" },
        { Wire("{ from: A#Gear, event: onTurn, to: B#Counter }"), 11, "a wiring entry needs \"call:\"" },
    };

    /// <summary>
    /// Runs once per row of Snippets. The row gives no column, so the checks cover the file, the
    /// line, the message fragment and the printed shape, file(line,column): error: message, with
    /// the column left open.
    /// </summary>
    [Theory]
    [MemberData(nameof(Snippets))]
    public void BrokenSceneFile_IsRefused_WithLineAndMessage(string yaml, int line, string message)
    {
        using var host = new HeadlessHost();
        // The scene name "T" passed to BuildScene below corresponds to scenes/T.scene.yml, so the
        // file name and that argument must change together.
        var content = new ContentFolder(host).Write("scenes/T.scene.yml", yaml);
        var e = Assert.Throws<DataException>(() => content.Library().BuildScene("T", new Scene("t", live: false)));
        // Exactly one issue is allowed: a single mistake must not set off follow-up errors. For
        // "speed: fast" the number error has to stand alone, with nothing said about the valid
        // objects and components around it.
        var issue = Assert.Single(e.Issues);
        Assert.Equal(("content/scenes/T.scene.yml", line), (issue.File, issue.Line));
        Assert.Contains(message, issue.Message);
        Assert.StartsWith($"content/scenes/T.scene.yml({line},", issue.ToString());
        Assert.Contains("): error: ", issue.ToString());
    }

    /// <summary>
    /// Puts three mistakes in one file and expects one exception that carries them all, so that an
    /// early error does not hide the later ones.
    /// </summary>
    [Fact]
    public void EveryErrorOfAFile_IsReportedAtOnce()
    {
        using var host = new HeadlessHost();
        var yaml = Scene("speed: fast", "{ from: A#Gear, event: onTurn, to: B#Counter, call: Nope }").Replace("type: Counter", "type: Countr");
        var content = new ContentFolder(host).Write("scenes/T.scene.yml", yaml);
        var e = Assert.Throws<DataException>(() => content.Library().BuildScene("T", new Scene("t", live: false)));
        Assert.Equal(new[] { (9, 15), (6, 16), (11, 40) }, e.Issues.Select(i => (i.Line, i.Column)));
    }

    /// <summary>
    /// A mistake inside a template must lead the reader to both places: the line of the scene that
    /// uses the template and the line of the template that is wrong.
    /// </summary>
    [Fact]
    public void ErrorsOfATemplate_AreListedWithTheSceneThatUsesIt()
    {
        using var host = new HeadlessHost();
        var content = new ContentFolder(host)
            .Write("templates/bad.template.yml", "format: 1\nobjects:\n  - path: Bad\n    components:\n      - type: Gear\n        teeth: many\n")
            .Write("scenes/T.scene.yml", "format: 1\nobjects:\n  - path: A\n    template: templates/bad.template.yml\n");
        var e = Assert.Throws<DataException>(() => content.Library().BuildScene("T", new Scene("t", live: false)));
        // The whole strings are compared, in order, with the scene's issue first. Both columns
        // point at the value and not at its key: "templates/..." starts at column 15 after "
        // template: ", and "many" at column 16 after "        teeth: ".
        Assert.Equal(new[]
        {
            "content/scenes/T.scene.yml(4,15): error: template \"templates/bad.template.yml\" has errors",
            "content/templates/bad.template.yml(6,16): error: expected a whole number, found \"many\"",
        }, e.Issues.Select(i => i.ToString()));
    }

    /// <summary>
    /// These rules hold for templates only: one root with everything else under it, no keepOnLoad,
    /// and no template that uses itself. The last case is written to the very path it names, so
    /// loading must notice the loop and report it instead of following it without end.
    /// </summary>
    [Theory]
    [InlineData("format: 1\nobjects:\n  - path: A\n  - path: B\n", 4, "not under its root \"A\"")]
    [InlineData("format: 1\nobjects:\n  - path: A\n    keepOnLoad: true\n", 4, "keepOnLoad belongs in a scene file")]
    [InlineData("format: 1\nobjects:\n  - path: A\n    template: templates/t.template.yml\n", 4, "template \"templates/t.template.yml\" contains itself")]
    public void BrokenTemplateFile_IsRefused(string yaml, int line, string message)
    {
        using var host = new HeadlessHost();
        var content = new ContentFolder(host).Write("templates/t.template.yml", yaml);
        var e = Assert.Throws<DataException>(() => content.Library().LoadTemplate("templates/t.template.yml"));
        // Looks for a matching issue among all that were reported, so further issues beside it do
        // not fail the test, unlike the scene cases, which demand exactly one. Line, message and
        // file must all match on the same issue.
        Assert.Contains(e.Issues, i => i.Line == line && i.Message.Contains(message) && i.File == "content/templates/t.template.yml");
    }

    [Theory]
    [InlineData("format: 1\ntorque: 2\n", 1, "a settings asset file needs \"type: <SettingsAsset class>\"")]
    [InlineData("format: 1\ntype: Gear\n", 2, "\"Gear\" is not a settings asset type")]
    [InlineData("format: 1\ntype: GearSettings\ntorqe: 2\n", 3, "GearSettings has no field \"torqe\" (did you mean \"torque\"?)")]
    [InlineData("format: 1\ntype: GearSettings\nfallback: A/B\n", 3, "expected the content path of a GearSettings asset file")]
    public void BrokenAssetFile_IsRefused(string yaml, int line, string message)
    {
        using var host = new HeadlessHost();
        var content = new ContentFolder(host).Write("settings/g.asset.yml", yaml);
        var e = Assert.Throws<DataException>(() => content.Library().LoadAsset<GearSettings>("settings/g.asset.yml"));
        var issue = Assert.Single(e.Issues);
        Assert.Equal((line, "content/settings/g.asset.yml"), (issue.Line, issue.File));
        Assert.Contains(message, issue.Message);
    }

    /// <summary>
    /// Checks a whole folder without loading a scene from it. Of the five files written, the good
    /// scene and the .txt file must add nothing, while the .yml file that is neither scene,
    /// template nor asset is itself an error.
    /// </summary>
    [Fact]
    public void Linter_ListsTheIssuesOfEveryFile_AndStrayYaml()
    {
        using var host = new HeadlessHost();
        var content = new ContentFolder(host)
            .Write("scenes/Good.scene.yml", "format: 1\nobjects:\n  - path: A\n")
            .Write("scenes/Bad.scene.yml", "format: 1\nobjects:\n  - path: A\n    layer: 99\n")
            .Write("settings/bad.asset.yml", "format: 1\ntype: GearSettings\ntorque: strong\n")
            .Write("notes/readme.txt", "not data")
            .Write("misc/table.yml", "a: 1\n");
        var issues = ContentLinter.Check(content.Root).Select(i => i.ToString()).ToArray();
        // The count proves that the two harmless files stay silent. The indexes that follow rely
        // on the issues coming in path order: misc, then scenes, then settings.
        Assert.Equal(3, issues.Length);
        Assert.Contains("content/misc/table.yml(1,1): error: not a known kind of content file", issues[0]);
        Assert.StartsWith("content/scenes/Bad.scene.yml(4,12): error: layer 99", issues[1]);
        Assert.StartsWith("content/settings/bad.asset.yml(3,9): error: expected a number", issues[2]);
    }

    /// <summary>
    /// The table defines layer 9 as "ragdoll" and then names an undefined layer in noContacts, so
    /// the mistake shows only when the names are looked up, not when the YAML is parsed.
    /// </summary>
    [Fact]
    public void Linter_ChecksThePhysicsTable_WithTheReaderThePhysicsUses()
    {
        using var host = new HeadlessHost();
        var content = new ContentFolder(host)
            .Write(PhysicsSettings.ContentFile, "format: 1\ntype: PhysicsLayerTable\nlayers:\n  9: ragdoll\nnoContacts: [Nowhere]\n");
        var issue = Assert.Single(ContentLinter.Check(content.Root)).ToString();
        Assert.StartsWith($"content/{PhysicsSettings.ContentFile}(5,14): error: unknown layer 'Nowhere'", issue);
    }
}
