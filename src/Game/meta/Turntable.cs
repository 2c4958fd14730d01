using System.Numerics;
using TrapDummy.Engine;

namespace TrapDummy.Game.Meta;

/// <summary>Turns its object about the vertical axis in real time, for showing something off on a screen between levels (which run slowed).</summary>
public sealed class Turntable : Component, IUpdatable
{
    public float degreesPerSecond = 35f;

    public void Update()
    {
        if (!float.IsFinite(degreesPerSecond)) return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * Time.UnscaledDeltaTime * (MathF.PI / 180f));
        Transform.LocalRotation = Quaternion.Normalize(turn * Transform.LocalRotation);
    }
}
