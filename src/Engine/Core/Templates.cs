using System.Collections;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace TrapDummy.Engine;

/// <summary>Marks a non-public field as designer data: read from scene files and copied with templates.
/// Public fields are designer data unless marked <see cref="NonSerializedAttribute"/>.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class FieldAttribute : Attribute { }

/// <summary>
/// Marks a string field that names a file of the content folder (a clip's frames, for instance): the loader and
/// the content lint refuse a value that is not a content path ending in <see cref="Extension"/> or whose file
/// is missing, at the value's line.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ContentFileAttribute(string extension, string what) : Attribute
{
    /// <summary>The ending the file must have, with its dot (".tdclip").</summary>
    public string Extension { get; } = extension;

    /// <summary>What the file is, for the error ("a video clip's frames").</summary>
    public string What { get; } = what;
}

/// <summary>A read-only settings asset, filled from a file under content/ and shared, never copied.</summary>
public abstract class SettingsAsset
{
    /// <summary>Content-relative path of the file it came from (empty for assets made in code).</summary>
    public string AssetPath { get; internal set; } = "";
}

/// <summary>Copies of templates and object trees.</summary>
public static class Templates
{
    private static readonly Dictionary<Type, FieldInfo[]> dataFields = new();

    /// <summary>The designer-data fields of a type: public instance fields (unless [NonSerialized]) and [Field] ones, base classes first.</summary>
    public static FieldInfo[] DataFields(Type type)
    {
        lock (dataFields)
        {
            if (dataFields.TryGetValue(type, out var f)) return f;
            var chain = new List<Type>();
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object) && t != typeof(SettingsAsset); t = t.BaseType)
                chain.Insert(0, t);
            var list = new List<FieldInfo>();
            foreach (var t in chain)
                foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (fi.IsInitOnly && !fi.FieldType.IsAssignableTo(typeof(IWiredEvent))) continue;
                    if (fi.Name.Contains('<')) continue; // backing fields
                    bool isData = fi.IsPublic ? fi.GetCustomAttribute<NonSerializedAttribute>() is null : fi.GetCustomAttribute<FieldAttribute>() is not null;
                    if (isData) list.Add(fi);
                }
            f = list.ToArray();
            dataFields[type] = f;
            return f;
        }
    }

    public static GameObject Instantiate(GameObject template) =>
        Instantiate(template, template.Transform.Position, template.Transform.Rotation, null);

    public static GameObject Instantiate(GameObject template, Transform? parent, bool worldPositionStays = false)
    {
        var copy = CopyTree(template);
        var t = copy.Transform;
        var src = template.Transform;
        if (parent is not null)
        {
            if (worldPositionStays)
            {
                t.SetParentDetached(parent);
                t.Position = src.Position;
                t.Rotation = src.Rotation;
            }
            else
            {
                t.SetParentDetached(parent);
                t.SetLocalRaw(src.LocalPosition, src.LocalRotation, src.LocalScale);
            }
        }
        else PlaceAtRoot(copy, src.Position, src.Rotation);
        Activate(copy);
        return copy;
    }

    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var copy = CopyTree(template);
        if (parent is not null)
        {
            copy.Transform.SetParentDetached(parent);
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
        }
        else PlaceAtRoot(copy, position, rotation);
        Activate(copy);
        return copy;
    }

    public static T Instantiate<T>(T template) where T : Component =>
        Find(Instantiate(template.GameObject), template);

    public static T Instantiate<T>(T template, Transform? parent) where T : Component =>
        Find(Instantiate(template.GameObject, parent), template);

    public static T Instantiate<T>(T template, Vector3 position, Quaternion rotation, Transform? parent) where T : Component =>
        Find(Instantiate(template.GameObject, position, rotation, parent), template);

    private static T Find<T>(GameObject copy, T original) where T : Component =>
        // The copy's root mirrors the component's own object, so the copy sits at the same index.
        (T)copy.components[original.GameObject.components.IndexOf(original)];

    private static void PlaceAtRoot(GameObject copy, Vector3 position, Quaternion rotation)
    {
        var scene = SceneManager.ActiveSceneForNewObjects ?? throw new InvalidOperationException("no scene is loaded to copy a template into");
        scene.AddRoot(copy);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
    }

    private static void Activate(GameObject copy) => Runtime.TryCurrent?.OnObjectTreeAttached(copy);

    /// <summary>Copies an object tree, detached from any scene and without callbacks. References into the tree
    /// are remapped to the copy; references outside keep their targets.</summary>
    internal static GameObject CopyTree(GameObject source)
    {
        if (source.destroyed) throw new InvalidOperationException($"{source.Path}: cannot copy an object after it was destroyed");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var root = CopyObjects(source, null, map, pairs);
        foreach (var (from, to) in pairs)
        {
            if (from is Transform) continue;
            to.SetEnabledRaw(from.Enabled);
            var plan = PlanOf(from.GetType());
            if (plan.Compiled is { } copy) copy(from, to, map);
            else
            {
                CopyFields(plan.Fields, from, to, map);
                if (Interlocked.Increment(ref plan.Copies) == CompileAfterCopies) plan.CompileInBackground(from.GetType());
            }
            if (from is ICopyHook hook) hook.AfterCopy((Component)to, map);
        }
        return root;
    }

    private static void CopyFields(FieldInfo[] fields, Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var f in fields)
        {
            var v = f.GetValue(from);
            if (f.FieldType.IsAssignableTo(typeof(IWiredEvent)) && f.IsInitOnly)
            {
                CopyReadonlyEvent(v, f.GetValue(to), map);
                continue;
            }
            f.SetValue(to, CloneValue(v, f.FieldType, map));
        }
    }

    // readonly events: copy the wired calls into the copy's own event instance
    private static void CopyReadonlyEvent(object? from, object? to, Dictionary<object, object> map)
    {
        if (from is IWiredEvent se && to is IWiredEvent dst) CopyWired(se, dst, map);
    }

    // The designer-data copy of a component type, field by field through reflection at first; a type copied often (a
    // level dummy holds some 900 mesh renderers, copied with every level) gets a compiled copy that does the same
    // thing: values that CloneValue would hand back unchanged are assigned, everything else still goes through it.
    // The compiling is done by a worker (it costs a few milliseconds a type, which a load should not wait for); the
    // copies go through reflection until it is ready, with the same result.
    private sealed class CopyPlan(FieldInfo[] fields)
    {
        public readonly FieldInfo[] Fields = fields;
        public int Copies;
        public volatile Action<Component, Component, Dictionary<object, object>>? Compiled;
        public Task? Compiling;

        public void CompileInBackground(Type type) => Compiling = Task.Run(() => Compiled = CompileCopy(type, Fields));
    }

    internal const int CompileAfterCopies = 64;

    /// <summary>Whether copies of the type now go through a compiled copy, once its compiling (if started) is done (tests).</summary>
    internal static bool HasCompiledCopy(Type type)
    {
        var plan = PlanOf(type);
        plan.Compiling?.Wait();
        return plan.Compiled is not null;
    }
    private static readonly Dictionary<Type, CopyPlan> plans = new();

    private static CopyPlan PlanOf(Type type)
    {
        lock (plans)
        {
            if (!plans.TryGetValue(type, out var p)) plans[type] = p = new CopyPlan(DataFields(type));
            return p;
        }
    }

    /// <summary>True when <see cref="CloneValue"/> returns every value a field of this declared type can hold unchanged.</summary>
    internal static bool CopiedAsIs(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t.IsAssignableTo(typeof(SettingsAsset))
        || (t.IsValueType && Nullable.GetUnderlyingType(t) is null && (t.Namespace == "System.Numerics" || !NeedsDeepCopy(t)));

    private static Action<Component, Component, Dictionary<object, object>>? CompileCopy(Type type, FieldInfo[] fields)
    {
        try
        {
            var from = Expression.Parameter(typeof(Component), "from");
            var to = Expression.Parameter(typeof(Component), "to");
            var map = Expression.Parameter(typeof(Dictionary<object, object>), "map");
            var src = Expression.Variable(type, "src");
            var dst = Expression.Variable(type, "dst");
            var body = new List<Expression> { Expression.Assign(src, Expression.Convert(from, type)), Expression.Assign(dst, Expression.Convert(to, type)) };
            var clone = typeof(Templates).GetMethod(nameof(CloneValue), BindingFlags.Static | BindingFlags.NonPublic)!;
            var copyEvent = typeof(Templates).GetMethod(nameof(CopyReadonlyEvent), BindingFlags.Static | BindingFlags.NonPublic)!;
            foreach (var f in fields)
            {
                var read = Expression.Field(src, f);
                if (f.FieldType.IsAssignableTo(typeof(IWiredEvent)) && f.IsInitOnly)
                    body.Add(Expression.Call(copyEvent, Expression.Convert(read, typeof(object)), Expression.Convert(Expression.Field(dst, f), typeof(object)), map));
                else if (CopiedAsIs(f.FieldType))
                    body.Add(Expression.Assign(Expression.Field(dst, f), read));
                else
                    body.Add(Expression.Assign(Expression.Field(dst, f),
                        Expression.Convert(Expression.Call(clone, Expression.Convert(read, typeof(object)), Expression.Constant(f.FieldType, typeof(Type)), map), f.FieldType)));
            }
            return Expression.Lambda<Action<Component, Component, Dictionary<object, object>>>(Expression.Block([src, dst], body), from, to, map).Compile();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return null; // stays with the reflection copy
        }
    }

    private static GameObject CopyObjects(GameObject src, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = new GameObject(src.Name, null) { Tag = src.Tag };
        dst.SetLayerRaw(src.Layer);
        if (!src.ActiveSelf) dst.SetActiveRaw(false);
        map[src] = dst;
        var st = src.Transform;
        dst.Transform.SetLocalRaw(st.LocalPosition, st.LocalRotation, st.LocalScale);
        map[st] = dst.Transform;
        if (parent is not null) dst.Transform.SetParentDetached(parent);
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var n = (Component)Activator.CreateInstance(c.GetType())!;
            dst.AddComponentSilently(n);
            map[c] = n;
            pairs.Add((c, n));
        }
        foreach (var child in st.children)
            if (!child.destroyed) CopyObjects(child.owner!, dst.Transform, map, pairs);
        return dst;
    }

    private static void CopyWired(IWiredEvent from, IWiredEvent to, Dictionary<object, object> map)
    {
        to.Wired.Clear();
        foreach (var w in from.Wired)
            to.Wired.Add(map.TryGetValue(w.Target, out var t) ? w.Retarget((Component)t) : w);
    }

    internal static object? CloneValue(object? v, Type declared, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string or SettingsAsset or Type or Delegate: return v;
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case IWiredEvent ev:
            {
                var n = (IWiredEvent)Activator.CreateInstance(v.GetType())!;
                CopyWired(ev, n, map);
                return n;
            }
            case Array arr:
            {
                var et = arr.GetType().GetElementType()!;
                var n = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++) n.SetValue(CloneValue(arr.GetValue(i), et, map), i);
                return n;
            }
        }
        var type = v.GetType();
        if (type.IsPrimitive || type.IsEnum || v is decimal) return v;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            var src = (IList)v;
            var n = (IList)Activator.CreateInstance(type, src.Count)!;
            foreach (var item in src) n.Add(CloneValue(item, et, map));
            return n;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            // A copy gets its own dictionary: sharing it would let one copy change every other copy.
            var args = type.GetGenericArguments();
            var src = (IDictionary)v;
            var n = (IDictionary)Activator.CreateInstance(type)!;
            foreach (DictionaryEntry e in src) n[CloneValue(e.Key, args[0], map)!] = CloneValue(e.Value, args[1], map);
            return n;
        }
        if (type.IsValueType)
        {
            if (type.Namespace == "System.Numerics" || !NeedsDeepCopy(type)) return v;
            object boxed = v; // a copy
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                f.SetValue(boxed, CloneValue(f.GetValue(boxed), f.FieldType, map));
            return boxed;
        }
        // Plain data classes (records such as a body item) are copied field by field.
        if (type.GetConstructor(Type.EmptyTypes) is not null && !type.IsAssignableTo(typeof(IEnumerable)))
        {
            var n = Activator.CreateInstance(type)!;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                f.SetValue(n, CloneValue(f.GetValue(v), f.FieldType, map));
            return n;
        }
        return v;
    }

    private static readonly Dictionary<Type, bool> deepCopy = new();

    private static bool NeedsDeepCopy(Type t)
    {
        lock (deepCopy)
        {
            if (deepCopy.TryGetValue(t, out var b)) return b;
            deepCopy[t] = false; // guards recursion
            b = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Any(f => !f.FieldType.IsPrimitive && !f.FieldType.IsEnum && (f.FieldType.IsClass || NeedsDeepCopy(f.FieldType)));
            deepCopy[t] = b;
            return b;
        }
    }
}

/// <summary>A component that needs to fix up its copy beyond the designer-data fields.</summary>
public interface ICopyHook
{
    void AfterCopy(Component copy, IReadOnlyDictionary<object, object> map);
}
