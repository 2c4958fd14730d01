using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;

namespace TrapDummy.Game.Tools;

/// <summary>
/// For showroom scenes: hurts a dummy a few times after the scene starts, through its one damage entry, so
/// the wardrobe's part-by-part undressing can be looked at without playing a level.
/// </summary>
public sealed class DamageShowcase : Component, IUpdatable
{
    public Dummy? dummy;
    public float damagePerHit = 12f;
    public int hits = 4;
    public float firstHitAfter = 0.5f;
    public float secondsBetweenHits = 0.4f;
    private float clock;
    private int dealt;

    public void Update()
    {
        if (!dummy || dealt >= hits) return;
        clock += Time.DeltaTime;
        if (clock < firstHitAfter + dealt * secondsBetweenHits) return;
        dealt++;
        dummy!.TakeDamage(damagePerHit);
    }
}
