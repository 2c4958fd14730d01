using System.Numerics;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// The fixed region of the level's XY plane a projectile may fly in; outside it the projectile removes itself
/// (depth is not tested). The edges belong to the box.
/// </summary>
public readonly record struct RemovalBox(float MinX, float MaxX, float MinY, float MaxY)
{
    /// <summary>Bullets, arrows and dynamite arrows.</summary>
    public static readonly RemovalBox Wide = new(-10f, 10f, -15f, 10f);

    /// <summary>Acid bullets, kept to the middle of the room.</summary>
    public static readonly RemovalBox Narrow = new(-5f, 5f, -15f, 10f);

    public bool Contains(Vector3 p) => !(p.X < MinX || p.X > MaxX || p.Y < MinY || p.Y > MaxY);

    public override string ToString() => $"x in [{MinX}, {MaxX}], y in [{MinY}, {MaxY}]";
}
