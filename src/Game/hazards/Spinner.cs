using System.Numerics;
using TrapDummy.Engine;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// Turns its object steadily about a local axis, in scaled time: the visible disc of a saw, a fan. For looks only:
/// put it on a child that carries no collider, so the hazard's contacts stay where they are.
/// </summary>
public sealed class Spinner : Component, IUpdatable
{
    public Vector3 axis = Vector3.UnitZ;
    public float degreesPerSecond = 540f;

    public void Update()
    {
        if (axis.LengthSquared() < 1e-8f || !float.IsFinite(degreesPerSecond)) return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degreesPerSecond * Time.DeltaTime * (MathF.PI / 180f));
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * turn);
    }
}
