using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;

namespace TrapDummy.Game.Tools;

/// <summary>
/// For showroom scenes: hurts a dummy a few times after the scene starts, through its one damage entry, so
/// the wardrobe's part-by-part undressing can be looked at without playing a level. With <see cref="kinds"/> set,
/// hit after hit plays each kind in turn on the parts in turn, so the hit feedback of every kind can be looked at
/// and heard too.
/// </summary>
public sealed class DamageShowcase : Component, IUpdatable
{
    public Dummy? dummy;
    public float damagePerHit = 12f;
    public int hits = 4;
    public float firstHitAfter = 0.5f;
    public float secondsBetweenHits = 0.4f;
    /// <summary>The kinds the hits play as, in turn; none plays plain hits.</summary>
    public List<HitKind> kinds = new();
    private float clock;
    private int dealt;

    public void Update()
    {
        if (!dummy || dealt >= hits) return;
        clock += Time.DeltaTime;
        if (clock < firstHitAfter + dealt * secondsBetweenHits) return;
        dealt++;
        if (kinds.Count == 0)
        {
            dummy!.TakeDamage(damagePerHit);
            return;
        }
        var parts = dummy!.GetComponentsInChildren<ConnectionToBodyPart>();
        var part = parts.Length > 0 ? parts[(dealt * 5) % parts.Length] : null;
        using (HitSource.Of(kinds[(dealt - 1) % kinds.Count], part)) dummy.TakeDamage(damagePerHit);
    }
}
