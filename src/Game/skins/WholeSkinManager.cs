using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;

namespace TrapDummy.Game.Skins;

/// <summary>
/// What the two whole-skin managers share: a list of skin visuals and a skeleton, one worn skin, and parts
/// that go in random order as the dummy asks for them, then the chest, then the head. Removing a part hides
/// it and shows the skeleton's bone for it.
/// </summary>
public abstract class WholeSkinManager : Component
{
    public GameSkin? skeleton;
    public List<GameSkin> skins = new();
    public string currentSkinName = "";
    /// <summary>The burst effect created where a part is removed.</summary>
    public GameObject? DestroyParticlePrefab;
    [NonSerialized] public GameSkin? currentSkin;
    /// <summary>Parts not yet removed by random kills.</summary>
    [NonSerialized] public List<BodyParts> bpOrder = new();

    /// <summary>Shows the visuals named <paramref name="skinName"/> (exact text) and hides every other one.</summary>
    [Wirable]
    public virtual void ActivateSkin(string skinName)
    {
        foreach (var skin in skins)
        {
            if (!skin) continue;
            if (skin.skinName == skinName) skin.EnableSkin();
            else skin.DisableSkin();
        }
    }

    public abstract void KillPart(BodyParts part);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the operation's name is given by the game's design")]
    public void activateSkeletonPart(BodyParts part) => skeleton?.FindAndEnablePart(part);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the operation's name is given by the game's design")]
    public void deactivateSkeletonPart(BodyParts part) => skeleton?.FindAndDisablePart(part);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the operation's name is given by the game's design")]
    public void activateSkinPart(BodyParts part) => currentSkin?.FindAndEnablePart(part);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the operation's name is given by the game's design")]
    public virtual void deactivateSkinPart(BodyParts part) => currentSkin?.FindAndDisablePart(part);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the operation's name is given by the game's design")]
    public virtual void deactivateSkinPart(BodyParts part, GameObject? destroyParticle) => currentSkin?.FindAndDisablePart(part, destroyParticle);

    protected void HandleBodyPartKillRequest(int count)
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
        else if (currentSkin && currentSkin!.IsBodyPartEnabled(BodyParts.Chest)) KillPart(BodyParts.Chest);
        else if (currentSkin && currentSkin!.IsBodyPartEnabled(BodyParts.Head)) KillPart(BodyParts.Head);
    }
}
