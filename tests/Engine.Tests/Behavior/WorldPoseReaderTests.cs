using System.Numerics;
using TrapDummy.Engine;

namespace TrapDummy.Engine.Tests.Behavior;

/// <summary>
/// The pose reader stands in for the transforms' own world getters and setters where many bones are placed at once
/// (the outfits following a dummy every frame): any difference, even in the last bit, would move what is drawn and
/// make plays differ, so its answers are compared for exact equality.
/// </summary>
public sealed class WorldPoseReaderTests
{
    [Fact]
    public void ReadsAndPlacements_AreTheTransformsOwnToTheBit()
    {
        using var host = new HeadlessHost();
        var rnd = new Random(3);
        Vector3 V(float s) => new((rnd.NextSingle() - 0.5f) * s, (rnd.NextSingle() - 0.5f) * s, (rnd.NextSingle() - 0.5f) * s);
        Quaternion Q() => Quaternion.Normalize(new Quaternion(V(2), rnd.NextSingle() + 0.1f));
        // a skeleton with branches, turned and unevenly scaled ancestors, and a dress of pieces under one parent
        var root = new GameObject("Root");
        root.Transform.LocalScale = new Vector3(1.3f, 0.8f, 1.1f);
        var bones = new List<Transform> { root.Transform };
        for (int i = 0; i < 14; i++)
        {
            var b = new GameObject("Bone" + i);
            b.Transform.SetParent(bones[i < 3 ? i : rnd.Next(bones.Count)], worldPositionStays: false);
            b.Transform.LocalPosition = V(2);
            b.Transform.LocalRotation = Q();
            if (i % 4 == 0) b.Transform.LocalScale = new Vector3(0.9f, 1.2f, 1f);
            bones.Add(b.Transform);
        }
        var dress = new GameObject("Dress");
        dress.Transform.SetParent(root.Transform, worldPositionStays: false);
        dress.Transform.LocalPosition = V(1);
        dress.Transform.LocalRotation = Q();
        var reader = new WorldPoseReader();
        foreach (var bone in bones)
        {
            Assert.Equal(bone.Position, reader.Position(bone));
            Assert.Equal(bone.Rotation, reader.Rotation(bone));
            Assert.Equal(bone.LocalToWorldMatrix, reader.LocalToWorld(bone));
            Assert.Equal(bone.WorldToLocalMatrix, reader.WorldToLocal(bone));
        }
        // a piece placed through the reader lands where the plain setter puts its twin
        foreach (var bone in bones)
        {
            var plain = new GameObject("plain");
            plain.Transform.SetParent(dress.Transform, worldPositionStays: false);
            var read = new GameObject("read");
            read.Transform.SetParent(dress.Transform, worldPositionStays: false);
            read.Transform.HasChanged = false;
            plain.Transform.SetPositionAndRotation(bone.Position, bone.Rotation);
            read.Transform.SetPositionAndRotation(reader.Position(bone), reader.Rotation(bone), reader);
            Assert.Equal((plain.Transform.LocalPosition, plain.Transform.LocalRotation), (read.Transform.LocalPosition, read.Transform.LocalRotation));
            Assert.True(read.Transform.HasChanged);
        }
        // after the skeleton moves, a cleared reader reads the new poses
        bones[2].LocalRotation = Q();
        reader.Clear();
        Assert.Equal(bones[^1].Position, reader.Position(bones[^1]));
        Assert.Equal(bones[^1].Rotation, reader.Rotation(bones[^1]));
    }

    [Fact]
    public void PlacingUnderAZeroScaleParent_IsRefusedAsThePlainSetterRefusesIt()
    {
        using var host = new HeadlessHost();
        var flat = new GameObject("Flat");
        flat.Transform.LocalScale = new Vector3(1, 0, 1);
        var piece = new GameObject("Piece");
        piece.Transform.SetParent(flat.Transform, worldPositionStays: false);
        var reader = new WorldPoseReader();
        var plain = Assert.Throws<InvalidOperationException>(() => piece.Transform.SetPositionAndRotation(Vector3.One, Quaternion.Identity));
        var read = Assert.Throws<InvalidOperationException>(() => piece.Transform.SetPositionAndRotation(Vector3.One, Quaternion.Identity, reader));
        Assert.Equal(plain.Message, read.Message);
    }
}
