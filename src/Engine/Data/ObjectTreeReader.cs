/*
 * Turns the parsed mapping of one scene or template file into game objects with their field values
 * and event wiring, and collects problems in a DataErrors so that one read can report many. Read
 * drives it: ReadObject makes or finds each object by path and queues its components, ReadFields
 * later passes the queued entries to FieldBinder, and ReadWiring binds events once both ends
 * exist. Component rules run last, and only on a file without errors. The path maps and the queue
 * fill up during Read and are not reset, so an instance serves one file. FieldBinder matches YAML
 * keys to a type's data fields and lets ValueReader convert the values.
 */
using YamlDotNet.Core;
using System.Numerics;
using System.Reflection;

namespace TrapDummy.Engine.Data;

/// <summary>
/// Builds the objects of a scene or template file, without callbacks, in three passes: objects and
/// their components (so that every reference has a target), then field values, then event wiring.
/// </summary>
internal sealed class ObjectTreeReader : IObjectScope
{
    /// <summary>
    /// "format" is listed so that it is not reported as unknown; Read does not look at its value.
    /// </summary>
    private static readonly HashSet<string> TopKeys = new(StringComparer.Ordinal) { "format", "objects", "wiring" };
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
        { "path", "template", "active", "layer", "tag", "keepOnLoad", "position", "rotation", "scale", "components" };
    /// <summary>
    /// The keys of a component entry whose type is Transform; such an entry sets the object's pose
    /// and takes nothing else.
    /// </summary>
    private static readonly HashSet<string> TransformKeys = new(StringComparer.Ordinal) { "type", "position", "rotation", "scale" };
    private static readonly HashSet<string> WiringKeys = new(StringComparer.Ordinal) { "from", "event", "to", "call", "arg" };

    private readonly ContentLibrary library;
    private readonly DataErrors errors;
    private readonly bool isTemplate;
    private readonly ValueReader values;
    /// <summary>
    /// Objects that can be addressed by full path, such as "Canvas/Panel", including those that
    /// came in with a template copy.
    /// </summary>
    private readonly Dictionary<string, GameObject> objects = new(StringComparer.Ordinal);
    /// <summary>
    /// Only paths with an entry of their own in this file. An object inside a template copy is in
    /// objects but not here until an entry names it.
    /// </summary>
    private readonly Dictionary<string, Mark> listedAt = new(StringComparer.Ordinal);
    /// <summary>
    /// Paths whose object could not be made. Entries below them are skipped without a further
    /// error, so one mistake is reported once.
    /// </summary>
    private readonly HashSet<string> broken = new(StringComparer.Ordinal);
    /// <summary>
    /// Components already matched to an entry, compared by reference, so that two entries of one
    /// type on one object fill two components.
    /// </summary>
    private readonly HashSet<Component> claimed = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Filled while objects are read and worked off afterwards, so a field may refer to an object
    /// listed further down.
    /// </summary>
    private readonly List<(Component component, MappingNode entry)> fieldWork = new();
    /// <summary>
    /// The first object without a parent. A template refuses a second one; a scene may have more.
    /// </summary>
    private GameObject? root;

    public ObjectTreeReader(ContentLibrary library, DataErrors errors, bool isTemplate)
    {
        this.library = library;
        this.errors = errors;
        this.isTemplate = isTemplate;
        // The reader gets this instance as its scope, so paths inside values are looked up among
        // this file's objects.
        values = new ValueReader(errors, library, this);
    }

    /// <summary>
    /// Null for a path that is not registered; during the first pass that includes objects listed
    /// further down.
    /// </summary>
    public GameObject? FindObject(string path) => objects.GetValueOrDefault(path);

    /// <summary>Builds the file's objects; scene roots join <paramref name="into"/>. Returns the template root (or the first root).</summary>
    public GameObject? Read(MappingNode file, Scene? into)
    {
        // Both sections are only noted here and read below, so "wiring:" may stand above
        // "objects:" in the file.
        DataNode? objectList = null, wiring = null;
        foreach (var (k, v) in file.Children)
        {
            var key = ContentLibrary.KeyName(k);
            if (key is null || !TopKeys.Contains(key)) errors.Add(k, $"unknown key \"{key}\" (expected {string.Join(", ", TopKeys)})");
            else if (key == "objects") objectList = v;
            else if (key == "wiring") wiring = v;
        }
        if (objectList is SequenceNode seq)
            foreach (var entry in seq.Children) ReadObject(entry, into);
        else errors.Add(objectList ?? file, "expected \"objects:\" followed by a list of objects");
        // Kept quiet when something else failed, because that error may already explain the
        // missing root.
        if (isTemplate && root is null && !errors.Any) errors.Add(file, "a template file lists one object tree: its first object is the root");

        // Must come after the whole object list and before the wiring.
        foreach (var (component, entry) in fieldWork) ReadFields(component, entry);
        // A missing "wiring:" and one left empty (a null scalar) both mean that nothing is wired.
        if (wiring is SequenceNode ws)
            foreach (var w in ws.Children) ReadWiring(w);
        else if (wiring is not null && !(wiring is ScalarNode s && ValueReader.IsNull(s)))
            errors.Add(wiring, "expected \"wiring:\" followed by a list of { from, event, to, call, arg }");
        // After an error some fields may still hold their initial values, and the rules would
        // report follow-on problems.
        if (!errors.Any) CheckRules();
        // The tree is returned even when errors were recorded, so the caller has to look at the
        // errors before using it.
        return root;
    }

    /// <summary>Runs the rules of every component that has its own (see <see cref="IContentRules"/>); a finding is
    /// reported at the object's "path:" line, or at the template copy's line for an object inside a copy.</summary>
    private void CheckRules()
    {
        // IDs claimed across the whole file (slots, spawners).
        var claimed = new Dictionary<(string, object), string>();
        // This covers objects inside template copies too, so their components are checked again as
        // they stand in this file, with its overrides.
        foreach (var (path, go) in objects)
            foreach (var c in go.components)
            {
                if (c is not IContentRules rules) continue;
                var at = ListedMark(path);
                string who = $"{path}#{c.GetType().Name}";
                // A rule that throws becomes an error at the object's line, and the remaining
                // components are still checked.
                try { rules.Check(new ContentRuleReport((field, message) => errors.Add(at, $"{who}.{field}: {message}"), claimed, who)); }
                catch (Exception e) { errors.Add(at, $"{who}: its rules could not be checked: {e.GetType().Name}: {e.Message}"); }
            }
    }

    /// <summary>
    /// Goes up the path until it meets one with an entry. With only "Door" listed,
    /// "Door/Frame/Hinge" tries itself, then "Door/Frame", and ends at the line of "Door".
    /// </summary>
    private Mark ListedMark(string path)
    {
        // The loop needs no condition: the test for "/" returns before LastIndexOf could give -1.
        for (string p = path; ; p = p[..p.LastIndexOf('/')])
        {
            if (listedAt.TryGetValue(p, out var m)) return m;
            if (!p.Contains('/')) return Mark.Empty;
        }
    }

    // ---- objects -------------------------------------------------------------------------------------

    private void ReadObject(DataNode node, Scene? into)
    {
        if (node is not MappingNode entry)
        {
            errors.Add(node, "expected an object (a mapping with \"path:\")");
            return;
        }
        // Unknown keys are reported here but do not stop the entry; the keys that are known are
        // still applied.
        var keys = Keys(entry, ObjectKeys, "object");
        if (!keys.TryGetValue("path", out var pathNode) || pathNode is not ScalarNode { Value: { Length: > 0 } path })
        {
            errors.Add(keys.GetValueOrDefault("path") ?? entry, "an object needs \"path:\" (e.g. \"Canvas/Panel\")");
            return;
        }
        if (!IsObjectPath(path))
        {
            errors.Add(pathNode, $"\"{path}\" is not an object path (names separated by \"/\", no \"#\", no empty names)");
            return;
        }
        if (listedAt.TryGetValue(path, out var first))
        {
            errors.Add(pathNode, $"duplicate path \"{path}\" (first listed on line {first.Line})");
            return;
        }
        // Noted before the object is made, so a second entry for a path that failed is still
        // reported as a duplicate.
        listedAt[path] = pathNode.Start;

        // "Canvas/Panel" gives the parent "Canvas" and the name "Panel". Without a slash the index
        // is -1, so the parent is empty and the name starts at 0.
        int slash = path.LastIndexOf('/');
        string parentPath = slash < 0 ? "" : path[..slash];
        string name = path[(slash + 1)..];
        // Marking this path as well passes the silence on to its own children.
        if (parentPath.Length > 0 && broken.Contains(parentPath))
        {
            broken.Add(path); // the parent's own error explains it
            return;
        }

        // Duplicates have returned above, so a path that already has an object came from a
        // template copy, and this entry overrides parts of that copy.
        bool fresh = !objects.TryGetValue(path, out var go);
        if (fresh)
        {
            GameObject? parent = null;
            // The parent may be an object listed earlier or one inside a template copy, which
            // allows adding children to a copy.
            if (parentPath.Length > 0 && !objects.TryGetValue(parentPath, out parent))
            {
                errors.Add(pathNode, $"the parent \"{parentPath}\" of \"{path}\" must be listed before it");
                broken.Add(path);
                return;
            }
            if (isTemplate && parent is null && root is not null)
            {
                errors.Add(pathNode, $"a template holds one object tree; \"{path}\" is not under its root \"{root.Name}\"");
                broken.Add(path);
                return;
            }
            if (keys.TryGetValue("template", out var tnode))
            {
                if (tnode is not ScalarNode { Value: { } tpath })
                {
                    errors.Add(tnode, "expected the content path of a template file");
                    broken.Add(path);
                    return;
                }
                var template = library.TemplateFor(tpath, errors, tnode);
                if (template is null)
                {
                    broken.Add(path);
                    return;
                }
                // The object is a copy of the template's tree, named after the last part of the
                // path. Registering it makes its inner objects addressable for later entries and
                // references.
                go = Templates.CopyTree(template);
                go.Name = name;
                Register(path, go);
            }
            else
            {
                go = new GameObject(name, null);
                objects[path] = go;
            }
            // Only a new object is attached; one found inside a template copy already has its
            // place in the tree.
            if (parent is not null) go.Transform.SetParentDetached(parent.Transform);
            else
            {
                root ??= go;
                into?.AddRoot(go);
            }
        }
        else if (keys.TryGetValue("template", out var t2))
        {
            // Only the "template:" key is refused; the other values of the entry are still read.
            errors.Add(t2, $"\"{path}\" is already part of a template copy listed above; it cannot take a template of its own");
        }

        // Runs for new and copied objects alike; a key that is left out keeps what the object
        // already has.
        ReadObjectValues(go!, path, keys);
        if (keys.TryGetValue("components", out var comps)) ReadComponents(go!, comps);
    }

    /// <summary>
    /// "#" is kept free because references are written path#Type. "A//B", "/A" and "A/ B" are
    /// refused, while a space inside a name, as in "Main Camera", is allowed.
    /// </summary>
    private static bool IsObjectPath(string path)
    {
        if (path.Contains('#')) return false;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var name = path.AsSpan(range);
            if (name.Length == 0 || char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1])) return false;
        }
        return true;
    }

    /// <summary>
    /// Enters the object and everything below it. TryAdd keeps the first entry, so among siblings
    /// of the same name the path leads to the first.
    /// </summary>
    private void Register(string path, GameObject go)
    {
        objects.TryAdd(path, go);
        foreach (var child in go.Transform.children) Register(path + "/" + child.owner!.Name, child.owner!);
    }

    /// <summary>
    /// A value that is absent or cannot be read leaves the object's current one in place, which for
    /// a copy is the template's.
    /// </summary>
    private void ReadObjectValues(GameObject go, string path, Dictionary<string, DataNode> keys)
    {
        if (keys.TryGetValue("active", out var a) && values.TryRead(a, typeof(bool), out var active)) go.SetActiveRaw((bool)active!);
        if (keys.TryGetValue("tag", out var t) && values.TryRead(t, typeof(string), out var tag)) go.Tag = (string?)tag ?? "";
        if (keys.TryGetValue("layer", out var l) && ReadLayer(l) is int layer) go.SetLayerRaw(layer);
        // Only a true value is checked for where it stands; "keepOnLoad: false" passes in a
        // template and on a child.
        if (keys.TryGetValue("keepOnLoad", out var k) && values.TryRead(k, typeof(bool), out var keep) && (bool)keep!)
        {
            if (isTemplate) errors.Add(k, "keepOnLoad belongs in a scene file; a copy made at run time can call DontDestroyOnLoad()");
            else if (path.Contains('/')) errors.Add(k, $"keepOnLoad applies to root objects; \"{path}\" has a parent");
            else go.survivesLoads = true;
        }
        ReadPose(go, keys);
    }

    /// <summary>
    /// Starts from the current pose, so giving only "position:" keeps a template's rotation and
    /// scale. A Transform component entry comes here after the object's own keys and wins over
    /// them.
    /// </summary>
    private void ReadPose(GameObject go, Dictionary<string, DataNode> keys)
    {
        var tr = go.Transform;
        Vector3 p = tr.LocalPosition, s = tr.LocalScale;
        Quaternion r = tr.LocalRotation;
        if (keys.TryGetValue("position", out var pn) && values.TryRead(pn, typeof(Vector3), out var pv)) p = (Vector3)pv!;
        if (keys.TryGetValue("rotation", out var rn) && values.ReadRotation(rn, out var rv)) r = (Quaternion)rv!;
        if (keys.TryGetValue("scale", out var sn) && values.TryRead(sn, typeof(Vector3), out var sv)) s = (Vector3)sv!;
        tr.SetLocalRaw(p, r, s);
    }

    /// <summary>
    /// Null means that the problem was reported and the caller leaves the layer as it is.
    /// </summary>
    private int? ReadLayer(DataNode node)
    {
        if (node is not ScalarNode { Value: { } text })
        {
            errors.Add(node, $"expected a layer number 0–31 or a layer name, found {ValueReader.Found(node)}");
            return null;
        }
        // NumberStyles.None takes bare digits only, so "-1", or a number too large for an int,
        // fails to parse and is looked up as a name. "40" parses and is refused by the range.
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
        {
            if (n is >= 0 and <= 31) return n;
            errors.Add(node, $"layer {text} is outside 0–31");
            return null;
        }
        if (LayerNames.TryGet(text, out n)) return n;
        errors.Add(node, $"unknown layer name \"{text}\"" + (LayerNames.Known.Count == 0 ? " (no layer names are defined; use a number 0–31)" : $" (known: {string.Join(", ", LayerNames.Known)})"));
        return null;
    }

    private void ReadComponents(GameObject go, DataNode node)
    {
        if (node is not SequenceNode seq)
        {
            errors.Add(node, "expected \"components:\" followed by a list of { type: …, field: value }");
            return;
        }
        foreach (var item in seq.Children)
        {
            if (item is not MappingNode entry)
            {
                errors.Add(item, "expected a component (a mapping with \"type:\")");
                continue;
            }
            DataNode? typeNode = null;
            // The type is looked for wherever it stands in the mapping, because it decides how the
            // other keys are read.
            foreach (var (k, v) in entry.Children)
                if (ContentLibrary.KeyName(k) == "type") typeNode = v;
            if (typeNode is not ScalarNode { Value: { Length: > 0 } typeName })
            {
                errors.Add(typeNode ?? entry, "a component needs \"type:\"");
                continue;
            }
            var type = DataTypes.Find(typeName, typeof(Component), out var error);
            if (type is null)
            {
                errors.Add(typeNode, error!);
                continue;
            }
            // Handled as a pose on the object's own Transform, so no second one is added.
            if (type == typeof(Transform))
            {
                ReadPose(go, Keys(entry, TransformKeys, "Transform"));
                continue;
            }
            // Takes the first component of exactly this type that no entry has claimed. If a copy
            // has two of a type, the first two entries override them in order and a third adds a
            // new one.
            Component? existing = null;
            foreach (var c in go.components)
                if (c.GetType() == type && !claimed.Contains(c)) { existing = c; break; }
            if (existing is null)
            {
                if (type.IsAbstract)
                {
                    errors.Add(typeNode, $"{type.Name} is abstract; name a concrete component type");
                    continue;
                }
                try { existing = (Component)Activator.CreateInstance(type)!; }
                catch (Exception e)
                {
                    // Reflection wraps an exception from the constructor, so the inner one carries
                    // the useful message.
                    errors.Add(typeNode, $"cannot make a {type.Name}: {(e.InnerException ?? e).Message}");
                    continue;
                }
                go.AddComponentSilently(existing);
            }
            claimed.Add(existing);
            // Only queued: the fields may name objects or components that are not made yet.
            fieldWork.Add((existing, entry));
        }
    }

    /// <summary>
    /// "type" has done its work by now, and "enabled" goes through its own setter; the other names
    /// must be data fields.
    /// </summary>
    private void ReadFields(Component c, MappingNode entry)
    {
        foreach (var (k, v) in entry.Children)
        {
            var name = ContentLibrary.KeyName(k);
            if (name == "type") continue;
            if (name == "enabled")
            {
                if (values.TryRead(v, typeof(bool), out var on)) c.SetEnabledRaw((bool)on!);
                continue;
            }
            if (name is null) errors.Add(k, "expected a field name");
            else FieldBinder.Set(c, name, k, v, values, errors);
        }
    }

    /// <summary>
    /// Returns the allowed keys by name; if one occurs twice, the later value stands. A near miss
    /// gets a hint: "postion" is one edit from "position", within the limit of two.
    /// </summary>
    private Dictionary<string, DataNode> Keys(MappingNode entry, HashSet<string> allowed, string what)
    {
        var keys = new Dictionary<string, DataNode>(StringComparer.Ordinal);
        foreach (var (k, v) in entry.Children)
        {
            var key = ContentLibrary.KeyName(k);
            if (key is null || !allowed.Contains(key))
            {
                var near = key is null ? null : Suggest.Closest(key, allowed);
                errors.Add(k, $"unknown {what} key \"{key}\"" + (near is null ? $" (expected one of {string.Join(", ", allowed)})" : $" (did you mean \"{near}\"?)"));
            }
            else keys[key] = v;
        }
        return keys;
    }

    // ---- wiring --------------------------------------------------------------------------------------

    private void ReadWiring(DataNode node)
    {
        if (node is not MappingNode entry)
        {
            errors.Add(node, "expected a wiring entry { from: path#Type, event: name, to: path#Type, call: Operation, arg: value }");
            return;
        }
        var keys = Keys(entry, WiringKeys, "wiring");
        foreach (var required in new[] { "from", "event", "to", "call" })
            if (!keys.ContainsKey(required))
            {
                errors.Add(entry, $"a wiring entry needs \"{required}:\"");
                return;
            }
        // Both ends are resolved before giving up, so a mistake in each is reported in one go.
        var from = WiredComponent(keys["from"]);
        var to = WiredComponent(keys["to"]);
        var ev = from is null ? null : WiredEvent(from, keys["event"]);
        if (to is null || ev is null) return;
        if (keys["call"] is not ScalarNode { Value: { Length: > 0 } call })
        {
            errors.Add(keys["call"], "expected the name of an operation");
            return;
        }
        // Null only when the key is absent; "arg:" with an empty value still counts as an
        // argument.
        var argNode = keys.GetValueOrDefault("arg");
        var bound = Bind(to, call, keys["call"], ev.ArgumentType, argNode);
        // Adds to the event's list, so several entries can bind the same event.
        if (bound is { } b) ev.Wired.Add(new PersistentCall(to, b.method, b.constant, b.hasConstant));
    }

    private Component? WiredComponent(DataNode node)
    {
        // A path without "#" is refused here, since a wiring end has to say which component it
        // means.
        if (node is not ScalarNode { Value: { } text } || !text.Contains('#'))
        {
            errors.Add(node, $"expected a component as path#Type, found {ValueReader.Found(node)}");
            return null;
        }
        return values.TryRead(node, typeof(Component), out var c) ? (Component?)c : null;
    }

    private IWiredEvent? WiredEvent(Component from, DataNode node)
    {
        // A node that is not a scalar becomes the empty name, which then ends in the "has no
        // event" error.
        var name = (node as ScalarNode)?.Value ?? "";
        var fields = EventFields(from.GetType());
        if (!fields.TryGetValue(name, out var f))
        {
            var near = Suggest.Closest(name, fields.Keys);
            errors.Add(node, $"{from.GetType().Name} has no event \"{name}\"" + (near is null ? "" : $" (did you mean \"{near}\"?)"));
            return null;
        }
        var ev = (IWiredEvent?)f.GetValue(from);
        // An event field left null gets a new event, since the call needs something to be stored
        // in. A readonly field is reported instead.
        if (ev is null)
        {
            if (f.IsInitOnly)
            {
                errors.Add(node, $"{from.GetType().Name}.{name} is never created; give the field an initial value");
                return null;
            }
            ev = (IWiredEvent)Activator.CreateInstance(f.FieldType)!;
            f.SetValue(from, ev);
        }
        return ev;
    }

    /// <summary>
    /// Filled once per type and shared by all readers, hence the lock around look-up and build.
    /// </summary>
    private static readonly Dictionary<Type, Dictionary<string, FieldInfo>> eventFields = new();

    private static Dictionary<string, FieldInfo> EventFields(Type type)
    {
        lock (eventFields)
        {
            if (eventFields.TryGetValue(type, out var d)) return d;
            d = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            foreach (var f in Templates.DataFields(type))
                if (typeof(IWiredEvent).IsAssignableFrom(f.FieldType)) d.TryAdd(f.Name, f);
            eventFields[type] = d;
            return d;
        }
    }

    /// <summary>
    /// Picks the method for a wired call. With "arg:" it must take one constant; without it a
    /// parameterless method comes first, then one that accepts the event's own argument.
    /// hasConstant tells a constant that is null from no constant at all.
    /// </summary>
    private (MethodInfo method, object? constant, bool hasConstant)? Bind(Component target, string call, DataNode callNode, Type? eventArg, DataNode? argNode)
    {
        var type = target.GetType();
        var all = type.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => m.Name == call && !m.IsGenericMethodDefinition).ToArray();
        var wirable = all.Where(m => m.IsDefined(typeof(WirableAttribute), inherit: true) && m.GetParameters().Length <= 1).ToArray();
        if (wirable.Length == 0)
        {
            // The errors go from the nearest miss outwards: marked but with too many parameters,
            // present but not marked, no such name.
            if (all.Any(m => m.IsDefined(typeof(WirableAttribute), inherit: true)))
                errors.Add(callNode, $"{type.Name}.{call} takes more than one argument; a wired operation takes at most one");
            else if (all.Length > 0)
                errors.Add(callNode, $"{type.Name}.{call} is not marked [Wirable]");
            else
            {
                var names = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
                    .Where(m => m.IsDefined(typeof(WirableAttribute), true)).Select(m => m.Name).Distinct().ToArray();
                var near = Suggest.Closest(call, names);
                errors.Add(callNode, $"{type.Name} has no operation \"{call}\"" + (near is null ? "" : $" (did you mean \"{near}\"?)"));
            }
            return null;
        }
        if (argNode is not null)
        {
            var withParam = wirable.Where(m => m.GetParameters().Length == 1).ToArray();
            if (withParam.Length == 0)
            {
                errors.Add(argNode, $"{type.Name}.{call} takes no argument; remove \"arg:\"");
                return null;
            }
            // With overloads, the first whose parameter type reads the constant wins.
            foreach (var m in withParam)
            {
                var pt = m.GetParameters()[0].ParameterType;
                if (!IsConstantType(pt)) continue;
                // With overloads, each is tried against a throw-away error list, so the ones that
                // do not fit leave no errors. For Set(int) and Set(string), "arg: hello" fails the
                // first quietly and binds the second.
                var scratch = new DataErrors(errors.File);
                if (withParam.Length > 1 && !new ValueReader(scratch, library, this).TryRead(argNode, pt, out _)) continue;
                // A single overload skips the trial and is read directly, so its own conversion
                // error reaches the designer.
                if (!values.TryRead(argNode, pt, out var constant)) return null;
                return (m, constant, true);
            }
            // Reached when no overload took the constant; the first one decides which of the two
            // messages is given.
            var p0 = withParam[0].GetParameters()[0].ParameterType;
            errors.Add(argNode, IsConstantType(p0)
                ? $"arg {ValueReader.Found(argNode)} fits no overload of {type.Name}.{call}"
                : $"{type.Name}.{call} takes a {p0.Name}, which cannot be given as arg (numbers, true/false, texts and enum names only)");
            return null;
        }
        var none = wirable.FirstOrDefault(m => m.GetParameters().Length == 0);
        if (none is not null) return (none, null, false);
        // No parameterless method is left here, so each candidate has exactly one parameter. The
        // match is by assignability without numeric conversion: an event carrying an int does not
        // fit a float parameter.
        var passing = eventArg is null ? null : wirable.FirstOrDefault(m => m.GetParameters()[0].ParameterType.IsAssignableFrom(eventArg));
        if (passing is not null) return (passing, null, false);
        var want = wirable[0].GetParameters()[0].ParameterType;
        errors.Add(callNode, $"{type.Name}.{call} needs a {want.Name}: give \"arg:\"" +
            (eventArg is null ? "" : $" (the event carries a {eventArg.Name})"));
        return null;
    }

    /// <summary>
    /// IsPrimitive covers the number types, bool and char, but not string or decimal, which are
    /// therefore named.
    /// </summary>
    private static bool IsConstantType(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal);
}

/// <summary>Sets one designer-data field of a component or settings asset from a YAML value.</summary>
internal static class FieldBinder
{
    /// <summary>
    /// Field look-ups by concrete type, kept for the life of the process and guarded by locking the
    /// dictionary itself.
    /// </summary>
    private static readonly Dictionary<Type, Dictionary<string, FieldInfo>> byType = new();

    /// <summary>
    /// On any problem it records an error and leaves the field as it was, so the caller can go on
    /// with the next key.
    /// </summary>
    public static void Set(object target, string name, DataNode key, DataNode value, ValueReader reader, DataErrors errors)
    {
        var type = target.GetType();
        var fields = Fields(type);
        if (!fields.TryGetValue(name, out var f))
        {
            errors.Add(key, ValueReader.UnknownField(type, name, fields.Keys));
            return;
        }
        // Checked before the value is read, so the designer is pointed to the wiring list instead
        // of getting a conversion error.
        if (typeof(IWiredEvent).IsAssignableFrom(f.FieldType))
        {
            errors.Add(key, $"{type.Name}.{name} is an event; bind it in the \"wiring:\" list");
            return;
        }
        if (!reader.TryRead(value, f.FieldType, out var v)) return;
        // Only a non-null string in a field marked as a content file is checked; a null value is
        // set without looking for a file.
        if (v is string file && f.GetCustomAttribute<ContentFileAttribute>() is { } named && !reader.ContentFileExists(value, file, named)) return;
        f.SetValue(target, v);
    }

    private static Dictionary<string, FieldInfo> Fields(Type type)
    {
        lock (byType)
        {
            if (byType.TryGetValue(type, out var d)) return d;
            d = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            foreach (var f in Templates.DataFields(type)) d[f.Name] = f; // a derived field hides a base one of the same name
            byType[type] = d;
            return d;
        }
    }
}
