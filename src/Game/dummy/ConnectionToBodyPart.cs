using TrapDummy.Engine;
using TrapDummy.Engine.UI;

namespace TrapDummy.Game.DummyControl;

/// <summary>A breakable limb of a per-part character: its own hit points, broken once at 0.</summary>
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

    protected override void Start()
    {
        if (parentCharStatus) parentCharStatus.addBodyPart(this);
    }

    public bool IsPartDead() => isdead;

    [Wirable]
    public void DealDamage(float damage)
    {
        if (isdead) return;
        hp -= damage;
        if (hp > 0) return;
        isdead = true;
        onDestruction.Invoke();
        if (parentCharStatus) parentCharStatus.DeactivatePart(bodyPartType);
        if (uiBodyImage) uiBodyImage.color = new Color(1f, 0f, 0f, 1f);
    }
}
