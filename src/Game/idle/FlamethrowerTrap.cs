namespace TrapDummy.Game.Idle;

/// <summary>
/// A flame jet: one hit on every physics step its ray touches the dummy, no push. The estimate assumes five
/// hits a second while the real rate is the step rate whenever the dummy is in the flame, so the templates
/// keep a flame's damage per step small.
/// </summary>
public class FlamethrowerTrap : RaycastDamageTrap
{
    public FlamethrowerTrap() => estimatedAtkSpd = 0.2f;

    protected override void HandleRagdollInteraction(TrapDummy.Engine.Collider other) => Hit(damage);
}
