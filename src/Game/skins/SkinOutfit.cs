using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;

namespace TrapDummy.Game.Skins;

/// <summary>
/// One skin's dress, authored in a file of its own: the children are named after the body parts ("Head",
/// "LeftForearm" …) and hold that part's meshes in the bone's own frame. The dress stays one object apart from
/// the skeleton, so a whole skin shows and hides at once and the skin's file reads as the skin; each piece is
/// put on its bone after every physics step and update, before the frame is drawn.
/// </summary>
public sealed class SkinOutfit : Component, ILateUpdatable
{
    /// <summary>Where each part's bone sits under the skeleton root, by <see cref="BodyParts"/> value.</summary>
    private static readonly string[] BonePaths =
    [
        "Pelvis", "Pelvis/Chest",
        "Pelvis/Chest/LeftArm", "Pelvis/Chest/LeftArm/LeftForearm", "Pelvis/Chest/LeftArm/LeftForearm/LeftHand",
        "Pelvis/Chest/RightArm", "Pelvis/Chest/RightArm/RightForearm", "Pelvis/Chest/RightArm/RightForearm/RightHand",
        "Pelvis/Chest/Head",
        "Pelvis/LeftUpLeg", "Pelvis/LeftUpLeg/LeftLowLeg", "Pelvis/RightUpLeg", "Pelvis/RightUpLeg/RightLowLeg",
    ];

    private readonly List<(Transform piece, Transform bone, GameObject pieceObject)> pairs = new();
    // Most pieces on a dummy are hidden (one skin is worn of many): the pairs whose pieces were shown when objects
    // were last switched on or off anywhere (and the count of such switches then) are read again only after a
    // switch, not every frame for every hidden piece.
    private readonly List<(Transform piece, Transform bone)> shown = new();
    private int shownAt;
    private bool shownRead;

    public static string BonePath(BodyParts part) => BonePaths[(int)part];

    /// <summary>The nearest ancestor of <paramref name="from"/> that holds a "Pelvis" child: the skeleton's root.</summary>
    public static Transform? FindSkeleton(Transform from)
    {
        for (var t = from.Parent; t is not null; t = t.Parent)
            if (t.Find("Pelvis") is not null) return t;
        return null;
    }

    /// <summary>The piece of <paramref name="outfit"/> for a part, if the outfit dresses it.</summary>
    public static Transform? Piece(Transform outfit, BodyParts part) => outfit.Find(part.ToString());

    protected override void Awake()
    {
        var skeleton = FindSkeleton(Transform);
        if (skeleton is null)
        {
            Log.Error($"{GameObject.Path}: an outfit belongs under a dummy (no ancestor holds a \"Pelvis\")");
            return;
        }
        foreach (var part in Enum.GetValues<BodyParts>())
            if (Piece(Transform, part) is { } piece && skeleton.Find(BonePath(part)) is { } bone) pairs.Add((piece, bone, piece.GameObject));
        // An enabled outfit follows in OnEnable, which comes right after; every level dummy wears 24 of them, so
        // following twice was a noticeable part of opening a level.
        if (!Enabled) Follow();
    }

    protected override void OnEnable() => Follow();

    public void LateUpdate() => Follow();

    private void Follow()
    {
        // A dummy carries every skin's outfit; only the pieces being worn need placing (a piece shown later is
        // placed in the same frame's late update, before it is drawn).
        int changes = GameObject.ActivationChanges;
        if (!shownRead || changes != shownAt)
        {
            shown.Clear();
            foreach (var (piece, bone, pieceObject) in pairs)
                if (pieceObject.ActiveSelf) shown.Add((piece, bone));
            shownAt = changes;
            shownRead = true;
        }
        foreach (var (piece, bone) in shown)
            if (piece && bone) piece.SetPositionAndRotation(bone.Position, bone.Rotation);
    }
}
