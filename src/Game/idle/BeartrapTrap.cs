namespace TrapDummy.Game.Idle;

/// <summary>A bear trap: snaps shut on the first body part that steps in and keeps biting it.</summary>
public class BeartrapTrap : StickyPeriodicDamageTrap
{
}
