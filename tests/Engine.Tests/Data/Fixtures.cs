using System.Numerics;
using TrapDummy.Engine.Data;

namespace TrapDummy.Engine.Tests.Data;

public enum Mood { Calm, Angry }

[Flags]
public enum Sides { None = 0, Left = 1, Right = 2 }

/// <summary>A colour-shaped struct: the loader reads it from "#RRGGBB" or [r, g, b(, a)].</summary>
public struct Paint
{
    public float r, g, b, a;
}

/// <summary>Shaped like the physics layer's mask: one int of layer bits.</summary>
public struct TestMask
{
    public int value;
}

public sealed class Stage
{
    public string name = "";
    public int level;
}

public readonly record struct Step(int Index, float Delay);

public sealed record Stop(string Name, int Order = 7);

public sealed class GearSettings : SettingsAsset
{
    public float torque = 1;
    public GearSettings? fallback;
    public List<string> names = new();
}

/// <summary>Holds one field of each kind the file format supports.</summary>
public sealed class Gear : Component
{
    public float speed = 1;
    public int teeth;
    public bool spinning;
    public string label = "";
    public Mood mood;
    public Sides sides;
    public Vector3 offset;
    public Vector2 size;
    public Quaternion tilt = Quaternion.Identity;
    public Paint paint;
    public TestMask hits;
    public TestMask misses;
    public List<int> steps = new();
    public float[] weights = Array.Empty<float>();
    public List<Step> schedule = new();
    public Stop? stop;
    public Stage stage = new();
    public Dictionary<string, int> counts = new();
    public GameObject? target;
    public Gear? partner;
    public Transform? anchor;
    public GearSettings? settings;
    public GameObject? prefab;
    public Gear? prefabGear;
    public List<Gear> chain = new();
    [Field] private int secret = 0; // set only by the loader: the fixture checks private data fields are read
    [NonSerialized] public int notData;
    public ComponentEvent onTurn = new();
    public readonly ComponentEvent<int> onScore = new();

    public int Secret => secret;
}

/// <summary>Target of wiring; records what reached it.</summary>
public sealed class Counter : Component
{
    public readonly List<string> Calls = new();

    [Wirable] public void Hit() => Calls.Add("Hit");
    [Wirable] public void Add(int n) => Calls.Add($"Add({n})");
    [Wirable] public void Say(string s) => Calls.Add($"Say({s})");
    [Wirable] public void Feel(Mood m) => Calls.Add($"Feel({m})");
    [Wirable] public bool Check() { Calls.Add("Check"); return true; }
    [Wirable] public void Two(int a, int b) => Calls.Add("Two");
    [Wirable] public void Push(Vector2 v) => Calls.Add($"Push({v.X},{v.Y})");
    public void NotWirable() => Calls.Add("NotWirable");
}

/// <summary>Shares its short name with the engine's camera, which must still win.</summary>
public static class Shadow
{
    public sealed class Camera : Component { }
}

public static class TwinA
{
    public sealed class Twin : Component { }
}

public static class TwinB
{
    public sealed class Twin : Component { }
}

/// <summary>A throwaway content folder inside the test's data folder.</summary>
public sealed class ContentFolder
{
    public ContentFolder(HeadlessHost host)
    {
        Root = Path.Combine(host.DataDir, "content");
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
    }

    public string Root { get; }

    public ContentFolder Write(string relative, string text)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public ContentLibrary Library() => new(Root);
}
