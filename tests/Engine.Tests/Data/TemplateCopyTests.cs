using System.Numerics;

namespace TrapDummy.Engine.Tests.Data;

public sealed class TemplateCopyTests
{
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
            if (made is not null) return;
            Calls.Add("spawn");
            made = Instantiate(prefab!, new Vector3(1, 2, 3), EulerMath.FromEuler(0, 90, 0));
            Calls.Add("spawned");
            madeUnder = Instantiate(prefab!, mount);
            madeBolt = Instantiate(boltPrefab!, mount);
        }
    }

    public sealed class Bolt : Component, IUpdatable
    {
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
        Assert.Null(SceneManager.FindObjectsOfType<Bolt>().FirstOrDefault(b => ReferenceEquals(b, spawner.boltPrefab)));
    }
}
