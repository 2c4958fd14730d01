/*
 * Reads one parsed YAML node as a value of a requested .NET type and records an error at the node
 * when it does not fit. TryRead is the hub: it settles null, then picks a reader by type, and the
 * readers for lists, dictionaries and records call TryRead again for their parts. The readers
 * share one error list, the content library and an optional object scope, and they carry on after
 * a bad part so that a single pass can report several problems. Callers must go by the returned
 * bool, because a null value can be a good result. RecordMembers supplies, once per type, the
 * members or the constructor that record reading fills.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using YamlDotNet.Core;

namespace TrapDummy.Engine.Data;

/// <summary>The objects a file's references may name: those of the file itself (after template copies).</summary>
internal interface IObjectScope
{
    /// <summary>
    /// Returns null when the path names no object; the reader turns that into an error at the node
    /// that held the path.
    /// </summary>
    GameObject? FindObject(string path);
}

/// <summary>
/// Turns a YAML node into a value of a field's type, adding an issue (with the node's line and column)
/// when the node does not fit. Object and component references are looked up in the file's scope;
/// settings assets and templates are loaded through the library.
/// </summary>
internal sealed class ValueReader
{
    private readonly DataErrors errors;
    private readonly ContentLibrary library;
    /// <summary>
    /// Null when there are no scene objects to refer to. References to templates by file path still
    /// work then, but FindObject refuses an object path.
    /// </summary>
    private readonly IObjectScope? scope;

    public ValueReader(DataErrors errors, ContentLibrary library, IObjectScope? scope)
    {
        this.errors = errors;
        this.library = library;
        this.scope = scope;
    }

    /// <summary>
    /// The order of the tests matters: special types such as vectors, colours, references and lists
    /// must be caught before the last line, which reads whatever is left as a record of named
    /// fields. A new special type therefore needs its test above that fallback.
    /// </summary>
    public bool TryRead(DataNode node, Type type, out object? value)
    {
        value = null;
        var nullable = Nullable.GetUnderlyingType(type);
        // Null is settled before any type test. Reference types and Nullable types take it and
        // give a true result with a null value, while an int or a struct reports an error.
        if (node is ScalarNode s0 && IsNull(s0))
        {
            if (!type.IsValueType || nullable is not null) return true;
            return Fail(node, $"expected {Describe(type)}, found null");
        }
        // With null out of the way, an int? is read just like an int; reflection stores the boxed
        // int in the nullable field.
        if (nullable is not null) type = nullable;

        // Any scalar will do for a text field, so an unquoted 12 is read as the text "12".
        if (type == typeof(string)) return Scalar(node, type, out var str) && Set(str, out value);
        if (type == typeof(bool))
        {
            if (!Scalar(node, type, out var b)) return false;
            switch (b)
            {
                case "true" or "True" or "TRUE": value = true; return true;
                case "false" or "False" or "FALSE": value = false; return true;
            }
            return Fail(node, $"expected true or false, found \"{b}\"");
        }
        if (type.IsEnum) return ReadEnum(node, type, out value);
        if (IsInteger(type)) return ReadInteger(node, type, out value);
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            if (!ReadNumber(node, type, out var d)) return false;
            // The cast to object lets each branch be boxed as its own type. A shared numeric type
            // would widen the float to a double, which reflection will not store in a float field.
            value = type == typeof(float) ? (float)d : type == typeof(double) ? d : (object)(decimal)d;
            return true;
        }
        if (type == typeof(Vector2)) return ReadFloats(node, type, 2, 2, out var f2) && Set(new Vector2(f2[0], f2[1]), out value);
        if (type == typeof(Vector3)) return ReadFloats(node, type, 3, 3, out var f3) && Set(new Vector3(f3[0], f3[1], f3[2]), out value);
        if (type == typeof(Vector4)) return ReadFloats(node, type, 4, 4, out var f4) && Set(new Vector4(f4[0], f4[1], f4[2], f4[3]), out value);
        if (type == typeof(Quaternion)) return ReadRotation(node, out value);
        // Colours and masks are known by the shape of the struct, not by a fixed type. They are
        // tested here because the record reader at the end would otherwise demand a mapping for
        // them.
        var shape = StructShape.Of(type);
        if (shape.Colour is { } channels) return ReadColour(node, type, channels, out value);
        if (shape.Mask is { } bits) return ReadMask(node, type, bits, out value);

        if (type == typeof(GameObject)) return ReadObject(node, out value);
        if (typeof(Component).IsAssignableFrom(type)) return ReadComponent(node, type, out value);
        if (typeof(SettingsAsset).IsAssignableFrom(type)) return ReadAsset(node, type, out value);
        if (type == typeof(UI.Sprite)) return ReadSprite(node, out value);
        if (typeof(IWiredEvent).IsAssignableFrom(type)) return Fail(node, "an event is bound in the wiring: list, not given a value");

        // Elements are gathered in a list first, and the array is made only when all of them were
        // read, so its length equals the number of items in the file.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var et = type.GetElementType()!;
            if (!ReadList(node, type, et, out var items)) return false;
            var arr = Array.CreateInstance(et, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            value = arr;
            return true;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            var args = type.GetGenericArguments();
            if (def == typeof(List<>))
            {
                if (!ReadList(node, type, args[0], out var items)) return false;
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var it in items) list.Add(it);
                value = list;
                return true;
            }
            if (def == typeof(Dictionary<,>)) return ReadDictionary(node, type, args[0], args[1], out value);
        }
        // An interface field holds a reference to a component that implements the interface.
        // Collection interfaces are refused with advice, since nothing here says which concrete
        // collection to make; List and Dictionary fields have been dealt with above.
        if (type.IsInterface)
        {
            if (typeof(IEnumerable).IsAssignableFrom(type)) return Fail(node, $"a field of type {type.Name} cannot be read from a file; use a List or an array");
            return ReadComponent(node, type, out value);
        }
        // The numeric types and bool have returned by now, so the primitives caught here are
        // others such as char. Abstract classes and plain object are refused because there is no
        // concrete type to create.
        if (type.IsPrimitive || type.IsPointer || typeof(Delegate).IsAssignableFrom(type) || type.IsAbstract || type == typeof(object))
            return Fail(node, $"a field of type {type.Name} cannot be read from a file");
        return ReadRecord(node, type, out value);
    }

    // ---- scalars ------------------------------------------------------------------------------------

    private static bool Set<T>(T v, out object? value)
    {
        // Returning true lets a caller chain this after a check with &&, so the value is set only
        // when the check passed.
        value = v;
        return true;
    }

    /// <summary>
    /// The style test keeps quoted text apart from null: a plain null counts as null, while "null"
    /// in quotes stays a four-letter text.
    /// </summary>
    internal static bool IsNull(ScalarNode s) =>
        s.Style == ScalarStyle.Plain && s.Value is "~" or "null" or "Null" or "NULL" or "" or null;

    private bool Scalar(DataNode node, Type type, out string text)
    {
        // The type is used only to word the error; the text is handed over unconverted for the
        // caller to parse.
        if (node is ScalarNode s)
        {
            text = s.Value ?? "";
            return true;
        }
        text = "";
        return Fail(node, $"expected {Describe(type)}, found {Found(node)}");
    }

    private bool Fail(DataNode node, string message)
    {
        // The result is false every time, so a caller can write "return Fail(...)" to stop, or "ok
        // = Fail(...)" to note the problem and go on with the next part.
        errors.Add(node, message);
        return false;
    }

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) ||
        t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort);

    /// <summary>
    /// Parsing goes through decimal, which holds the whole range of both long and ulong exactly, so
    /// one path serves every integer type. Only a leading sign is allowed: "12.0", "1e3" and
    /// "1,000" are refused as not being whole numbers.
    /// </summary>
    private bool ReadInteger(DataNode node, Type type, out object? value)
    {
        value = null;
        if (!Scalar(node, type, out var text)) return false;
        if (!decimal.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var d))
            return Fail(node, $"expected {Describe(type)}, found \"{text}\"");
        // A number can be well formed and still not fit. For a byte field, "300" parses as a
        // decimal and then overflows in ChangeType, which gives the range message; "-1" for a uint
        // ends the same way.
        try
        {
            value = Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            return Fail(node, $"{text} is out of range for {Describe(type)}");
        }
    }

    private bool ReadNumber(DataNode node, Type type, out double value)
    {
        value = 0;
        if (!Scalar(node, type, out var text)) return false;
        // Infinity and NaN are refused. The extra float test catches numbers that only a double
        // can hold: "1e39" is finite as a double but becomes infinite as a float.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) || !double.IsFinite(value) ||
            (type == typeof(float) && !float.IsFinite((float)value)))
            return Fail(node, $"expected {Describe(type)}, found \"{text}\"");
        return true;
    }

    /// <summary>Whether an enum type takes a list of flags, and its values by name: data files name enum values
    /// thousands of times in a level, and asking reflection each time was a good part of reading one.</summary>
    private sealed record EnumNames(bool Flags, Dictionary<string, object> Values);

    /// <summary>
    /// Shared by all readers in the process, so it is used only under its lock.
    /// </summary>
    private static readonly Dictionary<Type, EnumNames> enumNames = new();

    private static EnumNames NamesOf(Type type)
    {
        lock (enumNames)
        {
            if (enumNames.TryGetValue(type, out var e)) return e;
            var values = new Dictionary<string, object>(StringComparer.Ordinal);
            // Keys are compared by exact case, and each value is kept boxed in its enum type,
            // ready to hand out without parsing again.
            foreach (var name in Enum.GetNames(type)) values[name] = Enum.Parse(type, name);
            enumNames[type] = e = new EnumNames(type.IsDefined(typeof(FlagsAttribute)), values);
            return e;
        }
    }

    private bool ReadEnum(DataNode node, Type type, out object? value)
    {
        value = null;
        var known = NamesOf(type);
        bool flags = known.Flags;
        // A flags enum may be written as a list whose items are read by this same method and
        // joined with OR: with A = 1 and C = 4, [A, C] gives 5. A single name needs no list. An
        // enum without the flags attribute gets an error for a list.
        if (flags && node is SequenceNode seq)
        {
            ulong bits = 0;
            bool ok = true;
            foreach (var item in seq.Children)
            {
                if (ReadEnum(item, type, out var one)) bits |= Convert.ToUInt64(one, CultureInfo.InvariantCulture);
                else ok = false;
            }
            if (ok) value = Enum.ToObject(type, bits);
            return ok;
        }
        if (!Scalar(node, type, out var text)) return false;
        // Only names are looked up, so a number written for an enum value is not found and is
        // reported like a misspelt name.
        if (known.Values.TryGetValue(text, out value)) return true;
        var near = Suggest.Closest(text, Enum.GetNames(type));
        return Fail(node, $"\"{text}\" is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})" + (near is null ? "" : $"; did you mean \"{near}\"?"));
    }

    /// <summary>
    /// The caller sets how many numbers are allowed and can tell from the array's length which form
    /// was written. On failure the array may hold zeros for the bad entries, so it must not be
    /// used.
    /// </summary>
    private bool ReadFloats(DataNode node, Type type, int min, int max, out float[] values)
    {
        values = Array.Empty<float>();
        if (node is not SequenceNode seq || seq.Children.Count < min || seq.Children.Count > max)
            return Fail(node, $"expected {Describe(type)}, found {Found(node)}");
        values = new float[seq.Children.Count];
        bool ok = true;
        for (int i = 0; i < values.Length; i++)
        {
            if (ReadNumber(seq.Children[i], typeof(float), out var d)) values[i] = (float)d;
            else ok = false;
        }
        return ok;
    }

    /// <summary>Rotations are Euler degrees [x, y, z] (applied z, then x, then y), or a quaternion [x, y, z, w].</summary>
    internal bool ReadRotation(DataNode node, out object? value)
    {
        value = null;
        if (!ReadFloats(node, typeof(Quaternion), 3, 4, out var f)) return false;
        // The number of entries decides the meaning: [0, 90, 0] is three angles in degrees, while
        // [0, 0, 0, 1] is a quaternion.
        if (f.Length == 3) value = EulerMath.FromEuler(f[0], f[1], f[2]);
        else
        {
            var q = new Quaternion(f[0], f[1], f[2], f[3]);
            // Normalising divides by the length, so a length near zero has no usable direction and
            // is refused first. Other lengths are scaled to 1: [0, 0, 0, 2] becomes [0, 0, 0, 1].
            if (q.Length() < 1e-6f) return Fail(node, "a rotation quaternion must not be zero");
            value = Quaternion.Normalize(q);
        }
        return true;
    }

    // Every reference and list value passes these checks, so what they find is kept per type.
    private sealed record StructShape(FieldInfo[]? Colour, FieldInfo? Mask)
    {
        /// <summary>
        /// Safe to fill from several threads. Two of them may work out the same type at once, but
        /// the result depends on the type alone, so either copy will do.
        /// </summary>
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, StructShape> known = new();

        public static StructShape Of(Type type) => known.GetOrAdd(type, t => new StructShape(ColourFields(t), MaskField(t)));
    }

    /// <summary>A colour is a struct of exactly the fields r, g, b, a (all float 0–1, or all byte 0–255).</summary>
    private static FieldInfo[]? ColourFields(Type type)
    {
        if (!type.IsValueType || type.IsPrimitive || type.IsEnum) return null;
        var fs = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        if (fs.Length != 4) return null;
        // The fields are put in r, g, b, a order whatever their order in the struct and whatever
        // the case of their names. ReadColour relies on this when it matches channels to numbers
        // by index.
        var ordered = new[] { "r", "g", "b", "a" }
            .Select(n => fs.FirstOrDefault(f => string.Equals(f.Name, n, StringComparison.OrdinalIgnoreCase)))
            .ToArray();
        if (ordered.Any(f => f is null)) return null;
        var ft = ordered[0]!.FieldType;
        if ((ft != typeof(float) && ft != typeof(byte)) || ordered.Any(f => f!.FieldType != ft)) return null;
        return ordered!;
    }

    private bool ReadColour(DataNode node, Type type, FieldInfo[] channels, out object? value)
    {
        value = null;
        bool bytes = channels[0].FieldType == typeof(byte);
        // Alpha starts fully opaque, at 255 or 1, so the three-part forms can leave it out. The
        // other parts are overwritten below.
        var parts = new double[] { 0, 0, 0, bytes ? 255 : 1 };
        if (node is ScalarNode s && (s.Value ?? "").StartsWith('#'))
        {
            var hex = s.Value!.Substring(1);
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _))
                return Fail(node, $"expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)], found \"{s.Value}\"");
            for (int i = 0; i < hex.Length / 2; i++)
            {
                // Each pair of hex digits is one channel from 0 to 255, divided by 255 for float
                // colours. "#FF8000" gives 255, 128, 0 for bytes, or about 1, 0.502, 0 for floats,
                // with the opaque alpha from above.
                int b = int.Parse(hex.AsSpan(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                parts[i] = bytes ? b : b / 255.0;
            }
        }
        else
        {
            if (node is not SequenceNode seq || seq.Children.Count is < 3 or > 4)
                return Fail(node, $"expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)], found {Found(node)}");
            bool ok = true;
            for (int i = 0; i < seq.Children.Count; i++)
            {
                // Byte channels must be whole and in range here, because the cast to byte below
                // would silently drop a fraction such as 12.5. Each channel gets its own error at
                // its own place.
                if (!ReadNumber(seq.Children[i], typeof(float), out parts[i])) ok = false;
                else if (bytes && (parts[i] < 0 || parts[i] > 255 || parts[i] != Math.Floor(parts[i])))
                    ok = Fail(seq.Children[i], $"a {type.Name} channel is a whole number 0–255, found {parts[i].ToString(CultureInfo.InvariantCulture)}");
            }
            if (!ok) return false;
        }
        // The struct stays boxed while its fields are set. Reflection changes the object it is
        // given, so setting fields through an unboxed variable would change a temporary copy and
        // lose the values.
        object boxed = Activator.CreateInstance(type)!;
        for (int i = 0; i < 4; i++)
            channels[i].SetValue(boxed, bytes ? (object)(byte)parts[i] : (float)parts[i]);
        value = boxed;
        return true;
    }

    /// <summary>A layer mask is a struct named "…Mask" holding one int field "value" (bit n = layer n).</summary>
    private static FieldInfo? MaskField(Type type)
    {
        if (!type.IsValueType || !type.Name.EndsWith("Mask", StringComparison.Ordinal)) return null;
        var fs = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return fs.Length == 1 && fs[0].Name == "value" && fs[0].FieldType == typeof(int) ? fs[0] : null;
    }

    /// <summary>A mask is written as its number, or as a list of layer names and numbers: [ragdoll, 12].</summary>
    private bool ReadMask(DataNode node, Type type, FieldInfo bits, out object? value)
    {
        value = null;
        int mask = 0;
        // The two forms mean different things: the list [12] sets bit 12, giving 4096, while the
        // bare number 12 is taken as the bits themselves, which are layers 2 and 3. [0, 3] gives 1
        // + 8 = 9.
        if (node is SequenceNode seq)
        {
            bool ok = true;
            foreach (var item in seq.Children)
            {
                // An item is tried as a number first and looked up as a layer name only if it is
                // not all digits. The range test covers both, since a shift of an int uses only
                // the low five bits of the count and 32 would wrap round to layer 0.
                if (item is ScalarNode { Value: { } t } &&
                    (int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || LayerNames.TryGet(t, out n)) && n is >= 0 and <= 31)
                    mask |= 1 << n;
                else ok = Fail(item, $"expected a layer name or a layer number 0–31, found {Found(item)}");
            }
            if (!ok) return false;
        }
        else if (!ReadInteger(node, typeof(int), out var whole)) return false;
        else mask = (int)whole!;
        object boxed = Activator.CreateInstance(type)!;
        bits.SetValue(boxed, mask);
        value = boxed;
        return true;
    }

    // ---- collections and records ---------------------------------------------------------------------

    private bool ReadList(DataNode node, Type listType, Type elementType, out List<object?> items)
    {
        items = new List<object?>();
        if (node is not SequenceNode seq) return Fail(node, $"expected a list ([a, b] or lines starting with \"- \") of {Describe(elementType)}, found {Found(node)}");
        bool ok = true;
        // Reading goes on after a bad item so that later ones are checked too. Bad items are left
        // out, which shifts the positions of the rest, so callers drop the list when the result is
        // false.
        foreach (var child in seq.Children)
        {
            if (TryRead(child, elementType, out var v)) items.Add(v);
            else ok = false;
        }
        return ok;
    }

    private bool ReadDictionary(DataNode node, Type type, Type keyType, Type valueType, out object? value)
    {
        value = null;
        if (node is not MappingNode map) return Fail(node, $"expected a mapping of {Describe(keyType)} to {Describe(valueType)}, found {Found(node)}");
        var dict = (IDictionary)Activator.CreateInstance(type)!;
        bool ok = true;
        foreach (var (k, v) in map.Children)
        {
            if (!TryRead(k, keyType, out var key) || key is null) { ok = false; continue; }
            // Keys are compared after conversion, not as written: for an int key, 1 and 01 are the
            // same key, and the second is an error.
            if (dict.Contains(key)) { ok = Fail(k, $"duplicate key \"{k}\""); continue; }
            if (TryRead(v, valueType, out var val)) dict[key] = val;
            else ok = false;
        }
        // The dictionary is handed out even when some entries failed and then holds only the good
        // ones; the returned bool says whether it is complete.
        value = dict;
        return ok;
    }

    private bool ReadRecord(DataNode node, Type type, out object? value)
    {
        value = null;
        if (node is not MappingNode map) return Fail(node, $"expected a mapping of {type.Name} fields, found {Found(node)}");
        var members = RecordMembers.Of(type);
        // A type that needs constructor arguments cannot be created empty and filled in
        // afterwards, so its values are collected first and passed together.
        if (members.Constructor is { } ctor) return ReadByConstructor(map, type, ctor, out value);
        object instance;
        try { instance = Activator.CreateInstance(type)!; }
        catch (Exception e) when (e is TargetInvocationException or MissingMethodException)
        {
            return Fail(node, $"cannot make a {type.Name}: {(e.InnerException ?? e).Message}");
        }
        // Keys missing from the file are not an error: those members keep what the parameterless
        // constructor gave them, or zero in a struct without one.
        bool ok = true;
        foreach (var (k, v) in map.Children)
        {
            if (ContentLibrary.KeyName(k) is not { } name)
            {
                ok = Fail(k, "expected a field name");
                continue;
            }
            if (!members.ByName.TryGetValue(name, out var m))
            {
                ok = Fail(k, UnknownField(type, name, members.ByName.Keys));
                continue;
            }
            if (!TryRead(v, m.Type, out var mv)) { ok = false; continue; }
            // Reflection wraps an exception thrown inside a property setter, so the inner message
            // is the one shown to the designer, at the value that was refused.
            try { m.Set(instance, mv); }
            catch (TargetInvocationException e) { ok = Fail(v, $"{type.Name}.{name} refused the value: {e.InnerException?.Message}"); }
        }
        value = instance;
        return ok;
    }

    private bool ReadByConstructor(MappingNode map, Type type, ConstructorInfo ctor, out object? value)
    {
        value = null;
        var ps = ctor.GetParameters();
        var args = new object?[ps.Length];
        // Marks the parameters named in the file. An argument of null cannot serve for this,
        // because null may be what the file gave.
        var given = new bool[ps.Length];
        bool ok = true;
        foreach (var (k, v) in map.Children)
        {
            if (ContentLibrary.KeyName(k) is not { } name)
            {
                ok = Fail(k, "expected a field name");
                continue;
            }
            // Parameters are matched by exact name and case, so the keys in the file must be spelt
            // like the constructor's parameters.
            int i = Array.FindIndex(ps, p => string.Equals(p.Name, name, StringComparison.Ordinal));
            if (i < 0)
            {
                ok = Fail(k, UnknownField(type, name, ps.Select(p => p.Name!)));
                continue;
            }
            given[i] = true;
            if (TryRead(v, ps[i].ParameterType, out var a)) args[i] = a;
            else ok = false;
        }
        // Parameters the file left out take their declared default, else the zero value of a value
        // type, else null. For (string A, bool B, int C = 3) with only A given, B is false and C
        // is 3.
        for (int i = 0; i < ps.Length; i++)
        {
            if (given[i]) continue;
            if (ps[i].HasDefaultValue) args[i] = ps[i].DefaultValue;
            else if (ps[i].ParameterType.IsValueType) args[i] = Activator.CreateInstance(ps[i].ParameterType);
        }
        // The constructor runs only when every given value was read, so it does not see a gap left
        // by an error already reported.
        if (!ok) return false;
        try { value = ctor.Invoke(args); }
        catch (TargetInvocationException e)
        {
            return Fail(map, $"cannot make a {type.Name}: {e.InnerException?.Message}");
        }
        return true;
    }

    internal static string UnknownField(Type type, string name, IEnumerable<string> known)
    {
        // A public field kept out of the data is what the game changes while playing: say so rather than
        // suggest a near name, so the designer learns the value cannot be set from a file at all.
        if (type.GetField(name, BindingFlags.Instance | BindingFlags.Public) is { } f && f.GetCustomAttribute<NonSerializedAttribute>() is not null)
            return $"{type.Name} has no field \"{name}\" that a file can set: it is runtime state, changed by the game while it plays";
        var near = Suggest.Closest(name, known);
        return $"{type.Name} has no field \"{name}\"" + (near is null ? "" : $" (did you mean \"{near}\"?)");
    }

    // ---- references ----------------------------------------------------------------------------------

    private static bool IsFilePath(string text) => text.EndsWith(".yml", StringComparison.Ordinal) || text.EndsWith(".yaml", StringComparison.Ordinal);

    private bool ReadObject(DataNode node, out object? value)
    {
        value = null;
        if (!Scalar(node, typeof(GameObject), out var text)) return false;
        // The ending decides the kind of reference: text ending in .yml or .yaml is a template
        // file to load through the library, and any other text is the path of an object in the
        // current file.
        if (IsFilePath(text))
        {
            value = library.TemplateFor(text, errors, node);
            return value is not null;
        }
        if (text.Contains('#')) return Fail(node, $"\"{text}\" names a component; this field holds an object, so write the path alone");
        return FindObject(node, text, out value);
    }

    private bool FindObject(DataNode node, string path, out object? value)
    {
        value = null;
        // The missing scope is reported apart from a missing object, because here no spelling of
        // the path could work.
        if (scope is null) return Fail(node, $"a settings asset cannot refer to the scene object \"{path}\"; refer to a template file instead");
        value = scope.FindObject(path);
        return value is not null || Fail(node, $"no object \"{path}\" in this file");
    }

    private bool ReadComponent(DataNode node, Type fieldType, out object? value)
    {
        value = null;
        if (!Scalar(node, fieldType, out var text)) return false;
        GameObject? go;
        // The type to search for starts as the field's own type and is narrowed only when the
        // reference names a more specific one after '#'.
        Type wanted = fieldType;
        if (IsFilePath(text))
        {
            go = library.TemplateFor(text, errors, node);
            if (go is null) return false;
        }
        else
        {
            // "crate/lid#Hinge" splits at the first '#' into the object path "crate/lid" and the
            // component type "Hinge". Without a '#', the whole text is the path and the field's
            // type alone picks the component.
            int hash = text.IndexOf('#');
            var path = hash < 0 ? text : text[..hash];
            if (hash >= 0)
            {
                var named = DataTypes.Find(text[(hash + 1)..], typeof(Component), out var error);
                if (named is null) return Fail(node, error!);
                // The named type may be narrower or broader than the field's. A narrower one
                // becomes the type searched for; a broader one is accepted, but the search keeps
                // to the field's type. Types related in neither direction are refused before the
                // object is looked up.
                if (!fieldType.IsAssignableFrom(named) && !named.IsAssignableFrom(fieldType))
                    return Fail(node, $"\"{text}\": a {named.Name} is not a {fieldType.Name}");
                if (fieldType.IsAssignableFrom(named)) wanted = named;
            }
            if (!FindObject(node, path, out var o)) return false;
            go = (GameObject)o!;
        }
        value = go.GetComponent(wanted);
        if (value is null) return Fail(node, $"\"{text}\" has no {wanted.Name} component");
        if (!fieldType.IsInstanceOfType(value)) return Fail(node, $"\"{text}\": its {value.GetType().Name} is not a {fieldType.Name}");
        return true;
    }

    private bool ReadAsset(DataNode node, Type type, out object? value)
    {
        value = null;
        if (!Scalar(node, type, out var text)) return false;
        // Settings assets live in files of their own, so an object path cannot be meant here, and
        // the scope is not consulted.
        if (!IsFilePath(text)) return Fail(node, $"expected the content path of a {type.Name} asset file (settings/….asset.yml), found \"{text}\"");
        value = library.AssetFor(text, type, errors, node);
        return value is not null;
    }

    /// <summary>Whether a content file named by data is there; otherwise one error at the value saying what was expected.</summary>
    public bool ContentFileExists(DataNode node, string path, ContentFileAttribute named)
    {
        // The checks below run from cheap to costly and stop at the first failure: blank path,
        // badly formed path, wrong ending, then the disk. The later ones use the normalised path,
        // so the ending and the file are tested on the same text.
        string expected = $"{named.What}: a *{named.Extension} file in the content folder";
        if (string.IsNullOrWhiteSpace(path)) return Fail(node, $"expected {expected}, found nothing");
        var problem = ContentLibrary.NormalizePath(path, out var rel);
        if (problem is not null) return Fail(node, $"{problem}; expected {expected}");
        if (!rel.EndsWith(named.Extension, StringComparison.Ordinal)) return Fail(node, $"\"{rel}\" is not a *{named.Extension} file; expected {expected}");
        if (!File.Exists(library.FullPath(rel))) return Fail(node, $"missing file \"{rel}\"; expected {expected}");
        return true;
    }

    // Sprites are drawn by code, so data names them.
    private bool ReadSprite(DataNode node, out object? value)
    {
        value = null;
        // This check holds in a rehearsal too, so a list or mapping is still an error there. The
        // name itself is not looked up in a rehearsal, and the result is then true with a null
        // value.
        if (!Scalar(node, typeof(UI.Sprite), out var name)) return false;
        // A rehearsal's objects are thrown away, and the sprite tables belong to the main thread.
        if (library.IsRehearsal) return true;
        if (!UI.SpriteLibrary.Has(name))
        {
            var near = Suggest.Closest(name, UI.SpriteLibrary.Names);
            return Fail(node, $"unknown sprite \"{name}\"" + (near is null ? "" : $" (did you mean \"{near}\"?)"));
        }
        value = UI.SpriteLibrary.Get(name);
        return true;
    }

    // ---- messages ------------------------------------------------------------------------------------

    internal static string Found(DataNode node) => node switch
    {
        ScalarNode s => $"\"{s.Value}\"",
        SequenceNode => "a list",
        MappingNode => "a mapping",
        _ => "nothing",
    };

    internal static string Describe(Type t)
    {
        // The phrases returned here complete "expected …" in error messages. An int? is described
        // as an int, and the tests for exact types come before those for whole families, with the
        // bare type name as the last resort.
        if (Nullable.GetUnderlyingType(t) is { } u) return Describe(u);
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "a number";
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(sbyte)) return "a whole number";
        if (t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(byte)) return "a whole number ≥ 0";
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(string)) return "a text";
        if (t == typeof(Vector2)) return "[x, y]";
        if (t == typeof(Vector3)) return "[x, y, z]";
        if (t == typeof(Vector4)) return "[x, y, z, w]";
        if (t == typeof(Quaternion)) return "a rotation [x, y, z] in degrees";
        if (t == typeof(GameObject)) return "an object path or a template path";
        if (t == typeof(UI.Sprite)) return "a sprite name";
        if (t.IsEnum) return $"a {t.Name} name";
        if (typeof(Component).IsAssignableFrom(t)) return $"a reference to a {t.Name} (path or path#Type)";
        if (typeof(SettingsAsset).IsAssignableFrom(t)) return $"the path of a {t.Name} asset file";
        return $"a {t.Name}";
    }
}

/// <summary>The settable members of a plain data record, or the constructor that takes them.</summary>
internal sealed class RecordMembers
{
    /// <summary>
    /// Reflection over a type is done once and shared by all readers; the lock in Of guards both
    /// the lookup and the filling.
    /// </summary>
    private static readonly Dictionary<Type, RecordMembers> cache = new();

    public readonly Dictionary<string, Member> ByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Set only for a class without a public parameterless constructor. When it is set, ReadRecord
    /// goes by the constructor's parameters and not by ByName.
    /// </summary>
    public ConstructorInfo? Constructor;

    /// <summary>
    /// Hides whether a name is a field or a property, so the record reader sets both in the same
    /// way. The target is passed as an object, which lets a boxed struct be changed in place.
    /// </summary>
    public readonly record struct Member(Type Type, Action<object, object?> Set);

    public static RecordMembers Of(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var m)) return m;
            m = new RecordMembers();
            const BindingFlags inst = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            foreach (var f in type.GetFields(inst))
            {
                // Readonly fields cannot be data, and a '<' in the name marks a field the C#
                // compiler made, such as the store behind an auto-property. The property itself is
                // picked up below under its real name.
                if (f.IsInitOnly || f.Name.Contains('<')) continue;
                // Public fields are data unless marked NonSerialized; other fields are data only
                // when they carry the Field attribute.
                bool data = f.IsPublic ? f.GetCustomAttribute<NonSerializedAttribute>() is null : f.GetCustomAttribute<FieldAttribute>() is not null;
                if (data) m.ByName[f.Name] = new Member(f.FieldType, f.SetValue);
            }
            // A property counts when its setter is public, which includes init setters, and when
            // it takes no index. TryAdd lets a field already listed under the same name win.
            foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
                if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && p.Name != "EqualityContract")
                    m.ByName.TryAdd(p.Name, new Member(p.PropertyType, p.SetValue));
            // The public constructor with the most parameters is chosen, which for a positional
            // record is normally the one that takes all its values. If the class has no public
            // constructor this stays null, and ReadRecord reports that it cannot make the object.
            if (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null)
                m.Constructor = type.GetConstructors().OrderByDescending(c => c.GetParameters().Length).FirstOrDefault();
            cache[type] = m;
            return m;
        }
    }
}
