using System.ComponentModel;
using System.Globalization;
using System.Reflection;

namespace TrapDummy.Engine.Services;

/// <summary>The number range of a debug option, read by the debug options panel (values are clamped to it).</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class NumberRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}

/// <summary>The debug panel's own change notification: (container, property name).</summary>
public delegate void OptionChangedHandler(object sender, string propertyName);

/// <summary>An options container that tells the panel about changes in the panel's own way (it may also use the standard property-changed event).</summary>
public interface INotifyOptionChanged
{
    event OptionChangedHandler? OptionChanged;
}

public enum DebugOptionKind { Bool, Int, Float, Enum, Action }

/// <summary>One row of the panel: an editable property or a button.</summary>
public sealed class DebugOption
{
    private readonly object owner;
    private readonly PropertyInfo? property;
    private readonly MethodInfo? method;

    internal DebugOption(object owner, PropertyInfo property, DebugOptionKind kind, string category)
    {
        this.owner = owner;
        this.property = property;
        Name = property.Name;
        Kind = kind;
        Category = category;
        ValueType = property.PropertyType;
        CanWrite = property.CanWrite && property.SetMethod!.IsPublic;
        var range = property.GetCustomAttribute<NumberRangeAttribute>();
        if (range is not null && (kind == DebugOptionKind.Int || kind == DebugOptionKind.Float))
        {
            Min = range.Min;
            Max = range.Max;
        }
        EnumNames = kind == DebugOptionKind.Enum ? Enum.GetNames(ValueType) : Array.Empty<string>();
        Refresh();
    }

    internal DebugOption(object owner, MethodInfo method, string category)
    {
        this.owner = owner;
        this.method = method;
        Name = method.Name;
        Kind = DebugOptionKind.Action;
        Category = category;
        ValueType = typeof(void);
        EnumNames = Array.Empty<string>();
    }

    public string Name { get; }
    public DebugOptionKind Kind { get; }
    public string Category { get; }
    public Type ValueType { get; }
    public bool CanWrite { get; }
    public double? Min { get; }
    public double? Max { get; }
    public IReadOnlyList<string> EnumNames { get; }

    /// <summary>The value as of the last change notification (or the panel's last write).</summary>
    public object? Value { get; private set; }

    public bool BoolValue => Value is true;
    public int IntValue => Value is int i ? i : 0;
    public float FloatValue => Value is float f ? f : Value is double d ? (float)d : 0f;
    public int EnumIndex => Value is null ? -1 : Array.IndexOf(Enum.GetValues(ValueType).Cast<object>().ToArray(), Value);

    /// <summary>Reads the live value again.</summary>
    public void Refresh()
    {
        if (property is null) return;
        try { Value = property.GetValue(owner); }
        catch (Exception e) { Report("read", e); }
    }

    public void SetBool(bool v) => Write(v);

    public void SetInt(int v) => Write(Min is null ? v : (int)Math.Clamp(v, Math.Ceiling(Min.Value), Math.Floor(Max!.Value)));

    public void SetFloat(float v)
    {
        if (!float.IsFinite(v)) return;
        double c = Min is null ? v : Math.Clamp(v, Min.Value, Max!.Value);
        Write(ValueType == typeof(double) ? c : (object)(float)c);
    }

    public void SetEnumIndex(int index)
    {
        var values = Enum.GetValues(ValueType);
        if (index >= 0 && index < values.Length) Write(values.GetValue(index));
    }

    /// <summary>Presses the button.</summary>
    public void Invoke()
    {
        if (method is null) return;
        try { method.Invoke(owner, null); }
        catch (TargetInvocationException e) { Report("run", e.InnerException ?? e); }
        catch (Exception e) { Report("run", e); }
    }

    /// <summary>The value as the panel shows it.</summary>
    public string Display => Value switch
    {
        null => Kind == DebugOptionKind.Action ? "" : "(none)",
        float f => f.ToString("0.###", CultureInfo.InvariantCulture),
        double d => d.ToString("0.###", CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        var o => o.ToString() ?? "",
    };

    private void Write(object? v)
    {
        if (property is null || !CanWrite) return;
        try
        {
            property.SetValue(owner, v);
            Refresh();
        }
        catch (Exception e) { Report("set", e); }
    }

    private void Report(string what, Exception e) =>
        Log.HandlerThrew($"debug panel: cannot {what} {owner.GetType().Name}.{Name}", e);
}

/// <summary>A registered options container as the panel sees it: its options in declaration order, grouped by category.</summary>
public sealed class DebugOptionsContainer
{
    public const string DefaultCategory = "Default";

    private readonly PropertyChangedEventHandler onPropertyChanged;
    private readonly OptionChangedHandler onOptionChanged;

    internal DebugOptionsContainer(object target)
    {
        Target = target;
        var options = new List<DebugOption>();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var members = target.GetType().GetProperties(flags).Cast<MemberInfo>()
            .Concat(target.GetType().GetMethods(flags))
            .Where(m => m.DeclaringType != typeof(object))
            .OrderBy(m => Depth(m.DeclaringType!)).ThenBy(DeclarationOrder);
        foreach (var m in members)
        {
            string category = m.GetCustomAttribute<CategoryAttribute>()?.Category ?? DefaultCategory;
            if (m is PropertyInfo p && p.GetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && KindOf(p.PropertyType) is { } kind)
                options.Add(new DebugOption(target, p, kind, category));
            else if (m is MethodInfo mi && !mi.IsSpecialName && !mi.IsGenericMethodDefinition && mi.GetParameters().Length == 0 && mi.ReturnType == typeof(void))
                options.Add(new DebugOption(target, mi, category));
        }
        Options = options;
        Categories = options.GroupBy(o => o.Category).Select(g => new DebugOptionCategory(g.Key, g.ToList())).ToList();
        onPropertyChanged = (_, e) => OnChanged(e.PropertyName);
        onOptionChanged = (_, name) => OnChanged(name);
        if (target is INotifyPropertyChanged npc) npc.PropertyChanged += onPropertyChanged;
        if (target is INotifyOptionChanged noc) noc.OptionChanged += onOptionChanged;
    }

    public object Target { get; }

    public string Title => Target.GetType().Name;

    public IReadOnlyList<DebugOption> Options { get; }

    /// <summary>Categories in order of their first option; options without one are in <see cref="DefaultCategory"/>.</summary>
    public IReadOnlyList<DebugOptionCategory> Categories { get; }

    /// <summary>Counts the change notifications heard.</summary>
    public int Version { get; private set; }

    public DebugOption? Find(string name) => Options.FirstOrDefault(o => o.Name == name);

    internal void Detach()
    {
        if (Target is INotifyPropertyChanged npc) npc.PropertyChanged -= onPropertyChanged;
        if (Target is INotifyOptionChanged noc) noc.OptionChanged -= onOptionChanged;
    }

    private void OnChanged(string? name)
    {
        Version++;
        foreach (var o in Options)
            if (string.IsNullOrEmpty(name) || o.Name == name) o.Refresh();
        DebugPanel.RaiseChanged(this, name ?? "");
    }

    // Accessors sit in the method table in source order, so a property ranks by its accessor.
    private static int DeclarationOrder(MemberInfo m) =>
        m is PropertyInfo p ? (p.GetMethod ?? p.SetMethod)!.MetadataToken : m.MetadataToken;

    private static int Depth(Type t)
    {
        int d = 0;
        for (var b = t.BaseType; b is not null; b = b.BaseType) d++;
        return d;
    }

    private static DebugOptionKind? KindOf(Type t) =>
        t == typeof(bool) ? DebugOptionKind.Bool
        : t == typeof(int) ? DebugOptionKind.Int
        : t == typeof(float) || t == typeof(double) ? DebugOptionKind.Float
        : t.IsEnum ? DebugOptionKind.Enum
        : null;
}

public sealed record DebugOptionCategory(string Name, IReadOnlyList<DebugOption> Options);

/// <summary>
/// The debug options panel's model: registered containers and their options. The desktop draws it (ImGui);
/// tests and tools use the same calls. Options are the container's public properties of type bool, int,
/// float or enum (category from <see cref="CategoryAttribute"/>, range from <see cref="NumberRangeAttribute"/>)
/// and its public parameterless operations, as buttons.
/// </summary>
public static class DebugPanel
{
    private static readonly List<DebugOptionsContainer> containers = new();

    static DebugPanel() => StaticState.Register(Reset);

    /// <summary>Shown or hidden (the desktop toggles it with a key).</summary>
    public static bool IsOpen { get; set; }

    public static IReadOnlyList<DebugOptionsContainer> Containers => containers;

    /// <summary>Raised after a registered container reported a change (container, property name).</summary>
    public static event Action<DebugOptionsContainer, string>? Changed;

    public static DebugOptionsContainer Register(object container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var existing = containers.Find(c => ReferenceEquals(c.Target, container));
        if (existing is not null) return existing;
        var c = new DebugOptionsContainer(container);
        containers.Add(c);
        return c;
    }

    public static bool Unregister(object container)
    {
        var c = containers.Find(x => ReferenceEquals(x.Target, container));
        if (c is null) return false;
        c.Detach();
        containers.Remove(c);
        return true;
    }

    internal static void RaiseChanged(DebugOptionsContainer c, string name)
    {
        try { Changed?.Invoke(c, name); }
        catch (Exception e) { Log.HandlerThrew("debug panel change listener", e); }
    }

    private static void Reset()
    {
        foreach (var c in containers) c.Detach();
        containers.Clear();
        Changed = null;
        IsOpen = false;
    }
}
