/*
 * Checks that copying an object tree gives independent objects whose inner references point into
 * the copy. The first test spawns copies from inside a running scene, where Spawner and Bolt write
 * their callbacks to a shared static list, and compares that list with the expected order. The
 * second builds a tree in code around a component with many kinds of field, copies it until the
 * compiled copy takes over from reflection, and compares both results through a text description.
 */
using System.Numerics;

namespace TrapDummy.Engine.Tests.Data;

public sealed class TemplateCopyTests
{
    /// <summary>
    /// The loader creates the components, so a test cannot hand them a list; they write to this
    /// static one instead. The test that reads it must clear it first. xUnit runs the tests of one
    /// class one after another, so they do not write to it at the same time.
    /// </summary>
    private static readonly List<string> Calls = new();

    public sealed class Spawner : Component, IUpdatable
    {
        public GameObject? prefab;
        public Bolt? boltPrefab;
        public Transform? mount;
        public GameObject? made, madeUnder;
        public Bolt? madeBolt;

        public void Update()
        {
            // Makes the spawn happen once. Without this check the second frame would make three
            // more copies and add more lines to Calls.
            if (made is not null) return;
            Calls.Add("spawn");
            // The three calls cover three ways to copy: an object with a pose and no parent, an
            // object under a parent, and a component under a parent, which returns the matching
            // component of the copy. The entries in Calls before and after the first one show what
            // runs inside it.
            made = Instantiate(prefab!, new Vector3(1, 2, 3), EulerMath.FromEuler(0, 90, 0));
            Calls.Add("spawned");
            madeUnder = Instantiate(prefab!, mount);
            madeBolt = Instantiate(boltPrefab!, mount);
        }
    }

    public sealed class Bolt : Component, IUpdatable
    {
        /// <summary>
        /// The default differs from the template's 3, so "Awake 3" in the log proves that the
        /// fields are filled before Awake runs. "Awake 1" would mean they were filled too late.
        /// </summary>
        public float power = 1;
        public GameObject? head;
        protected internal override void Awake() => Calls.Add($"Awake {power}");
        protected internal override void Start() => Calls.Add("Start");
        public void Update() => Calls.Add("Update");
    }

    [Fact]
    public void TemplateFromAField_IsCopiedWithCallbacks_AndTheTemplateGetsNone()
    {
        Calls.Clear();
        using var host = new HeadlessHost();
        var content = new ContentFolder(host)
            .Write("templates/bolt.template.yml", """
                format: 1
                objects:
                  - path: Bolt
                    position: [0, 5, 0]
                    components:
                      - type: Bolt
                        power: 3
                        head: Bolt/Head
                  - path: Bolt/Head
                """)
            .Write("scenes/S.scene.yml", """
                format: 1
                objects:
                  - path: Spawner
                    components:
                      - type: Spawner
                        prefab: templates/bolt.template.yml
                        boltPrefab: templates/bolt.template.yml
                        mount: Mount
                  - path: Mount
                    position: [10, 0, 0]
                """);
        host.UseContent(content.Root);
        Assert.True(host.LoadScene("S"));
        host.RunFrame();
        host.RunFrame();
        var spawner = GameObject.Find("Spawner")!.GetComponent<Spawner>()!;
        // The first "Awake 3" stands between "spawn" and "spawned", so Awake runs before
        // Instantiate returns, while Start and Update come later. There are three of each callback
        // for three copies; a callback on the template would add a fourth.
        Assert.Equal(new[] { "spawn", "Awake 3", "spawned", "Awake 3", "Awake 3", "Start", "Start", "Start", "Update", "Update", "Update" }, Calls);

        var made = spawner.made!;
        Assert.Same(SceneManager.ActiveScene, made.Scene);
        Assert.Equal(new Vector3(1, 2, 3), made.Transform.Position);
        Assert.Same(made.Transform.Find("Head")!.GameObject, made.GetComponent<Bolt>()!.head);
        // Under a parent the template's local pose is kept.
        Assert.Equal(new Vector3(10, 5, 0), spawner.madeUnder!.Transform.Position);
        Assert.Same(GameObject.Find("Mount")!.Transform, spawner.madeBolt!.Transform.Parent);
        Assert.NotSame(spawner.boltPrefab, spawner.madeBolt);
        Assert.Equal(3, spawner.madeBolt.power);
        // The search over live objects must not find the template's own Bolt, so the filtered
        // result is null.
        Assert.Null(SceneManager.FindObjectsOfType<Bolt>().FirstOrDefault(b => ReferenceEquals(b, spawner.boltPrefab)));
    }

    public enum Mood { Calm, Angry }

    public struct Pair
    {
        public int a;
        public float b;
    }

    /// <summary>
    /// A value type that holds a reference. Copying it as a plain value would leave target pointing
    /// at the source's child, so the copy has to look inside it.
    /// </summary>
    public struct Holder
    {
        public GameObject? target;
        public int weight;
    }

    public sealed class Entry
    {
        public GameObject? target;
        public string label = "";
    }

    /// <summary>
    /// Holds one field for each kind of value the copy must handle. A field added here is compared
    /// just when it is also set in the test and listed in Describe.
    /// </summary>
    public sealed class Everything : Component
    {
        public int number;
        public Mood mood;
        public string text = "";
        public Vector3 at;
        public Quaternion turn = Quaternion.Identity;
        public Pair pair;
        public Holder holder;
        public float? maybe;
        public List<int> numbers = new();
        public GameObject?[] links = [];
        public Dictionary<string, GameObject?> table = new();
        public GameObject? inside, outside;
        public Bolt? bolt;
        public Entry? entry;
        public readonly ComponentEvent pressed = new();
        /// <summary>
        /// A private field that is copied as well; the Secret property lets the test set and read
        /// it.
        /// </summary>
        [Field] private int secret;

        public int Secret { get => secret; set => secret = value; }

        [Wirable] public void Ping() { }
    }

    [Fact]
    public void ACopyMadeByTheCompiledCopy_HasWhatTheReflectionCopyHas_RemappedAndUnshared()
    {
        using var host = new HeadlessHost();
        var outside = new GameObject("Outside");
        var root = new GameObject("Root", null);
        var child = new GameObject("Child", null);
        child.Transform.SetParentDetached(root.Transform);
        var bolt = new Bolt();
        child.AddComponentSilently(bolt);
        // The links and the table mix a child of the tree, which must be remapped, with an outside
        // object, which must be kept; links also holds a null. The rotation has unit length, as
        // 0.6² + 0.8² = 1.
        var e = new Everything
        {
            number = 7, mood = Mood.Angry, text = "seven", at = new Vector3(1, 2, 3), turn = new Quaternion(0, 0.6f, 0, 0.8f),
            pair = new Pair { a = 4, b = 0.5f }, holder = new Holder { target = child, weight = 3 }, maybe = 2.5f,
            numbers = [1, 2, 3], links = [child, outside, null], table = new() { ["in"] = child, ["out"] = outside },
            inside = child, outside = outside, bolt = bolt, entry = new Entry { target = child, label = "entry" }, Secret = 42,
        };
        root.AddComponentSilently(e);
        ((IWiredEvent)e.pressed).Wired.Add(new PersistentCall(e, typeof(Everything).GetMethod(nameof(Everything.Ping))!, null, false));

        // The first copies of a type go through reflection; from the threshold on, through the compiled copy.
        var byReflection = Templates.CopyTree(root);
        // This holds only while fewer copies of Everything have been made than the threshold. The
        // question is asked by type and not by host, so another test that copied this type first
        // could make it fail.
        Assert.False(Templates.HasCompiledCopy(typeof(Everything)));
        // Starts at 1 because one copy has already been made, so the count reaches the threshold
        // exactly when the loop ends. With a threshold of 5 it would make four more.
        for (int i = 1; i < Templates.CompileAfterCopies; i++) Templates.CopyTree(root);
        Assert.True(Templates.HasCompiledCopy(typeof(Everything)), "the compiled copy was not made");
        var compiled = Templates.CopyTree(root);

        Assert.Equal(Describe(byReflection), Describe(compiled));
        foreach (var copy in new[] { byReflection, compiled })
        {
            var c = copy.GetComponent<Everything>()!;
            var copiedChild = copy.Transform.Find("Child")!.GameObject;
            Assert.Same(copiedChild, c.inside);
            Assert.Same(copiedChild, c.holder.target);
            Assert.Same(copiedChild, c.entry!.target);
            Assert.Same(copiedChild.GetComponent<Bolt>(), c.bolt);
            Assert.Same(outside, c.outside);
            Assert.NotSame(e.numbers, c.numbers);
            Assert.NotSame(e.links, c.links);
            Assert.NotSame(e.table, c.table);
            Assert.NotSame(e.entry, c.entry);
            Assert.Same(c, ((IWiredEvent)c.pressed).Wired.Single().Target);
        }
    }

    /// <summary>
    /// Turns a copy into text so that two copies can be compared, although their objects are
    /// different instances. References are written by where they lead instead of by identity.
    /// </summary>
    private static string Describe(GameObject copy)
    {
        var c = copy.GetComponent<Everything>()!;
        // Gives "copy:Child" for an object inside the copy, "outside:Outside" for one beyond it
        // and "none" for null. A reference still pointing at the source's child would read
        // "outside:Child" and so show up as a difference.
        string R(GameObject? g) => g is null ? "none" : g == copy || g.Transform.IsChildOf(copy.Transform) ? "copy:" + g.Name : "outside:" + g.Name;
        return string.Join("|",
            c.number, c.mood, c.text, c.at, c.turn, c.pair.a, c.pair.b, R(c.holder.target), c.holder.weight, c.maybe,
            string.Join(",", c.numbers), string.Join(",", c.links.Select(R)), string.Join(",", c.table.Select(kv => kv.Key + "=" + R(kv.Value))),
            R(c.inside), R(c.outside), c.bolt is null ? "none" : R(c.bolt.GameObject), R(c.entry?.target), c.entry?.label, c.Secret,
            ((IWiredEvent)c.pressed).Wired.Count);
    }
}
