using TrapDummy.Engine;

namespace TrapDummy.Game.DummyControl;

/// <summary>On a colliding part of the dummy: a hard impact against a level wall hurts the dummy.</summary>
public sealed class DummyWallCollider : Component, ICollisionListener
{
    public const string WallsLayerName = "Walls";
    /// <summary>Impacts up to this relative speed (m/s) do nothing.</summary>
    public const float HardImpactSpeed = 8f;

    public Dummy? dummy;

    public void OnCollisionEnter(Collision collision)
    {
        if (!dummy) return;
        if (collision.RelativeVelocity.Length() <= HardImpactSpeed) return;
        if (LayerMask.LayerToName(collision.GameObject.Layer) != WallsLayerName) return;
        dummy.TakeDamage(dummy.wallCollisionDamage);
    }
}
