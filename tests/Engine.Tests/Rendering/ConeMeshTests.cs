/*
 * Proves from the triangles alone that the generated cone is a sound mesh. One test sums signed
 * volumes, which come out right only if the surface is closed and wound outwards; the other
 * compares winding with the stored normals and checks the cone's size. Both read MeshData as an
 * indexed triangle list, three indices to a triangle.
 */
using System.Numerics;
using TrapDummy.Engine;

namespace TrapDummy.Engine.Tests.Rendering;

public sealed class ConeMeshTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(16)]
    [InlineData(40)]
    public void TheCone_IsClosedAndWoundOutwards_ItsVolumeThatOfThePyramidOnItsBase(int slices)
    {
        var m = MeshData.Cone(slices);
        float volume = 0;
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var (a, b, c) = (m.Vertices[m.Indices[3 * t]], m.Vertices[m.Indices[3 * t + 1]], m.Vertices[m.Indices[3 * t + 2]]);
            // Signed volume of the tetrahedron between the origin and the triangle. A triangle
            // wound the wrong way has its sign flipped and pulls the sum off.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
        }
        // a closed, outward-wound surface encloses a positive volume: base polygon area × height / 3
        float baseArea = slices / 2f * 0.25f * MathF.Sin(MathF.Tau / slices);
        // The base is a polygon of radius 0.5 (hence 0.25) and the height is 1. Three slices give
        // an area of 0.325 and a volume of 0.108; sixteen give 0.765 and 0.255.
        Assert.Equal(baseArea / 3f, volume, 4);
    }

    [Fact]
    public void EveryTrianglesFace_AgreesWithItsVertexNormals_WhichAreUnitAndSquareToTheSlant()
    {
        var m = MeshData.Cone(16);
        var apex = new Vector3(0, 0.5f, 0);
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var ids = new[] { m.Indices[3 * t], m.Indices[3 * t + 1], m.Indices[3 * t + 2] };
            var face = Vector3.Normalize(Vector3.Cross(m.Vertices[ids[1]] - m.Vertices[ids[0]], m.Vertices[ids[2]] - m.Vertices[ids[0]]));
            foreach (var i in ids)
            {
                var n = m.Normals[i];
                Assert.Equal(1f, n.Length(), 4);
                // Side normals are rounded while faces are flat, so the two differ by up to half a
                // slice, 11.25 degrees around the axis. That still gives a dot product near 0.98;
                // a flipped face would give a negative one.
                Assert.True(Vector3.Dot(face, n) > 0.9f, $"triangle {t}: face {face} against vertex normal {n}");
                var p = m.Vertices[i];
                if (n.Y < -0.99f) continue;                       // the base disc
                // Here apex - p would be zero, and normalizing it gives NaN.
                if (p == apex) continue;                          // the point takes its slice's middle normal
                Assert.Equal(0f, Vector3.Dot(n, Vector3.Normalize(apex - p)), 4);
            }
        }
        Assert.Contains(m.Vertices, v => v == apex);
        Assert.All(m.Vertices, v => Assert.InRange(v.Y, -0.5f, 0.5f));
        Assert.Equal(0.5f, m.Vertices.Max(v => new Vector2(v.X, v.Z).Length()), 4);
    }
}
