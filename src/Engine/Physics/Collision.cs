using System.Numerics;

namespace TrapDummy.Engine;

/// <summary>One point of a contact, seen from the receiving collider; the normal points from the other collider towards this one.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider);

/// <summary>
/// A contact as one side receives it. The engine reuses this object between callbacks: read what you need
/// inside the callback and keep values, not the object.
/// </summary>
public sealed class Collision
{
    internal readonly List<ContactPoint> contacts = new(4);

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The receiving side's own collider.</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    /// <summary>The other collider's body, or none for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The other collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other side's velocity minus this side's at the moment of first touch (before the impact is resolved).</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public IReadOnlyList<ContactPoint> Contacts => contacts;

    public int ContactCount => contacts.Count;

    public ContactPoint GetContact(int index) => contacts[index];
}

/// <summary>Collision begin and end, delivered after the physics step to components on the collider's object and on its body's object.</summary>
public interface ICollisionListener
{
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}

/// <summary>Trigger enter and exit, delivered to both sides (the trigger's and the other collider's objects and bodies).</summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerExit(Collider other) { }
}

/// <summary>A particle effect on this object hit <paramref name="other"/> (see <see cref="ParticleSystem"/>).</summary>
public interface IParticleCollisionListener
{
    void OnParticleCollision(GameObject other);
}

/// <summary>The pointer went down on this object's collider (the first one its ray met), and later up again.</summary>
public interface IPointerPressListener
{
    void OnMouseDown() { }
    void OnMouseUp() { }
}
