using System.Numerics;
using TrapDummy.Engine;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// While switched on, pulls one body down its up axis towards the attractor, but only while the body lies within
/// a narrow cone about that axis (by default about 18 degrees); outside the cone nothing happens. Negative: pushes
/// it up the axis instead.
/// </summary>
public sealed class DirectionalMagnet : Component, IFixedUpdatable
{
    public const float PullSpeed = 100f;

    public Rigidbody? bodyObject;
    [NonSerialized] public bool attractBody;
    [NonSerialized] private float pullSpeedFactor = PullSpeed;
    public bool isPositive = true;
    /// <summary>Cosine of the cone's half-angle: the body must be more nearly on the axis than this.</summary>
    public float dotValue = 0.95f;
    public Transform? attractorTransform;

    protected override void Start()
    {
        if (!isPositive) pullSpeedFactor = -pullSpeedFactor;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the operation's name is given by the game's design")]
    [Wirable]
    public void pullCharacter() => attractBody = true;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the operation's name is given by the game's design")]
    [Wirable]
    public void releaseCharacter() => attractBody = false;

    /// <summary>True when the body lies inside the cone about the up axis through the attractor.</summary>
    public bool InCone(Vector3 bodyPosition)
    {
        if (!attractorTransform) return false;
        var d = Hazard.Away(attractorTransform.Position, bodyPosition);
        return d != Vector3.Zero && Vector3.Dot(Transform.Up, d) > dotValue;
    }

    public void FixedUpdate()
    {
        if (!attractBody || !bodyObject || !InCone(bodyObject.Position)) return;
        Hazard.Accelerate(bodyObject, -Transform.Up * pullSpeedFactor);
    }
}
