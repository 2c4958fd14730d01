using System.Numerics;
using TrapDummy.Engine;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// An arrow that explodes on the dummy (a knock along its own up direction and its damage) or on a wall after
/// its first 0.4 s of flight, so it can be fired from inside a wall.
/// Listens: DummyCreated.
/// </summary>
public sealed class ExplosiveArrow : BaseBullet
{
    /// <summary>Seconds of flight during which walls do not set it off.</summary>
    public const float WallGrace = 0.4f;

    public GameObject? explosionPrefab;
    public float forceToApply = 500f;
    [NonSerialized] private bool _exploded;

    public bool HasExploded => _exploded;

    protected override void HandleWallCollision(Collider wall)
    {
        if (ExistTimer < WallGrace || _exploded) return;
        SwitchColliderOff();
        Explode();
    }

    protected override void HandleDummyCollision(Collider part)
    {
        if (_exploded || !Dummy) return;
        Hazard.PushDummy(Dummy, Transform.Up * forceToApply);
        Hazard.Hurt(Dummy, damageToDeal);
        SwitchColliderOff();
        Explode();
    }

    protected override void CalculateExistance()
    {
        if (!_exploded) base.CalculateExistance();
    }

    private void Explode()
    {
        _exploded = true;
        if (explosionPrefab) Instantiate(explosionPrefab!, Transform.Position, Quaternion.Identity);
        KillBullet();
    }

    public override void ResetForReuse()
    {
        _exploded = false;
        base.ResetForReuse();
    }
}
