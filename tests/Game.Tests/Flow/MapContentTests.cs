/*
 * Holds the shipped map asset to what the levels really contain. One test compares the bonus
 * entries with the expected slots; another walks the map in play order, loads each level's scene
 * and reports every trap mark that does not match the first appearance of its hazard. The last one
 * feeds the content linter a deliberately wrong map and shop list and looks for the file, line and
 * reason in its messages. Adding a trap to a level or moving levels therefore means updating the
 * map asset as well.
 */
using TrapDummy.Engine;
using TrapDummy.Engine.Data;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Hazards;

namespace TrapDummy.Game.Tests.Flow;

/// <summary>The map asset of content/ against the arithmetic and against the levels the loader really plays.</summary>
public sealed class MapContentTests
{
    public const string MapAsset = "settings/map/all_levels.asset.yml";

    /// <summary>
    /// The hazard component that makes a level a level of each trap kind. A map entry of a kind missing here
    /// fails the test until its hazard is added, so the map cannot promise a trap that no level has.
    /// </summary>
    private static readonly Dictionary<MapLevelType, Type> HazardOfKind = new()
    {
        [MapLevelType.BoxGlove] = typeof(BoxingGlove),
        [MapLevelType.Spikes] = typeof(Spikes),
        [MapLevelType.Saw] = typeof(CircleSaw),
        [MapLevelType.Button] = typeof(PressButton),
        [MapLevelType.Trampoline] = typeof(Trampoline),
        [MapLevelType.Flamethrower] = typeof(AutoFlameThrower),
        [MapLevelType.DollHead] = typeof(LaserHead),
        [MapLevelType.Mine] = typeof(LandMine),
        [MapLevelType.BearTrap] = typeof(BearTrap),
        [MapLevelType.ElectricGates] = typeof(ElectricGates),
        // projectile traps are known by what their launchers fire (a launcher's template names the projectile)
        [MapLevelType.Arrow] = typeof(StickArrow),
        [MapLevelType.DynamiteArrow] = typeof(ArrowDynamite),
        [MapLevelType.Pistol] = typeof(BaseBullet),
        [MapLevelType.Minigun] = typeof(MachineGun),
        [MapLevelType.Medkit] = typeof(MedKit),
    };

    /// <summary>The component types of a scene, and the projectile kinds its launchers fire.</summary>
    private static IEnumerable<Type> TypesInScene()
    {
        foreach (var r in SceneManager.ActiveScene.RootObjects)
            foreach (var c in r.GetComponentsInChildren<Component>(includeInactive: true))
            {
                yield return c.GetType();
                // Each kind of launcher keeps its projectile in a differently typed member, and
                // this brings them all to a game object, or to null when none is set. A new
                // launcher type needs an arm here, or its projectile goes unnoticed.
                var shot = c switch
                {
                    ArrowLauncher a => a.Bullet,
                    BulletLauncher b => b.Bullet,
                    BulletRepeatLauncher rp => rp.Bullet ? rp.Bullet!.GameObject : null,
                    MachineGun m => m.bullet ? m.bullet!.GameObject : null,
                    _ => null,
                };
                // The search is by interface, but the concrete type is returned, because that is
                // what the table lists.
                if (shot?.GetComponent<IBoxedProjectile>() is Component projectile) yield return projectile.GetType();
            }
    }

    private static ContentLibrary Library() => new(ContentPaths.Locate()!);

    [Fact]
    public void BonusEntries_SitExactlyOnTheBonusSlots_AndTheListCoversThemAll()
    {
        var map = Library().LoadAsset<AllLevelsTypeSettings>(MapAsset);
        var bonus = Enumerable.Range(0, map.allMapLevelTypes.Count).Where(p => map.allMapLevelTypes[p] == MapLevelType.Bonus).ToList();
        // Comparing whole sequences catches a bonus in the wrong place as well as a missing one:
        // the expected positions are 4, 9, … 99 and nothing else.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i * 5 + 4), bonus);
        Assert.True(map.allMapLevelTypes.Count >= 100, "the map ends before its last bonus slot");
    }

    [Fact]
    public void TrapEntries_MarkTheLevelThatFirstBringsThatTrap_AndOnlyThose()
    {
        using var host = new HeadlessHost().UseContent();
        var map = Library().LoadAsset<AllLevelsTypeSettings>(MapAsset);
        Assert.True(host.LoadScene("Start"));
        // The loader exists once the start scene is loaded. The reference is kept while the walk
        // below loads one level scene after another.
        var loader = LevelLoader.instance!;
        var hazardsOfScene = new Dictionary<string, HashSet<Type>>();
        // Levels share scenes, so the result is cached by scene name and each scene is loaded
        // once. Components outside the table are dropped, which keeps ordinary parts of a scene
        // from counting as new traps.
        HashSet<Type> HazardsOf(string scene)
        {
            if (hazardsOfScene.TryGetValue(scene, out var set)) return set;
            Assert.True(host.LoadScene(scene), $"level scene {scene} does not load");
            var types = TypesInScene().ToHashSet();
            set = HazardOfKind.Values.Where(types.Contains).ToHashSet();
            return hazardsOfScene[scene] = set;
        }

        var seen = new HashSet<Type>();
        var problems = new List<string>();
        for (int p = 0; p < map.allMapLevelTypes.Count; p++)
        {
            var kind = map.allMapLevelTypes[p];
            // A bonus slot has no ordinary level number, so it has no scene to look up here.
            if (kind == MapLevelType.Bonus) continue;
            int level = map.NumberShownAt(p);
            string scene = loader.GetScene(level)!;
            var here = HazardsOf(scene);
            // New means not met at any earlier position, so the walk must go in map order.
            var brought = here.Except(seen).ToList();
            if (kind.IsTrap())
            {
                if (!HazardOfKind.TryGetValue(kind, out var hazard)) problems.Add($"position {p} (level {level}) is marked {kind}, but no hazard of that kind is known to this test");
                else if (!brought.Contains(hazard)) problems.Add($"position {p} (level {level}, {scene}) is marked {kind}, but that level does not bring a new {hazard.Name}");
            }
            // This is the reverse check: a hazard that first appears must be the one the map
            // marks. One entry can mark one trap only, so a level that introduces two at once is
            // reported whatever its kind.
            foreach (var t in brought)
                if (!kind.IsTrap() || HazardOfKind[kind] != t)
                    problems.Add($"position {p} (level {level}, {scene}) first brings {t.Name}, but the map marks it {kind}");
            // Added only after the comparison; done earlier, no hazard would ever look new.
            seen.UnionWith(here);
        }
        // Problems are collected first, so one run lists every wrong entry.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void AMapWithABonusOffItsSlot_IsRefusedWithItsFileAndLine()
    {
        var root = Directory.CreateTempSubdirectory("map-lint").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "settings"));
            // A frequency of 3 makes position 2 the first bonus slot, but the list has its bonus
            // at 3. That single mistake must give two messages, one for the slot without a bonus
            // and one for the bonus outside a slot, where the number shown would be 4 − 1 = 3.
            File.WriteAllText(Path.Combine(root, "settings", "map.asset.yml"),
                "format: 1\ntype: AllLevelsTypeSettings\nbonusFrequency: 3\nallMapLevelTypes: [Ordinary, Ordinary, Ordinary, Bonus]\n");
            File.WriteAllText(Path.Combine(root, "settings", "shop.asset.yml"),
                "format: 1\ntype: FloatingShopAppearanceSettings\nlevelsToAppear: [8, 3]\n");
            var issues = ContentLinter.Check(root).Select(i => i.ToString()).ToList();
            // The 4 is the line of the allMapLevelTypes key in the text written above, so adding a
            // line before it changes the expected position.
            Assert.Contains(issues, i => i.Contains("map.asset.yml(4,1)") && i.Contains("position 2 is bonus slot 1") && i.Contains("must be Bonus"));
            Assert.Contains(issues, i => i.Contains("map.asset.yml(4,1)") && i.Contains("position 3 holds Bonus, but the numbering makes it level 3"));
            Assert.Contains(issues, i => i.Contains("shop.asset.yml(3,1)") && i.Contains("entry 1 (3) comes before entry 0 (8)"));
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
