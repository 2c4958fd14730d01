namespace TrapDummy.Game.Idle;

/// <summary>A spinning blade: every ragdoll collider that touches it is one hit and one push.</summary>
public class SawTrap : Interactable
{
    public SawTrap() => estimatedAtkSpd = 0.25f;

    protected override void HandleRagdollInteraction(TrapDummy.Engine.Collider other)
    {
        Hit(damage);
        Knockback(other, true);
    }
}
