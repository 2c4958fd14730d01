using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Game.Skins;

namespace TrapDummy.Game.Tests.Wardrobe;

public sealed class SkinOutfitTests
{
    /// <summary>
    /// A dress follows only its shown pieces, and a piece shown or hidden in play is taken up or dropped in the same
    /// frame's late update (the outfit remembers which pieces are shown between switches: a remembered list that
    /// went stale would leave a newly shown piece behind its bone, or keep moving a hidden one).
    /// </summary>
    [Fact]
    public void ShownPiecesRideOnTheirBones_AndAPieceShownOrHiddenInPlayIsTakenUpOrDroppedAtOnce()
    {
        using var host = new HeadlessHost();
        var dummy = new GameObject("Dummy");
        var pelvis = new GameObject("Pelvis");
        pelvis.Transform.SetParent(dummy.Transform, worldPositionStays: false);
        var chest = new GameObject("Chest");
        chest.Transform.SetParent(pelvis.Transform, worldPositionStays: false);
        chest.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        var dress = new GameObject("Dress");
        dress.Transform.SetParent(dummy.Transform, worldPositionStays: false);
        var pelvisPiece = new GameObject("Pelvis");
        pelvisPiece.Transform.SetParent(dress.Transform, worldPositionStays: false);
        var chestPiece = new GameObject("Chest");
        chestPiece.Transform.SetParent(dress.Transform, worldPositionStays: false);
        chestPiece.SetActive(false);
        dress.AddComponent<SkinOutfit>();
        host.RunFrame();

        void Move(float x)
        {
            pelvis.Transform.Position = new Vector3(x, 1, 0);
            pelvis.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(x, 0, 0);
            host.RunFrame();
        }

        Move(1);
        Assert.Equal(pelvis.Transform.Position, pelvisPiece.Transform.Position);
        Assert.Equal(Vector3.Zero, chestPiece.Transform.Position);   // hidden: left where it was

        chestPiece.SetActive(true);
        Move(2);
        Assert.True(Vector3.Distance(chest.Transform.Position, chestPiece.Transform.Position) < 1e-5f, $"the shown chest piece is at {chestPiece.Transform.Position}, its bone at {chest.Transform.Position}");
        Assert.True(Quaternion.Dot(chest.Transform.Rotation, chestPiece.Transform.Rotation) > 0.99999f);

        pelvisPiece.SetActive(false);
        var left = pelvisPiece.Transform.Position;
        Move(3);
        Assert.Equal(left, pelvisPiece.Transform.Position);
        Assert.True(Vector3.Distance(chest.Transform.Position, chestPiece.Transform.Position) < 1e-5f);
    }
}
