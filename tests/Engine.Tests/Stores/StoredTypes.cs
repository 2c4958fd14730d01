using System.Collections;
using System.Globalization;
using System.Reflection;

namespace TrapDummy.Engine.Tests.Stores;

// Shapes of the values the game keeps, declared here because the engine's tests cannot see the game.
public enum SkinName
{
    Default, Clown, Panda, Santa, Cowboy, Pajama, Dino, Policeman, Cardboard, Streamer, Punk, Alien,
    Cheerleader, Mexican, Rugby, Diver, Pirate, Astronaut, Roller, Boxer, Cookie, Knight, Chemical, Rich,
}

public enum SkinSectionType { Head, Body, Legs }

public enum SkinSectionStatus { Locked, Unlocked, Purchased }

public enum TrapType { None, Saw, Flamethrower, BearTrap, Pistol, Spikes, Landmine, Grenade, Bow, Crossbow }

public enum SlotType { Locked, Regular, Trash }

public enum SpawnerState { Locked, Buyable, Unlocked }

public sealed record SkinSection(SkinName skinName, SkinSectionType skinSectionType);

/// <summary>A key with no equality of its own: two instances are different keys.</summary>
public sealed class PlainSection
{
    public SkinName skinName;
    public SkinSectionType skinSectionType;
}

public sealed class SlotSaveData
{
    public int slotID;
    public SlotType slotType;
    public TrapType trapType;
}

public sealed class TrapSpawnerSaveData
{
    public SpawnerState state;
    public TrapType trapType;
}

public sealed class Progress
{
    public int counter;
    public List<int> history = new();

    public static Progress Of(int n) => new() { counter = n, history = Enumerable.Range(1, n).ToList() };
}

internal static class Describe
{
    /// <summary>
    /// A text that differs whenever two values differ in type, content or order (floats by their bits),
    /// independent of the store's own encoding.
    /// </summary>
    public static string Of(object? v) => v switch
    {
        null => "null",
        float f => $"float:{BitConverter.SingleToInt32Bits(f):x8}",
        double d => $"double:{BitConverter.DoubleToInt64Bits(d):x16}",
        string s => $"string:\"{s}\"",
        Enum e => $"{e.GetType().Name}:{Convert.ToInt64(e, CultureInfo.InvariantCulture)}",
        IDictionary d => d.GetType().Name + "{" + string.Join(", ", Entries(d).Select(e => Of(e.Key) + " => " + Of(e.Value))) + "}",
        IEnumerable e => e.GetType().Name + "[" + string.Join(", ", e.Cast<object?>().Select(Of)) + "]",
        _ when v.GetType().IsPrimitive => $"{v.GetType().Name}:{Convert.ToString(v, CultureInfo.InvariantCulture)}",
        _ => v.GetType().Name + "{" + string.Join(", ",
            v.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name + "=" + Of(f.GetValue(v)))
                .Concat(v.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance)
                    .Where(p => p.GetIndexParameters().Length == 0).Select(p => p.Name + "=" + Of(p.GetValue(v))))) + "}",
    };

    private static IEnumerable<DictionaryEntry> Entries(IDictionary d)
    {
        var e = d.GetEnumerator();
        while (e.MoveNext()) yield return e.Entry;
    }
}
