using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using TrapDummy.Engine;

namespace TrapDummy.Bench;

/// <summary>
/// Loading a scene file of 500 objects with 3 components each (parse, build, replace the previous scene,
/// creation callbacks). Goal: at most 20 ms.
/// </summary>
[MemoryDiagnoser, MinColumn]
public class SceneLoadBench
{
    private HeadlessHost host = null!;
    private string content = "";
    private string text = "";

    public sealed class Spin : Component
    {
        public float speed = 1;
        public Vector3 axis = Vector3.UnitY;
        public bool reverse;
    }

    public sealed class Tint : Component
    {
        public string label = "";
        public int order;
        public List<float> steps = new();
    }

    public sealed class Link : Component
    {
        public GameObject? target;
        public Spin? spin;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        content = Path.Combine(host.DataDir, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        text = BigScene(500);
        File.WriteAllText(Path.Combine(content, "scenes", "Big.scene.yml"), text);
        host.UseContent(content);
        if (!host.LoadScene("Big")) throw new InvalidOperationException(string.Join("\n", Log.Lines));
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>What the game pays on the first load of a file: read, build, replace the previous scene, creation callbacks.</summary>
    [Benchmark]
    public bool Load500Objects_First()
    {
        host.Runtime.Service<TrapDummy.Engine.Data.ContentService>().Library.ForgetSceneDocuments();
        return host.LoadScene("Big");
    }

    /// <summary>A reload of the same file (a level restart): the parsed document is reused.</summary>
    [Benchmark]
    public bool Load500Objects_Reload() => host.LoadScene("Big");

    /// <summary>The YAML reading alone (YamlDotNet's node model), for comparison.</summary>
    [Benchmark]
    public int ParseOnly()
    {
        var s = new YamlDotNet.RepresentationModel.YamlStream();
        s.Load(new StringReader(text));
        return s.Documents.Count;
    }

    /// <summary>The YAML reading alone into the loader's own node tree (what a first load pays).</summary>
    [Benchmark]
    public int ParseToDataNodes() => TrapDummy.Engine.Data.YamlText.Load(text).Count;

    /// <summary>Reading and building the objects (no runtime, no callbacks).</summary>
    [Benchmark]
    public int BuildOnly()
    {
        var scene = new Scene("bench", live: false);
        new TrapDummy.Engine.Data.ContentLibrary(content).BuildScene("Big", scene);
        return scene.RootObjects.Count;
    }

    internal static string BigScene(int objects)
    {
        var sb = new StringBuilder("format: 1\nobjects:\n");
        var inv = CultureInfo.InvariantCulture;
        for (int i = 0; i < objects; i++)
        {
            // Groups of ten: a root and nine children, so paths and parents are exercised.
            string path = i % 10 == 0 ? $"Group{i / 10}" : $"Group{i / 10}/Item{i}";
            sb.Append(inv, $"  - path: {path}\n    layer: {i % 32}\n    position: [{i * 0.5f}, 1, {-i}]\n    rotation: [0, {i % 360}, 0]\n");
            sb.Append("    components:\n");
            sb.Append(inv, $"      - type: Spin\n        speed: {1 + i * 0.01f}\n        axis: [0, 0, 1]\n        reverse: {(i % 2 == 0 ? "true" : "false")}\n");
            sb.Append(inv, $"      - type: Tint\n        label: \"item {i}\"\n        order: {i}\n        steps: [0.1, 0.2, 0.3]\n");
            // Each object links to the one listed before it in its group (the root links to itself).
            string other = i % 10 <= 1 ? $"Group{i / 10}" : $"Group{i / 10}/Item{i - 1}";
            sb.Append(inv, $"      - type: Link\n        target: {other}\n        spin: {other}#Spin\n");
        }
        return sb.ToString();
    }
}
