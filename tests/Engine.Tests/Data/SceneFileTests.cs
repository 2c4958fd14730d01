/*
 * Writes small YAML scenes, templates and settings assets into a content folder, builds live
 * objects from them through a headless host, and checks what came out. The usual path is to create
 * the host, write the files, hand the content root to the host, load a scene by name and then look
 * objects up by path. Two tests share the larger Arena content that Setup prepares; the others
 * write a short scene of their own or build the objects in code. Scene and content lookups are
 * static calls that take no host, so they are made while the test's host is still alive, and each
 * test disposes its host at the end.
 */
using System.Numerics;
using TrapDummy.Engine.Data;

namespace TrapDummy.Engine.Tests.Data;

public sealed class SceneFileTests
{
    /// <summary>
    /// The root Gear names its partner by object path, then # and the component type. That path
    /// starts at the template's own root, Wheel, so when a scene places the template as Arena/Saw
    /// the reference has to end at Arena/Saw/Hub. The hub's Gear sets just a label, which lets a
    /// test see that the two Gears are filled separately.
    /// </summary>
    private const string GearTemplate = """
        format: 1
        objects:
          - path: Wheel
            layer: 3
            tag: Spinner
            components:
              - type: Gear
                speed: 4
                teeth: 12
                partner: Wheel/Hub#Gear
          - path: Wheel/Hub
            position: [0, 1, 0]
            components:
              - type: Gear
                label: hub
        """;

    /// <summary>
    /// The fallback entry names another asset file, so reading this asset must also produce the
    /// base one.
    /// </summary>
    private const string Settings = """
        format: 1
        type: GearSettings
        torque: 2.5
        names: [a, b]
        fallback: settings/base.asset.yml
        """;

    private const string BaseSettings = """
        format: 1
        type: GearSettings
        torque: 1
        """;

    /// <summary>
    /// Floor refers to Arena/Saw, which is listed after it, so a reference must resolve no matter
    /// which object comes first in the file. The Saw entry places a template and overrides part of
    /// it. The Arena/Saw/Hub entry adds no second Hub: it changes the tag of the one the template
    /// brings. The quoted label holds a colon to show that quoting keeps it as text.
    /// </summary>
    private const string Arena = """
        format: 1
        objects:
          - path: Arena
            keepOnLoad: false
          - path: Arena/Floor
            active: false
            layer: 9
            tag: Floor
            position: [1, 2, 3]
            rotation: [0, 90, 0]
            scale: [2, 2, 2]
            components:
              - type: Gear
                enabled: false
                speed: 6.5
                teeth: 8
                spinning: true
                label: "floor: main"
                mood: Angry
                sides: [Left, Right]
                offset: [1, -2, 0.5]
                size: [3, 4]
                tilt: [90, 0, 0]
                paint: "#FF000080"
                hits: [0, 3]
                misses: 4096
                steps: [1, 2, 3]
                weights: [0.5, 1.5]
                schedule:
                  - { Index: 1, Delay: 0.5 }
                stop: { Name: end }
                stage: { name: final, level: 3 }
                counts: { a: 1, b: 2 }
                target: Arena/Saw
                partner: Arena/Saw#Gear
                anchor: Arena/Saw
                settings: settings/gear.asset.yml
                prefab: templates/wheel.template.yml
                prefabGear: templates/wheel.template.yml
                chain: [Arena/Saw, Arena/Saw/Hub#Gear]
                secret: 42
          - path: Arena/Saw
            template: templates/wheel.template.yml
            position: [5, 0, 0]
            components:
              - type: Gear
                speed: 9
          - path: Arena/Saw/Hub
            tag: Overridden
        """;

    /// <summary>
    /// Returns the host undisposed, with the content already in use but no scene loaded. The caller
    /// owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost host, ContentFolder content) Setup()
    {
        var host = new HeadlessHost();
        var content = new ContentFolder(host)
            .Write("templates/wheel.template.yml", GearTemplate)
            .Write("settings/gear.asset.yml", Settings)
            .Write("settings/base.asset.yml", BaseSettings)
            .Write("scenes/Arena.scene.yml", Arena);
        host.UseContent(content.Root);
        return (host, content);
    }

    [Fact]
    public void SceneFile_FillsObjectsFieldsAndReferences()
    {
        var (host, _) = Setup();
        // A deconstructed variable cannot itself be declared with using, so this second name is
        // what disposes the host at the end of the test.
        using var _h = host;
        Assert.True(host.LoadScene("Arena"));
        var arena = Assert.Single(SceneManager.ActiveScene.RootObjects);
        var floor = arena.Transform.Find("Floor")!.GameObject;
        Assert.False(floor.ActiveSelf);
        Assert.Equal((9, "Floor"), (floor.Layer, floor.Tag));
        Assert.Equal(new Vector3(1, 2, 3), floor.Transform.LocalPosition);
        // The angle is compared to three decimals because it has been turned into a rotation and
        // back, which can leave a rounding error.
        Assert.Equal(90, floor.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), floor.Transform.LocalScale);

        var g = floor.GetComponent<Gear>()!;
        Assert.False(g.Enabled);
        // The list [Left, Right] for a flags enum is combined into one value with a bitwise or,
        // while mood takes a single name.
        Assert.Equal((6.5f, 8, true, "floor: main", Mood.Angry, Sides.Left | Sides.Right), (g.speed, g.teeth, g.spinning, g.label, g.mood, g.sides));
        Assert.Equal((new Vector3(1, -2, 0.5f), new Vector2(3, 4)), (g.offset, g.size));
        // Compares the two rotations by the angle between them, since equal rotations can differ
        // in their components by rounding or by an overall sign.
        Assert.True(EulerMath.Angle(EulerMath.FromEuler(90, 0, 0), g.tilt) < 0.01f);
        // The colour text is read as red, green, blue, alpha. The last pair, 80 in hexadecimal, is
        // 128, so alpha is 128 / 255, about 0.502.
        Assert.Equal((1f, 0f, 0f, 128 / 255f), (g.paint.r, g.paint.g, g.paint.b, g.paint.a));
        // A list gives bit numbers: [0, 3] sets bits 0 and 3, which is 1 + 8 = 9. A plain number
        // is taken as the finished mask, so 4096 stays 4096.
        Assert.Equal((9, 4096), (g.hits.value, g.misses.value));
        Assert.Equal(new[] { 1, 2, 3 }, g.steps);
        Assert.Equal(new[] { 0.5f, 1.5f }, g.weights);
        Assert.Equal(new Step(1, 0.5f), Assert.Single(g.schedule));
        // The file gives Name alone; the 7 is what a Stop holds when the other value is left out.
        Assert.Equal(new Stop("end", 7), g.stop);
        Assert.Equal(("final", 3), (g.stage.name, g.stage.level));
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, g.counts);
        Assert.Equal(42, g.Secret);

        var saw = arena.Transform.Find("Saw")!.GameObject;
        Assert.Same(saw, g.target);
        Assert.Same(saw.GetComponent<Gear>(), g.partner);
        Assert.Same(saw.Transform, g.anchor);
        // The chain mixes both ways to write a reference. A bare object path yields the Gear on
        // that object, because the list holds Gears, and the # form names the component outright.
        Assert.Equal(new[] { saw.GetComponent<Gear>()!, saw.Transform.Find("Hub")!.GameObject.GetComponent<Gear>()! }, g.chain);

        // Settings assets are shared, typed, and may refer to other assets.
        Assert.Equal((2.5f, "settings/gear.asset.yml"), (g.settings!.torque, g.settings.AssetPath));
        Assert.Equal(new[] { "a", "b" }, g.settings.names);
        // Asking for the asset by path gives the very object the fallback field holds, so a change
        // made to a loaded asset is seen by everything that refers to it.
        Assert.Same(Content.Asset<GearSettings>("settings/base.asset.yml"), g.settings.fallback);
        Assert.Same(g.settings, Content.Asset<GearSettings>("settings/gear.asset.yml"));

        // A template reference is the template's root (or its component), kept out of the live scenes.
        var wheel = Content.Template("templates/wheel.template.yml");
        Assert.Same(wheel, g.prefab);
        Assert.Same(wheel.GetComponent<Gear>(), g.prefabGear);
        Assert.Same(host.Runtime.TemplateScene, wheel.Scene);
    }

    [Fact]
    public void TemplateInScene_TakesTheTemplateValuesThenTheOverrides()
    {
        var (host, _) = Setup();
        using var _h = host;
        Assert.True(host.LoadScene("Arena"));
        var saw = GameObject.Find("Arena/Saw")!;
        var gear = saw.GetComponent<Gear>()!;
        // Speed 9 comes from the scene entry. Teeth, layer and tag are missing there, so 12, 3 and
        // Spinner come from the template.
        Assert.Equal((9f, 12, 3, "Spinner"), (gear.speed, gear.teeth, saw.Layer, saw.Tag));
        Assert.Equal(new Vector3(5, 0, 0), saw.Transform.LocalPosition);
        // The Gear listed under the scene entry is merged into the template's Gear. If it were
        // added as a new component there would be two here.
        Assert.Single(saw.GetComponents<Gear>());
        var hub = saw.Transform.Find("Hub")!.GameObject;
        // The tag comes from the scene's entry for the hub, the label and the height of 1 from the
        // template.
        Assert.Equal(("Overridden", "hub", 1f), (hub.Tag, hub.GetComponent<Gear>()!.label, hub.Transform.LocalPosition.Y));
        // The copy's internal reference points into the copy, not into the template.
        Assert.Same(hub.GetComponent<Gear>(), gear.partner);
        // The template itself is untouched by the overrides.
        var wheel = Content.Template("templates/wheel.template.yml");
        // Speed is still the template's 4, and its hub, which has no tag in the file, still has
        // the default one.
        Assert.Equal((4f, "Untagged"), (wheel.GetComponent<Gear>()!.speed, wheel.Transform.Find("Hub")!.GameObject.Tag));
    }

    [Fact]
    public void Wiring_CallsWirableOperations_WithConstantOrEventArgument()
    {
        using var host = new HeadlessHost();
        var content = new ContentFolder(host).Write("scenes/W.scene.yml", """
            format: 1
            objects:
              - path: A
                components:
                  - type: Gear
              - path: B
                components:
                  - type: Counter
            wiring:
              - { from: A#Gear, event: onTurn, to: B#Counter, call: Hit }
              - { from: A#Gear, event: onTurn, to: B#Counter, call: Add, arg: 10 }
              - { from: A#Gear, event: onTurn, to: B#Counter, call: Say, arg: "hello there" }
              - { from: A#Gear, event: onTurn, to: B#Counter, call: Feel, arg: Angry }
              - { from: A#Gear, event: onTurn, to: B#Counter, call: Check }
              - { from: A#Gear, event: onScore, to: B#Counter, call: Add }
              - { from: A#Gear, event: onScore, to: B#Counter, call: Add, arg: 3 }
            """);
        host.UseContent(content.Root);
        Assert.True(host.LoadScene("W"));
        var gear = GameObject.Find("A")!.GetComponent<Gear>()!;
        var counter = GameObject.Find("B")!.GetComponent<Counter>()!;
        var order = new List<string>();
        // This listener is added after the scene has loaded. The expected list below puts it after
        // the five wired onTurn calls, which run in the order of the file.
        gear.onTurn.AddListener(() => counter.Calls.Add("code listener"));
        gear.onTurn.Invoke();
        // An entry without arg passes on the event's own value, giving Add(5). An entry with arg
        // uses its constant instead, giving Add(3) although the event was raised with 5.
        gear.onScore.Invoke(5);
        Assert.Equal(new[] { "Hit", "Add(10)", "Say(hello there)", "Feel(Angry)", "Check", "code listener", "Add(5)", "Add(3)" }, counter.Calls);
    }

    [Fact]
    public void ShortTypeName_PrefersTheShippedType_OverATestHelperOfTheSameName()
    {
        using var host = new HeadlessHost();
        var content = new ContentFolder(host).Write("scenes/C.scene.yml", "format: 1\nobjects:\n  - path: Cam\n    components:\n      - type: Camera\n");
        // The scene is not live and is built straight from the library, so this test needs neither
        // UseContent nor LoadScene.
        var scene = new Scene("c", live: false);
        content.Library().BuildScene("C", scene);
        // The file lists one component, yet it sits at index 1, because index 0 is taken by a
        // component the object has from the start.
        Assert.IsType<Camera>(scene.RootObjects[0].Components[1]);
    }

    [Fact]
    public void Reload_ReadsTheFileAgain_WhenItChanged()
    {
        using var host = new HeadlessHost();
        var content = new ContentFolder(host).Write("scenes/R.scene.yml", "format: 1\nobjects:\n  - path: A\n    tag: first\n");
        host.UseContent(content.Root);
        host.LoadScene("R");
        // Loading twice before the change covers the case where an unchanged file is loaded again.
        host.LoadScene("R");
        // The new text also has another length, so the change shows in the file's size even if
        // both writes get the same timestamp.
        content.Write("scenes/R.scene.yml", "format: 1\nobjects:\n  - path: A\n    tag: second one\n");
        host.LoadScene("R");
        Assert.Equal("second one", GameObject.Find("A")!.Tag);
    }

    [Fact]
    public void Copies_RemapInternalReferences_AndKeepExternalOnes()
    {
        using var host = new HeadlessHost();
        var outside = new GameObject("Outside").AddComponent<Counter>();
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.Transform.SetParent(root.Transform);
        var a = root.AddComponent<Gear>();
        var b = child.AddComponent<Gear>();
        a.partner = b;
        a.target = outside.GameObject;
        a.chain = new List<Gear> { a, b };
        a.anchor = child.Transform;
        a.stage = new Stage { name = "s", level = 2 };
        a.counts = new Dictionary<string, int> { ["x"] = 1 };
        a.onTurn.wired.Add(new PersistentCall(outside, typeof(Counter).GetMethod(nameof(Counter.Hit))!, null, false));
        // This call is never invoked, so any method of Gear will do; the test looks at its Target
        // alone. The target lies inside the copied tree, unlike that of the call above.
        b.onScore.wired.Add(new PersistentCall(a, typeof(Gear).GetMethod(nameof(Gear.GetHashCode))!, null, false));

        // With no parent, the given position becomes the copy's world position.
        var copy = Templates.Instantiate(root, new Vector3(3, 0, 0), Quaternion.Identity, null);
        var ca = copy.GetComponent<Gear>()!;
        var cb = copy.Transform.Find("Child")!.GameObject.GetComponent<Gear>()!;
        Assert.NotSame(a, ca);
        Assert.Same(cb, ca.partner);
        Assert.Equal(new[] { ca, cb }, ca.chain);
        Assert.Same(cb.Transform, ca.anchor);
        Assert.Same(outside.GameObject, ca.target);
        // Stage is a plain object, not a component, so the copy must get an instance of its own
        // with the same values. Sharing it would let a change to the copy reach the source.
        Assert.NotSame(a.stage, ca.stage);
        Assert.Equal(("s", 2), (ca.stage.name, ca.stage.level));
        Assert.NotSame(a.chain, ca.chain);
        Assert.NotSame(a.counts, ca.counts);
        Assert.Equal(a.counts, ca.counts);
        Assert.Same(outside, Assert.Single(ca.onTurn.wired).Target);
        // The call wired on the child pointed at the root's Gear, so in the copy it has to point
        // at the copied root's Gear.
        Assert.Same(ca, Assert.Single(cb.onScore.wired).Target);
        Assert.Equal(new Vector3(3, 0, 0), copy.Transform.Position);
    }
}
