using TrapDummy.Engine;
using TrapDummy.Engine.UI;

namespace TrapDummy.Game.DummyControl;

/// <summary>
/// A breakable limb. On a per-part character (a <see cref="parentCharStatus"/> is set) it has its own hit points and
/// breaks once at 0. On the level dummy (no character, a <see cref="Dummy"/> above it) the part keeps no hit points of
/// its own: its damage goes into the dummy's one pool, so a trap written for parts hurts the level dummy and can win
/// the level like any other.
/// </summary>
public sealed class ConnectionToBodyPart : Component
{
    public float hp = 10f;
    public BodyParts bodyPartType;
    /// <summary>Optional body-outline image on screen for this part; turns red when it breaks.</summary>
    public Image? uiBodyImage;
    public ComponentEvent onDestruction = new();
    public CharacterStatus? parentCharStatus;
    /// <summary>The body hazards push when they hit this part.</summary>
    public Rigidbody? mainBody;
    [NonSerialized] public bool isdead;

    [NonSerialized] private Dummy? pool;

    protected override void Start()
    {
        if (parentCharStatus) parentCharStatus.addBodyPart(this);
        else pool = GetComponentInParent<Dummy>();
    }

    /// <summary>The dummy whose pool takes this part's damage, or none on a per-part character.</summary>
    public Dummy? Pool
    {
        get
        {
            if (parentCharStatus) return null;
            if (!pool) pool = GetComponentInParent<Dummy>();
            return pool;
        }
    }

    public bool IsPartDead() => isdead;

    [Wirable]
    public void DealDamage(float damage)
    {
        if (Pool is { } dummy)
        {
            dummy.TakeDamage(damage);
            return;
        }
        if (isdead) return;
        hp -= damage;
        if (hp > 0) return;
        isdead = true;
        onDestruction.Invoke();
        if (parentCharStatus) parentCharStatus.DeactivatePart(bodyPartType);
        if (uiBodyImage) uiBodyImage.color = new Color(1f, 0f, 0f, 1f);
    }
}
