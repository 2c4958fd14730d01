using TrapDummy.Engine;

namespace TrapDummy.Game.Hazards;

/// <summary>The cutting end of a swinging blade: hurts any body part that it meets; it pushes nothing itself.</summary>
public sealed class BladeTip : Component, ICollisionListener
{
    public float damageToDeal = 5f;

    public int Hits { get; private set; }

    public void OnCollisionEnter(Collision collision)
    {
        if (Hazard.PartOf(collision) is not { } part) return;
        Hits++;
        Hazard.Hurt(part, damageToDeal);
    }
}
