using TrapDummy.Engine;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// An arrow that passes walls in its first 0.1 s (so it can leave a launcher set into a wall), hurts the dummy
/// once and then stays stuck in the body part it hit, moving with it; a stuck arrow is never aged out.
/// Listens: DummyCreated.
/// </summary>
public sealed class StickArrow : BaseBullet
{
    /// <summary>Seconds of flight during which walls are passed through.</summary>
    public const float WallGrace = 0.1f;

    [NonSerialized] private bool _sticked;

    public bool IsStuck => _sticked;

    protected override void HandleWallCollision(Collider wall)
    {
        if (_sticked || ExistTimer < WallGrace) return;
        base.HandleWallCollision(wall);
    }

    protected override void HandleDummyCollision(Collider part)
    {
        if (_sticked || !Dummy) return;
        Hazard.Hurt(Dummy, damageToDeal);
        Stick(part);
    }

    protected override void CalculateExistance()
    {
        if (!_sticked) ExistTimer += Time.DeltaTime;
    }

    private void Stick(Collider part)
    {
        _sticked = true;
        // The collider goes first: switched on under the part's body it would become a part of that body.
        SwitchColliderOff();
        Transform.SetParent(part.Transform, worldPositionStays: true);
        if (rb)
        {
            rb!.IsKinematic = true;
            rb.UseGravity = false;
            rb.Velocity = default;
            // Out of the simulation the arrow is carried by its new parent's transform alone; a body left in
            // it would keep its own pose and stay behind.
            rb.Enabled = false;
        }
    }

    public override void ResetForReuse()
    {
        _sticked = false;
        base.ResetForReuse();
    }
}
