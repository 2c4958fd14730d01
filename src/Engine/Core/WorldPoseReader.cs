using System.Numerics;

namespace TrapDummy.Engine;

/// <summary>
/// Reads the world poses of many transforms that share ancestors (the bones of one skeleton): each ancestor's world
/// matrix, its inverse and its world rotation are worked out once, instead of once for every descendant read. The
/// figures are those of <see cref="Transform.Position"/> and <see cref="Transform.Rotation"/> to the bit (the same
/// products in the same order). They hold while none of the transforms read, nor their ancestors, moves: call
/// <see cref="Clear"/> before reading again after such a move.
/// </summary>
public sealed class WorldPoseReader
{
    private readonly Dictionary<Transform, Matrix4x4> toWorld = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Transform, Matrix4x4> toLocal = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Transform, Quaternion> rotation = new(ReferenceEqualityComparer.Instance);

    public void Clear()
    {
        toWorld.Clear();
        toLocal.Clear();
        rotation.Clear();
    }

    /// <summary><see cref="Transform.LocalToWorldMatrix"/>.</summary>
    public Matrix4x4 LocalToWorld(Transform t)
    {
        if (toWorld.TryGetValue(t, out var m)) return m;
        m = t.parent is null ? t.LocalMatrix : t.LocalMatrix * LocalToWorld(t.parent);
        toWorld[t] = m;
        return m;
    }

    /// <summary><see cref="Transform.WorldToLocalMatrix"/>.</summary>
    public Matrix4x4 WorldToLocal(Transform t)
    {
        if (toLocal.TryGetValue(t, out var m)) return m;
        if (!Matrix4x4.Invert(LocalToWorld(t), out m))
            throw new InvalidOperationException($"{t.DebugPath}: the transform has a zero scale and cannot be inverted");
        toLocal[t] = m;
        return m;
    }

    /// <summary><see cref="Transform.Position"/>.</summary>
    public Vector3 Position(Transform t) => t.parent is null ? t.LocalPosition : Vector3.Transform(t.LocalPosition, LocalToWorld(t.parent));

    /// <summary><see cref="Transform.Rotation"/>.</summary>
    public Quaternion Rotation(Transform t)
    {
        if (t.parent is null) return t.LocalRotation;
        if (rotation.TryGetValue(t, out var q)) return q;
        q = Transform.Normalize(Rotation(t.parent) * t.LocalRotation);
        rotation[t] = q;
        return q;
    }
}
