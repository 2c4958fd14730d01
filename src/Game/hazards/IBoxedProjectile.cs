namespace TrapDummy.Game.Hazards;

/// <summary>A projectile kind with a removal box, so the lint can check that launchers fire from inside it.</summary>
public interface IBoxedProjectile
{
    RemovalBox Box { get; }
}
