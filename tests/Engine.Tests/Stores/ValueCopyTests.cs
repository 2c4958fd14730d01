/*
 * Checks that ValueCopy<T> copies mutable values field for field into new instances, and which
 * types it reports as immutable. The theory turns a case name into a value through Sample, copies
 * it through CopyOf, and compares the two as texts built by AllFields. The nested record types
 * supply the hard cases: inherited, private and read-only fields.
 */
using System.Reflection;
using TrapDummy.Engine.Stores;

namespace TrapDummy.Engine.Tests.Stores;

public sealed class ValueCopyTests
{
    public class BaseRecord
    {
        public int baseValue = 1;
        private string hidden = "h";
        public void SetHidden(string s) => hidden = s;
    }

    public sealed class DerivedRecord : BaseRecord
    {
        public SkinName skin;
        private float secret;
        public DerivedRecord() { }
        public DerivedRecord(float secret) => this.secret = secret;
    }

    public sealed class WithReadOnlyField(int fixedValue)
    {
        public readonly int fixedValue = fixedValue;
        public int changing;
    }

    private static object Sample(string name) => name switch
    {
        "derived with private fields" => MakeDerived(),
        "read-only field" => new WithReadOnlyField(4) { changing = 5 },
        "list of derived" => new List<DerivedRecord> { MakeDerived(), MakeDerived() },
        "array of plain sections" => new[] { new PlainSection { skinName = SkinName.Dino, skinSectionType = SkinSectionType.Legs } },
        _ => throw new ArgumentException(name),
    };

    private static DerivedRecord MakeDerived()
    {
        // Each value differs from its initializer (1, "h", 0), so a copy that only ran a
        // constructor would give a different text.
        var d = new DerivedRecord(2.5f) { baseValue = 9, skin = SkinName.Alien };
        d.SetHidden("changed");
        return d;
    }

    [Theory]
    [InlineData("derived with private fields")]
    [InlineData("read-only field")]
    [InlineData("list of derived")]
    [InlineData("array of plain sections")]
    public void MutableValues_AreCopiedFieldForField_IntoNewInstances(string name)
    {
        var value = Sample(name);
        // The type is known only at run time, so CopyOf is closed over value.GetType(), for
        // example List<DerivedRecord>.
        var copy = typeof(ValueCopyTests).GetMethod(nameof(CopyOf), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(value.GetType()).Invoke(null, [value])!;

        Assert.Equal(AllFields(value), AllFields(copy));
        Assert.NotSame(value, copy);
        // Equal texts would not reveal a shared element, so each one is also compared by
        // reference; arrays implement IList too.
        if (value is System.Collections.IList list)
            for (int i = 0; i < list.Count; i++) Assert.NotSame(list[i], ((System.Collections.IList)copy)[i]);
    }

    [Fact]
    public void FrozenRecords_AreHandedOutAsTheyAre()
    {
        Assert.True(ValueCopy<SkinSection>.IsImmutable);
        Assert.False(ValueCopy<PlainSection>.IsImmutable);
        Assert.False(ValueCopy<WithReadOnlyField>.IsImmutable);
    }

    private static T CopyOf<T>(T value) => ValueCopy<T>.Copy!(value);

    private static string AllFields(object? v)
    {
        if (v is null) return "null";
        if (v is System.Collections.IEnumerable e and not string) return "[" + string.Join(", ", e.Cast<object?>().Select(AllFields)) + "]";
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || v is string) return v.ToString()!;
        var parts = new List<string>();
        // GetFields on a derived type leaves out the private fields of its bases, so the loop
        // climbs the chain and takes each level's own fields: skin and secret first, then
        // baseValue and hidden.
        for (var c = t; c is not null && c != typeof(object); c = c.BaseType)
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                parts.Add($"{f.Name}={AllFields(f.GetValue(v))}");
        return t.Name + "{" + string.Join(", ", parts) + "}";
    }
}
