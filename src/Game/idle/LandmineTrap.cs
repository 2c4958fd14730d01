namespace TrapDummy.Game.Idle;

/// <summary>A landmine: goes off under the first body part that touches it.</summary>
public class LandmineTrap : ExplosiveTrap
{
}
