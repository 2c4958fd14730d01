/*
 * Checks content files against the rules the game relies on, using the content linter and the
 * layer table. One test lints the real content folder; the others write small YAML files to a
 * temporary folder, lint them and compare the message and its place. A headless host is created
 * before the linter or the layer table is used. The reported line numbers depend on the exact line
 * breaks of the written text, so changing that text means recounting them.
 */
using TrapDummy.Engine;
using TrapDummy.Engine.Data;

namespace TrapDummy.Game.Tests.Lint;

public sealed class ContentLintTests
{
    // Lives with the game tests so that the game's component types are loaded and found by name.
    [Fact]
    public void EveryFileUnderContent_LoadsWithoutIssues()
    {
        using var host = new HeadlessHost();
        var root = ContentPaths.Locate();
        // A folder that cannot be found fails with its own message, so it is not mistaken for
        // faulty content.
        Assert.True(root is not null, "content/ was not found above the test folder");
        var issues = ContentLinter.Check(root!);
        // Prints the whole list of issues, so one run shows everything there is to correct.
        Assert.True(issues.Count == 0, "content has errors:\n" + string.Join("\n", issues));
    }

    // What the game changes while playing cannot come from a file: a scene that starts a dummy dead or a grab
    // already aborted would play wrongly from the first frame. The starting values a designer sets still load.
    [Theory]
    [InlineData("InputManager", "levelPlaying: true", "InputManager has no field \"levelPlaying\" that a file can set: it is runtime state")]
    [InlineData("InputManager", "inWall: true", "InputManager has no field \"inWall\" that a file can set: it is runtime state")]
    [InlineData("BoxingGlove", "forceApplyTimer: 3", "BoxingGlove has no field \"forceApplyTimer\" that a file can set: it is runtime state")]
    [InlineData("ConnectionToBodyPart", "isdead: true", "ConnectionToBodyPart has no field \"isdead\" that a file can set: it is runtime state")]
    [InlineData("Dummy", "live: false", "Dummy has no field \"live\" that a file can set: it is runtime state")]
    [InlineData("Dummy", "maxHealth: 50", "Dummy has no field \"maxHealth\" that a file can set: it is runtime state")]
    [InlineData("Dummy", "health: 40", null)]
    [InlineData("ConnectionToBodyPart", "hp: 3", null)]
    [InlineData("InputManager", "playFromStart: true", null)]
    public void SceneSettingRuntimeState_IsReportedAtItsLine(string type, string field, string? expected)
    {
        using var host = new HeadlessHost();
        // Each case writes into a fresh folder, so the linter sees a single scene file and nothing
        // left by another case.
        var root = Directory.CreateTempSubdirectory("td-lint-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            File.WriteAllText(Path.Combine(root, "scenes", "T.scene.yml"),
                $"format: 1\nobjects:\n  - path: X\n    components:\n      - type: {type}\n        {field}\n");
            var issues = ContentLinter.Check(root).Where(i => i.Line == 6).Select(i => i.ToString()).ToList();
            // Without an expected message the field has to load, so nothing may be reported at its
            // line. This separates a starting health, which a file may set, from maxHealth, which
            // it may not.
            if (expected is null) Assert.Empty(issues);
            else Assert.Contains(issues, i => i.Contains("T.scene.yml(6,9): error: " + expected, StringComparison.Ordinal));
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}

public sealed class GameLayersTests
{
    // The code fixes these layers by number; the layer table in content names them. A renumbered table would
    // leave every hazard looking for the dummy on the wrong layer.
    [Theory]
    [InlineData(TrapDummy.Game.Flow.GameLayers.Ragdoll, "ragdoll")]
    [InlineData(TrapDummy.Game.Flow.GameLayers.DragSurface, "DragSurface")]
    [InlineData(TrapDummy.Game.Flow.GameLayers.Walls, "Walls")]
    [InlineData(TrapDummy.Game.Flow.GameLayers.AbortWalls, "AbortWalls")]
    [InlineData(TrapDummy.Game.Flow.GameLayers.BotRagdoll, "BotRagdoll")]
    [InlineData(TrapDummy.Game.Flow.GameLayers.IdleWall, "wall")]
    [InlineData(TrapDummy.Game.Flow.GameLayers.Slot, "Slot")]
    [InlineData(TrapDummy.Game.Flow.GameLayers.TrapItem, "TrapItem")]
    public void LayerNumbersOfTheCode_AreTheNamedLayersOfTheContentTable(int layer, string name)
    {
        using var host = new HeadlessHost();
        // Checks both directions: the number must give the name, and the name must give the mask
        // with just that layer's bit, so layer 3 would need mask 8.
        Assert.Equal(name, LayerMask.LayerToName(layer));
        Assert.Equal(1 << layer, LayerMask.GetMask(name));
    }
}

public sealed class LauncherLintTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for every case, so each one gets a folder of its own and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "trapdummy-lint-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Creates the subfolder named in the relative path as well, since the folders for templates
    /// and scenes do not exist at first.
    /// </summary>
    private void Write(string rel, string text)
    {
        var full = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    // A launcher must fire from inside its projectile's removal box, or every shot is removed the step it
    // appears; the lint places the finding at the launcher's entry.
    [Theory]
    [InlineData("BulletLauncher", "acid", 4.9f, 0f, null)]
    [InlineData("BulletLauncher", "acid", 5.5f, 0f, "outside its projectile's removal box (x in [-5, 5], y in [-15, 10])")]
    [InlineData("ArrowLauncher", "dynamite", 5.5f, 0f, null)]
    [InlineData("ArrowLauncher", "dynamite", 0f, 10.5f, "outside its projectile's removal box (x in [-10, 10], y in [-15, 10])")]
    [InlineData("BulletRepeatLauncher", "bullet", -10.5f, 0f, "outside its projectile's removal box")]
    [InlineData("MachineGun", "bullet", 0f, -14f, null)]
    [InlineData("MachineGun", "bullet", 12f, 0f, "outside its projectile's removal box")]
    public void ALauncherOutsideItsProjectilesBox_IsAContentError(string launcher, string projectile, float x, float y, string? error)
    {
        // Writes all three projectile templates in every case; the scene refers to one of them,
        // and the unused ones must not cause findings. The projectile decides the box: x = 5.5 is
        // outside for the acid but inside for the dynamite.
        Write("templates/acid.template.yml", "format: 1\nobjects:\n  - path: Acid\n    components:\n      - type: AcidBullet\n");
        Write("templates/dynamite.template.yml", "format: 1\nobjects:\n  - path: Dynamite\n    components:\n      - type: ArrowDynamite\n");
        Write("templates/bullet.template.yml", "format: 1\nobjects:\n  - path: Bullet\n    components:\n      - type: BaseBullet\n");
        // The machine gun names its template and muzzle fields differently from the other
        // launchers, and the lint has to handle both spellings.
        string fields = launcher == "MachineGun"
            ? $"        bullet: templates/{projectile}.template.yml\n        bulletSpawnPoint: Gun/Muzzle\n"
            : $"        Bullet: templates/{projectile}.template.yml\n        Bullet_Emitter: Gun/Muzzle\n";
        // the muzzle sits 0.5 m above the launcher's own place; the rule looks at the muzzle
        Write("scenes/Range.scene.yml",
            $"format: 1\nobjects:\n  - path: Gun\n    position: [{x}, {y - 0.5f}, 0]\n    components:\n      - type: {launcher}\n{fields}  - path: Gun/Muzzle\n    position: [0, 0.5, 0]\n");
        using var host = new HeadlessHost();
        var issues = ContentLinter.Check(root);
        if (error is null) Assert.Empty(issues);
        else
        {
            // Exactly one finding is allowed, so the unused templates and the launcher's other
            // fields must stay silent. With y = 10.5 the gun itself sits at 10, still inside the
            // box, and it is the muzzle that is reported.
            var issue = Assert.Single(issues);
            Assert.Contains(error, issue.Message);
            Assert.Contains($"Gun#{launcher}.{(launcher == "MachineGun" ? "bulletSpawnPoint" : "Bullet_Emitter")}", issue.Message);
            Assert.Equal(("Range.scene.yml", 3), (Path.GetFileName(issue.File), issue.Line));
        }
    }

    [Fact]
    public void ALauncherWithoutATemplate_OrAGunThatWouldFireEveryFrame_IsAContentError_AndTheSceneIsRefused()
    {
        // The bow lacks a template, and the gun lacks one and also has a shoot speed of 0. That
        // makes three findings, so one fault on an object must not hide another.
        Write("scenes/Range.scene.yml", "format: 1\nobjects:\n  - path: Bow\n    components:\n      - type: ArrowLauncher\n  - path: Gun\n    components:\n      - type: MachineGun\n        shootSpeed: 0\n");
        using var host = new HeadlessHost();
        var issues = ContentLinter.Check(root).Select(i => i.Message).ToList();
        Assert.Equal(3, issues.Count);
        Assert.Contains(issues, m => m.Contains("Bow#ArrowLauncher.Bullet") && m.Contains("names no projectile template"));
        Assert.Contains(issues, m => m.Contains("Gun#MachineGun.bullet") && m.Contains("names no projectile template"));
        Assert.Contains(issues, m => m.Contains("Gun#MachineGun.shootSpeed") && m.Contains("must be above 0"));
        // Loads the same folder as the game's content: what the linter reports must also keep the
        // scene from loading.
        host.UseContent(root);
        Assert.False(host.LoadScene("Range"));
    }

    public void Dispose()
    {
        // The folder comes into being with the first write, so it may be missing if a test fails
        // before that.
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }
}
