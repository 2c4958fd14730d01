namespace TrapDummy.Game.Hazards;

/// <summary>A pooled projectile puts its own flight state back before it is handed out again.</summary>
public interface IReusableProjectile
{
    void ResetForReuse();
}
