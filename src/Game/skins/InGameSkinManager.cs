using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Skins;

/// <summary>
/// Dresses a per-part ragdoll in Default and takes parts off it for good, each with a burst, as the part
/// model breaks them or the dummy asks for them; there is no revive (a new scene builds a new ragdoll).
/// Listens: BodyPartKillRequest.
/// </summary>
public sealed class InGameSkinManager : WholeSkinManager
{
    private static readonly BodyParts[] KillOrder =
    [
        BodyParts.LeftArm, BodyParts.LeftForearm, BodyParts.LeftHand, BodyParts.LeftLowLeg, BodyParts.LeftUpLeg, BodyParts.Pelvis,
        BodyParts.RightArm, BodyParts.RightForearm, BodyParts.RightHand, BodyParts.RightLowLeg, BodyParts.RightUpLeg,
    ];

    protected override void Awake() => GlobalEventManager.BodyPartKillRequest.AddListener(this, HandleBodyPartKillRequest);

    protected override void Start()
    {
        currentSkin = skins.FirstOrDefault(s => s && s.skinName == "Default");
        if (currentSkin) currentSkin!.EnableSkin();
        else Log.Error("SKIN WAS NOT FOUND");
        currentSkinName = "Default";
        bpOrder.AddRange(KillOrder);
    }

    /// <summary>Hides the part in the worn skin with a burst and shows its bone.</summary>
    public override void KillPart(BodyParts part)
    {
        deactivateSkinPart(part, DestroyParticlePrefab);
        activateSkeletonPart(part);
    }
}
