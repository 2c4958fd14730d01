using System.Numerics;
using TrapDummy.Engine;

namespace TrapDummy.Game.Hazards;

/// <summary>Floats its object gently up and down about where it was placed, in scaled time: a pickup that says "take me". Looks only.</summary>
public sealed class Bobber : Component, IUpdatable
{
    public float height = 0.12f;
    public float cyclesPerSecond = 0.8f;
    /// <summary>Where in its cycle it starts (0 to 1), so a row of coins does not bob in step.</summary>
    public float phase;

    [NonSerialized] private Vector3 origin;
    [NonSerialized] private float age;

    protected override void Start() => origin = Transform.LocalPosition;

    public void Update()
    {
        age += Time.DeltaTime;
        float s = MathF.Sin((age * cyclesPerSecond + phase) * 2f * MathF.PI);
        if (float.IsFinite(s) && float.IsFinite(height)) Transform.LocalPosition = origin + new Vector3(0, height * s, 0);
    }
}
