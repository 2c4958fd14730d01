/*
 * Holds what a cast struck as an immutable value filled by the internal constructor; a default
 * value has a null Collider and reads as a miss.
 */
using System.Numerics;

namespace TrapDummy.Engine;

/// <summary>The result of a ray or sphere cast.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Distance { get; }
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    /// <summary>
    /// Unlike Rigidbody, this and GameObject throw NullReferenceException on a default value, so
    /// check Collider first.
    /// </summary>
    public Transform Transform => Collider.Transform;
    public GameObject GameObject => Collider.GameObject;

    public override string ToString() => Collider is null ? "no hit" : $"hit {Collider.DebugPath} at {Point} ({Distance:F3} m)";
}
