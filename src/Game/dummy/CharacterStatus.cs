using TrapDummy.Engine;
using TrapDummy.Game.Skins;

namespace TrapDummy.Game.DummyControl;

/// <summary>A per-part character: dead once every registered part is broken.</summary>
public sealed class CharacterStatus : Component
{
    /// <summary>Raised when every registered part is broken; the argument says whether a gem was picked up.</summary>
    public ComponentEvent<bool> onCharacterDie = new();
    public List<ConnectionToBodyPart> bodyPartsList = new();
    [NonSerialized] public bool gemPicked;
    /// <summary>The skin that shows a broken part's bone in place of its dress.</summary>
    public InGameSkinManager? skinManager;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the operation's name is given by the game's design")]
    public void addBodyPart(ConnectionToBodyPart part)
    {
        if (part is not null && !bodyPartsList.Contains(part)) bodyPartsList.Add(part);
    }

    public void DeactivatePart(BodyParts bodyPart)
    {
        if (skinManager)
        {
            skinManager!.activateSkeletonPart(bodyPart);
            skinManager.deactivateSkinPart(bodyPart);
        }
        checkIfDead();
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the operation's name is given by the game's design")]
    public void checkIfDead()
    {
        foreach (var p in bodyPartsList)
            if (p && !p.IsPartDead()) return;
        onCharacterDie.Invoke(gemPicked);
    }

    [Wirable]
    public void SetGemPicked() => gemPicked = true;
}
