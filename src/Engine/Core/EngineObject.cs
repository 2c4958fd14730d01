using System.Diagnostics.CodeAnalysis;

namespace TrapDummy.Engine;

/// <summary>
/// Base of scene objects and components. A destroyed item compares equal to null, so game code can keep
/// writing <c>if (dummy == null)</c> after the dummy is gone; use <see cref="IsAlive"/> for the same test
/// without the operator.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyRequested;

    /// <summary>True until the item has been destroyed.</summary>
    public bool IsAlive => !destroyed;

    public bool IsDestroyed => destroyed;

    /// <summary>Destroyed, or due to be destroyed at the end of this frame: gone as far as game rules are concerned.</summary>
    public bool IsDestroyedOrDue => destroyed || destroyRequested;

    /// <summary>The path used in error messages and logs.</summary>
    public abstract string DebugPath { get; }

    /// <summary>True for an item that exists and is not destroyed; the compiler then knows it is not null.</summary>
    public static bool Alive([NotNullWhen(true)] EngineObject? o) => o is not null && !o.destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNone = a is null || a.destroyed;
        bool bNone = b is null || b.destroyed;
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary><c>if (body)</c>: the same test as <see cref="Alive"/>, and the compiler then knows <c>body</c> is not null.</summary>
    public static implicit operator bool([NotNullWhen(true)] EngineObject? o) => o is not null && !o.destroyed;

    public override bool Equals(object? obj) => obj is EngineObject e ? this == e : obj is null && destroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>Destroys the object or component at the end of this frame.</summary>
    public static void Destroy(EngineObject? item) => Destroy(item, 0f);

    /// <summary>Destroys the object or component after <paramref name="delay"/> seconds of scaled time (at the end of that frame).</summary>
    public static void Destroy(EngineObject? item, float delay)
    {
        if (item is null || item.destroyed) return;
        Runtime.Current.RequestDestroy(item, delay);
    }

    /// <summary>Destroys at once. For tools and loaders; game code uses <see cref="Destroy(EngineObject?)"/>.</summary>
    public static void DestroyImmediate(EngineObject? item)
    {
        if (item is null || item.destroyed) return;
        Runtime.Current.DestroyNow(item);
    }

    protected void ThrowIfDestroyed(string what)
    {
        if (destroyed) throw new InvalidOperationException($"{DebugPath}: {what} after it was destroyed");
    }
}
