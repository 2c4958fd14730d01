using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Skins;

/// <summary>
/// Turns the dummy's "remove n parts" requests into one request per part and section: nine limbs in random
/// order, then the chest, then the head (the hands are never removed here). A revive restores everything.
/// Listens: BodyPartKillRequest, DummyReviveRequest · Raises: SectionPartKillRequest, SectionReviveRequest.
/// </summary>
public sealed class DummySkinSectionManager : Component
{
    private static readonly BodyParts[] RandomKillOrder =
    [
        BodyParts.Pelvis, BodyParts.LeftArm, BodyParts.LeftForearm, BodyParts.RightArm, BodyParts.RightForearm,
        BodyParts.LeftUpLeg, BodyParts.LeftLowLeg, BodyParts.RightUpLeg, BodyParts.RightLowLeg,
    ];

    private static readonly SkinSectionType[] SectionOfPart =
    [
        SkinSectionType.Legs,                                          // Pelvis
        SkinSectionType.Body, SkinSectionType.Body, SkinSectionType.Body, SkinSectionType.Body, // Chest, LeftArm, LeftForearm, LeftHand
        SkinSectionType.Body, SkinSectionType.Body, SkinSectionType.Body, // RightArm, RightForearm, RightHand
        SkinSectionType.Head,                                          // Head
        SkinSectionType.Legs, SkinSectionType.Legs, SkinSectionType.Legs, SkinSectionType.Legs, // the four leg parts
    ];

    /// <summary>Parts not yet removed by random kills.</summary>
    public List<BodyParts> bpOrder = new();
    [NonSerialized] public bool chestKilled;
    [NonSerialized] public bool headKilled;

    protected override void Awake()
    {
        GlobalEventManager.BodyPartKillRequest.AddListener(this, HandlePartKillRequest);
        GlobalEventManager.DummyReviveRequest.AddListener(this, HandleRevive);
        RebuildOrder();
    }


    /// <summary>The skin section a part belongs to; a value outside the 13 parts counts as the body.</summary>
    public static SkinSectionType GetSectionTypeOfBodyPart(BodyParts bodyPart) =>
        (int)bodyPart is >= 0 and < 13 ? SectionOfPart[(int)bodyPart] : SkinSectionType.Body;

    [Wirable]
    public void KillPart(BodyParts bodyPart) =>
        SkinEventManager.SectionPartKillRequest.Invoke(GetSectionTypeOfBodyPart(bodyPart), bodyPart);

    private void HandlePartKillRequest(int count)
    {
        if (!Dummy.Concerns(this)) return;
        for (int i = 0; i < count; i++) RemoveOnePart();
    }

    private void RemoveOnePart()
    {
        if (bpOrder.Count > 0)
        {
            int i = Rng.Range(0, bpOrder.Count);
            var part = bpOrder[i];
            bpOrder.RemoveAt(i);
            KillPart(part);
        }
        else if (!chestKilled)
        {
            chestKilled = true;
            KillPart(BodyParts.Chest);
        }
        else if (!headKilled)
        {
            headKilled = true;
            KillPart(BodyParts.Head);
        }
    }

    private void HandleRevive()
    {
        if (!Dummy.Concerns(this)) return;
        chestKilled = false;
        headKilled = false;
        RebuildOrder();
        SkinEventManager.SectionReviveRequest.Invoke(SkinSectionType.Body);
        SkinEventManager.SectionReviveRequest.Invoke(SkinSectionType.Head);
        SkinEventManager.SectionReviveRequest.Invoke(SkinSectionType.Legs);
    }

    private void RebuildOrder()
    {
        bpOrder.Clear();
        bpOrder.AddRange(RandomKillOrder);
    }
}
