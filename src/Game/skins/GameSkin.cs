using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;

namespace TrapDummy.Game.Skins;

/// <summary>
/// One complete visual of a dummy (a skin, or the skeleton) for the whole-skin model: shown and hidden as one
/// object, its parts one by one. A part removed with a burst leaves a puff in the part's own colour.
/// </summary>
public sealed class GameSkin : Component
{
    /// <summary>The skin's text name, a <see cref="SkinName"/> member name such as "Default".</summary>
    public string skinName = "";
    public BodyItem[] skinBodyItems = [];

    /// <summary>How long a burst copy lives: long enough for its puff to fall away.</summary>
    public const float BurstSeconds = 2f;

    [Wirable]
    public void EnableSkin() => GameObject.SetActive(true);

    [Wirable]
    public void DisableSkin() => GameObject.SetActive(false);

    public void FindAndEnablePart(BodyParts part) => BodyItems.SetPart(skinBodyItems, part, true);

    public void FindAndDisablePart(BodyParts part) => BodyItems.SetPart(skinBodyItems, part, false);

    /// <summary>Hides the part and, when a burst template is given, bursts a copy of it where the part was, in the part's material.</summary>
    public void FindAndDisablePart(BodyParts part, GameObject? destroyParticle)
    {
        FindAndDisablePart(part);
        var piece = First(part);
        if (piece is null || !EngineObject.Alive(destroyParticle)) return;
        var mesh = piece.GetComponentInChildren<Renderer>(includeInactive: true);
        var burst = Instantiate(destroyParticle, piece.Transform.Position, piece.Transform.Rotation);
        Destroy(burst, BurstSeconds);
        if (mesh?.sharedMaterial is { } material && burst.GetComponentInChildren<ParticleSystem>(includeInactive: true) is { } particles)
            particles.sharedMaterial = material;
    }

    /// <summary>Whether the part's own flag is on (its parents' flags do not count); false when the skin lacks it.</summary>
    public bool IsBodyPartEnabled(BodyParts part) => First(part) is { } piece && piece.ActiveSelf;

    private GameObject? First(BodyParts part)
    {
        foreach (var item in skinBodyItems)
            if (item is not null && item.partType == part)
                return EngineObject.Alive(item.bodyGameObject) ? item.bodyGameObject : null;
        return null;
    }
}
