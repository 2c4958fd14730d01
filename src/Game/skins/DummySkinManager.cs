using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Skins;

/// <summary>
/// Dresses a dummy in the whole skin the store names and takes it apart as the dummy's health goes: random
/// parts first, each with a burst, then the chest and the head; a revive brings the worn skin back whole.
/// A stored name that is no skin is refused with one log line and the dummy wears Default instead of nothing.
/// Listens: BodyPartKillRequest, SkinChangeRequest, DummyReviveRequest.
/// </summary>
public sealed class DummySkinManager : WholeSkinManager
{
    /// <summary>Wear <see cref="WholeSkinManager.currentSkinName"/> instead of the stored skin.</summary>
    public bool debugCurrentSkin;

    protected override void Awake()
    {
        GlobalEventManager.BodyPartKillRequest.AddListener(this, HandleBodyPartKillRequest);
        GlobalEventManager.SkinChangeRequest.AddListener(this, HandleSkinChange);
        GlobalEventManager.DummyReviveRequest.AddListener(this, HandleRevive);
    }

    protected override void Start()
    {
        if (!debugCurrentSkin) currentSkinName = WearableStoredSkin();
        ActivateSkin(currentSkinName);
        Log.Line("SKIN NAME " + currentSkinName);
        BuildOrder();
    }

    /// <summary>Shows the named visuals, hides the rest; a match becomes the worn skin (the last one wins).</summary>
    public override void ActivateSkin(string skinName)
    {
        base.ActivateSkin(skinName);
        foreach (var skin in skins)
            if (skin && skin.skinName == skinName) currentSkin = skin;
    }

    /// <summary>Hides the part with a burst in the worn skin and without in every other one, and shows its bone.</summary>
    public override void KillPart(BodyParts part)
    {
        deactivateSkinPart(part, DestroyParticlePrefab);
        activateSkeletonPart(part);
    }

    public void RevivePart(BodyParts part)
    {
        deactivateSkeletonPart(part);
        activateSkinPart(part);
    }

    /// <summary>Hides the part in the worn skin and in every other skin of the list.</summary>
    public override void deactivateSkinPart(BodyParts part)
    {
        foreach (var skin in skins)
            if (skin) skin.FindAndDisablePart(part);
    }

    public override void deactivateSkinPart(BodyParts part, GameObject? destroyParticle)
    {
        currentSkin?.FindAndDisablePart(part, destroyParticle);
        foreach (var skin in skins)
            if (skin && skin != currentSkin) skin.FindAndDisablePart(part);
    }

    private void HandleSkinChange() => ActivateSkin(WearableStoredSkin());

    private void HandleRevive()
    {
        if (!Dummy.Concerns(this)) return;
        RevivePart(BodyParts.Chest);
        RevivePart(BodyParts.Head);
        BuildOrder();
        foreach (var part in bpOrder) RevivePart(part);
    }

    private void BuildOrder()
    {
        bpOrder.Clear();
        if (!currentSkin) return;
        foreach (var item in currentSkin!.skinBodyItems)
            if (item is not null && item.partType is not BodyParts.Chest and not BodyParts.Head) bpOrder.Add(item.partType);
    }

    /// <summary>The stored skin, or Default when the stored text names no skin this dummy can wear.</summary>
    private string WearableStoredSkin()
    {
        string stored = SaveManager.GetCurrentSkin;
        if (SkinNames.IsSkinName(stored) && skins.Any(s => s && s.skinName == stored)) return stored;
        Log.Error($"the stored skin \"{stored}\" names no skin this dummy can wear; wearing {SaveManager.DefaultSkinName}");
        return SaveManager.DefaultSkinName;
    }
}
