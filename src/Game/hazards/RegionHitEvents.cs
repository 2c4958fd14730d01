using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// Turns the dummy's trap hits into one scene event per body region (head, chest, arm, leg), so a scene can
/// wire a crash replay, a sound or a caption to the part a trap struck. A hit counts when its feedback
/// strength (0–1) reaches <see cref="minimumStrength"/>; the pelvis belongs to the chest region, hands and
/// forearms to the arm, every leg part to the leg. Hits without a known part raise nothing.
/// Listens: DummyCreated · Raises: onHeadHit, onChestHit, onArmHit, onLegHit (scene events).
/// </summary>
public sealed class RegionHitEvents : Component, IUpdatable
{
    public float minimumStrength;
    public readonly ComponentEvent onHeadHit = new();
    public readonly ComponentEvent onChestHit = new();
    public readonly ComponentEvent onArmHit = new();
    public readonly ComponentEvent onLegHit = new();

    private HitFeedback? feedback;
    private int seen;

    protected override void Awake() => GlobalEventManager.DummyCreated.AddListener(this, Bind);

    private void Bind(Dummy dummy)
    {
        feedback = dummy.DamageFeedback;
        seen = feedback ? feedback.Played : 0;
    }

    public void Update()
    {
        if (!feedback || feedback.Played == seen) return;
        seen = feedback.Played;
        if (feedback.LastStrength < minimumStrength || feedback.LastPart is not { } part) return;
        EventFor(part).Invoke();
    }

    private ComponentEvent EventFor(BodyParts part) => part switch
    {
        BodyParts.Head => onHeadHit,
        BodyParts.Pelvis or BodyParts.Chest => onChestHit,
        BodyParts.LeftArm or BodyParts.LeftForearm or BodyParts.LeftHand or
        BodyParts.RightArm or BodyParts.RightForearm or BodyParts.RightHand => onArmHit,
        _ => onLegHit,
    };
}
