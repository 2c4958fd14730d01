using System.Numerics;
using TrapDummy.Engine;

namespace TrapDummy.Game.Idle;

/// <summary>Turns its object about a local axis while switched on: a saw's blade, a gear. Looks only.</summary>
public class TrapSpin : Component, IUpdatable
{
    public Vector3 axis = Vector3.UnitZ;
    /// <summary>Degrees per second.</summary>
    public float speed = 720f;
    public bool spinning;

    [Wirable]
    public void SpinOn() => spinning = true;

    [Wirable]
    public void SpinOff() => spinning = false;

    public void Update()
    {
        if (!spinning || axis == Vector3.Zero) return;
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), speed * Time.DeltaTime * EulerMath.Deg2Rad));
    }
}
