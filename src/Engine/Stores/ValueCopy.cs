using System.Linq.Expressions;
using System.Reflection;

namespace TrapDummy.Engine.Stores;

/// <summary>
/// Cheap exact copies of cached values, so a caller that changes a loaded list or record does not change what
/// the store holds. <see cref="Copy"/> is null for shapes without a known cheap copy; the store then restores
/// a fresh value from the stored text.
/// </summary>
internal static class ValueCopy<T>
{
    public static readonly Func<T, T>? Copy = (Func<T, T>?)ValueCopy.Build(typeof(T));

    /// <summary>True when values of <typeparamref name="T"/> can be handed out as they are.</summary>
    public static readonly bool IsImmutable = ValueCopy.IsImmutable(typeof(T));
}

internal static class ValueCopy
{
    private static readonly Func<object, object> memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!
            .CreateDelegate<Func<object, object>>();

    private static readonly HashSet<Type> leafTypes =
    [
        typeof(string), typeof(decimal), typeof(DateTime), typeof(DateTimeOffset), typeof(TimeSpan), typeof(Guid),
    ];

    public static bool IsImmutable(Type t) => IsImmutable(t, new HashSet<Type>());

    /// <summary>A <c>Func&lt;t, t&gt;</c>, or null.</summary>
    public static Delegate? Build(Type t)
    {
        if (IsImmutable(t)) return Make(nameof(Same), t);
        if (t.IsArray && t.GetArrayRank() == 1 && Build(t.GetElementType()!) is { } el)
            return Make(nameof(CopyArray), t.GetElementType()!, el);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && Build(t.GetGenericArguments()[0]) is { } item)
            return Make(nameof(CopyList), t.GetGenericArguments()[0], item);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var a = t.GetGenericArguments();
            if (Build(a[0]) is { } k && Build(a[1]) is { } v)
                return typeof(ValueCopy).GetMethod(nameof(CopyDictionary), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(a).Invoke(null, [k, v]) as Delegate;
            return null;
        }
        // A plain class whose fields are all immutable values: a shallow copy is a full copy.
        if (t.IsClass && !t.IsAbstract && !IsCollection(t) && AllFields(t).All(f => IsImmutable(f.FieldType)))
            return Make(nameof(Shallow), t);
        return null;
    }

    private static bool IsImmutable(Type t, HashSet<Type> visiting)
    {
        if (t.IsPrimitive || t.IsEnum || leafTypes.Contains(t)) return true;
        if (Nullable.GetUnderlyingType(t) is { } under) return IsImmutable(under, visiting);
        if (t.IsArray || t.IsInterface || t.IsAbstract || t.IsPointer || t == typeof(object) || IsCollection(t)) return false;
        if (!visiting.Add(t)) return false;
        try
        {
            // A struct is copied by value, so only what its fields refer to matters; a class must also be frozen.
            foreach (var f in AllFields(t))
                if ((!t.IsValueType && !f.IsInitOnly) || !IsImmutable(f.FieldType, visiting)) return false;
            return true;
        }
        finally { visiting.Remove(t); }
    }

    private static bool IsCollection(Type t) => typeof(System.Collections.IEnumerable).IsAssignableFrom(t) && t != typeof(string);

    private static IEnumerable<FieldInfo> AllFields(Type t)
    {
        for (var c = t; c is not null && c != typeof(object) && c != typeof(ValueType); c = c.BaseType)
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }

    private static Delegate Make(string name, Type t, params object[] args) =>
        (Delegate)typeof(ValueCopy).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(t).Invoke(null, args)!;

    private static Func<T, T> Same<T>() => v => v;

    private static Func<T, T> Shallow<T>()
    {
        // A compiled field-by-field copy is several times faster than MemberwiseClone through a delegate;
        // read-only fields cannot be assigned that way, so such types keep the slower copy.
        var fields = AllFields(typeof(T)).ToList();
        var ctor = typeof(T).GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is null || fields.Any(f => f.IsInitOnly)) return v => v is null ? v : (T)memberwiseClone(v);
        var source = Expression.Parameter(typeof(T), "source");
        var copy = Expression.Variable(typeof(T), "copy");
        var body = new List<Expression> { Expression.Assign(copy, Expression.New(ctor)) };
        body.AddRange(fields.Select(f => Expression.Assign(Expression.Field(copy, f), Expression.Field(source, f))));
        body.Add(copy);
        var copyFields = Expression.Lambda<Func<T, T>>(Expression.Block([copy], body), source).Compile();
        return v => v is null ? v : copyFields(v);
    }

    private static Func<T[], T[]> CopyArray<T>(Func<T, T> item) =>
        a => a is null ? a! : Array.ConvertAll(a, x => item(x));

    private static Func<List<T>, List<T>> CopyList<T>(Func<T, T> item) =>
        ValueCopy<T>.IsImmutable
            ? l => l is null ? l! : new List<T>(l)
            : l => l is null ? l! : l.ConvertAll(x => item(x));

    private static Func<Dictionary<TKey, TValue>, Dictionary<TKey, TValue>> CopyDictionary<TKey, TValue>(
        Func<TKey, TKey> key, Func<TValue, TValue> value) where TKey : notnull =>
        ValueCopy<TKey>.IsImmutable && ValueCopy<TValue>.IsImmutable
            // The copy constructor reuses the stored hash codes and keeps the entry order.
            ? d => d is null ? d! : new Dictionary<TKey, TValue>(d, d.Comparer)
            : d =>
        {
            if (d is null) return d!;
            var copy = new Dictionary<TKey, TValue>(d.Count, d.Comparer);
            foreach (var (k, v) in d) copy.Add(key(k), value(v));
            return copy;
        };
}
