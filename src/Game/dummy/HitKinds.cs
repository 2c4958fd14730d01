using TrapDummy.Engine;

namespace TrapDummy.Game.DummyControl;

/// <summary>A trap that says its own hit kind, where its type name does not.</summary>
public interface IHitKind
{
    HitKind HitKind { get; }
}

/// <summary>
/// The hit kind of a trap and the colour of each kind. A trap names its kind by implementing <see cref="IHitKind"/>;
/// otherwise its type name decides, by the first word of the table it contains, so a new trap called "…Cannon" or
/// "…Arrow" sounds and looks right without a line here.
/// </summary>
public static class HitKinds
{
    private static readonly (string word, HitKind kind)[] ByName =
    [
        ("BoxingGlove", HitKind.Glove), ("Glove", HitKind.Glove), ("Punch", HitKind.Glove), ("Hammer", HitKind.Glove),
        ("Saw", HitKind.Saw),
        ("Blade", HitKind.Blade), ("Axe", HitKind.Blade), ("Knife", HitKind.Blade), ("Sword", HitKind.Blade),
        ("Spike", HitKind.Spike), ("Thorn", HitKind.Spike), ("Needle", HitKind.Spike),
        ("Flame", HitKind.Flame), ("Fire", HitKind.Flame), ("Burn", HitKind.Flame),
        ("Laser", HitKind.Laser), ("Beam", HitKind.Laser),
        ("Mine", HitKind.Explosion), ("Explosion", HitKind.Explosion), ("Bomb", HitKind.Explosion), ("Cannon", HitKind.Explosion),
        ("Rocket", HitKind.Explosion), ("Grenade", HitKind.Explosion), ("Barrel", HitKind.Explosion), ("Dynamite", HitKind.Explosion),
        ("Explosive", HitKind.Explosion),
        ("Arrow", HitKind.Arrow), ("Bow", HitKind.Arrow), ("Bolt", HitKind.Arrow),
        ("Bullet", HitKind.Bullet), ("Gun", HitKind.Bullet), ("Turret", HitKind.Bullet), ("Rifle", HitKind.Bullet), ("Pistol", HitKind.Bullet),
        ("Projectile", HitKind.Bullet),
        ("Electr", HitKind.Electric), ("Tesla", HitKind.Electric), ("Shock", HitKind.Electric), ("Spark", HitKind.Electric),
        ("BearTrap", HitKind.BearTrap), ("Jaw", HitKind.BearTrap),
    ];

    private static readonly Dictionary<Type, HitKind> cache = new();

    static HitKinds() => StaticState.Register(cache.Clear);

    /// <summary>The kind of hit <paramref name="source"/> deals; <see cref="HitKind.Blunt"/> for none or an unknown trap.</summary>
    public static HitKind Of(object? source)
    {
        if (source is null || source is EngineObject e && !e) return HitKind.Blunt;
        if (source is IHitKind own) return own.HitKind;
        var type = source.GetType();
        if (!cache.TryGetValue(type, out var kind)) cache[type] = kind = OfName(type.Name);
        return kind;
    }

    /// <summary>The kind of a component by its type name, or where that says nothing, by the name of its object or
    /// the nearest ancestor whose name does (a shared component on a trap named "Flamethrower").</summary>
    public static HitKind OfObject(Component c)
    {
        var kind = OfName(c.GetType().Name);
        for (var t = c ? c.Transform : null; kind == HitKind.Blunt && t is not null; t = t.Parent)
            kind = OfName(t.GameObject.Name);
        return kind;
    }

    /// <summary>The kind a type name stands for (the first table word it contains, in table order).</summary>
    public static HitKind OfName(string typeName)
    {
        foreach (var (word, kind) in ByName)
            if (typeName.Contains(word, StringComparison.OrdinalIgnoreCase)) return kind;
        return HitKind.Blunt;
    }

    /// <summary>The kind a source file stands for, by its name without folder and extension (either slash).</summary>
    public static HitKind OfFile(string? path)
    {
        if (string.IsNullOrEmpty(path)) return HitKind.Blunt;
        int slash = path.LastIndexOfAny(['/', '\\']);
        var name = path[(slash + 1)..];
        int dot = name.IndexOf('.');
        return OfName(dot >= 0 ? name[..dot] : name);
    }

    /// <summary>The colour of a kind's particles and popup: danger red and orange, beams cyan, electricity yellow, metal sparks pale gold.</summary>
    public static Color ColorOf(HitKind kind) => kind switch
    {
        HitKind.Glove => Hex(0xE8413A),
        HitKind.Saw => Hex(0xFFF04A),
        HitKind.Blade => Hex(0xFF8A2F),
        HitKind.Spike => Hex(0xE8413A),
        HitKind.Flame => Hex(0xFF8A2F),
        HitKind.Laser => Hex(0x3FF0FF),
        HitKind.Explosion => Hex(0xFF8A2F),
        HitKind.Bullet => Hex(0xFFE7A0),
        HitKind.Arrow => Hex(0xFF8A2F),
        HitKind.Electric => Hex(0xFFF04A),
        HitKind.BearTrap => Hex(0xFFE7A0),
        _ => Hex(0xF3E2B0), // the dummy's own stuffing
    };

    private static Color Hex(uint rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
}
