using System.Numerics;
using TrapDummy.Desktop.Rendering;
using TrapDummy.Engine;

namespace TrapDummy.Desktop.Tests;

/// <summary>Trimmed meshes must cover and shade exactly what the full ones did, without a window.</summary>
public sealed class MeshTrimTests
{
    /// <summary>
    /// A cylinder laid out as raylib's: the side cut into stacks, texture coordinates x up the side and y around,
    /// the seam's column twice; the bottom and top rows' normals lean (as raylib's do), the rows between share one.
    /// </summary>
    private static MeshData StackedCylinder(int slices, int stacks, bool leaningEnds, bool wavyMiddle = false)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<ushort>();
        for (int s = 0; s <= slices; s++)
            for (int r = 0; r <= stacks; r++)
            {
                float phi = MathF.Tau * s / slices;
                float lean = leaningEnds && (r == 0 || r == stacks) ? 0.1f : 0f;
                if (wavyMiddle) lean += 0.01f * r;
                v.Add(new Vector3(0.5f * MathF.Cos(phi), r / (float)stacks, 0.5f * MathF.Sin(phi)));
                n.Add(new Vector3(MathF.Cos(phi + lean), 0, MathF.Sin(phi + lean)));
                uv.Add(new Vector2(r / (float)stacks, s / (float)slices));
            }
        int At(int s, int r) => s * (stacks + 1) + r;
        for (int s = 0; s < slices; s++)
            for (int r = 0; r < stacks; r++)
            {
                // counter-clockwise seen from outside (the angle grows from +x towards +z)
                idx.AddRange(new[] { (ushort)At(s, r), (ushort)At(s, r + 1), (ushort)At(s + 1, r) });
                idx.AddRange(new[] { (ushort)At(s, r + 1), (ushort)At(s + 1, r + 1), (ushort)At(s + 1, r) });
            }
        foreach (float y in new[] { 0f, 1f })
        {
            int centre = v.Count;
            v.Add(new Vector3(0, y, 0)); n.Add(y > 0 ? Vector3.UnitY : -Vector3.UnitY); uv.Add(new Vector2(0.5f, 0.5f));
            int rim = v.Count;
            for (int s = 0; s <= slices; s++)
            {
                float phi = MathF.Tau * s / slices;
                v.Add(new Vector3(0.5f * MathF.Cos(phi), y, 0.5f * MathF.Sin(phi))); n.Add(n[centre]); uv.Add(new Vector2(0.5f + 0.5f * MathF.Cos(phi), 0.5f));
            }
            for (int s = 0; s < slices; s++)
                if (y > 0) idx.AddRange(new[] { (ushort)centre, (ushort)(rim + s + 1), (ushort)(rim + s) });
                else idx.AddRange(new[] { (ushort)centre, (ushort)(rim + s), (ushort)(rim + s + 1) });
        }
        return new MeshData { Vertices = v.ToArray(), Normals = n.ToArray(), TexCoords = uv.ToArray(), Indices = idx.ToArray() };
    }

    private static IEnumerable<(Vector3 a, Vector3 b, Vector3 c, int t)> Triangles(MeshData m)
    {
        for (int t = 0; t < m.TriangleCount; t++)
            yield return (m.Vertices[m.Indices[t * 3]], m.Vertices[m.Indices[t * 3 + 1]], m.Vertices[m.Indices[t * 3 + 2]], t);
    }

    private static float Area(MeshData m) => Triangles(m).Sum(x => Vector3.Cross(x.b - x.a, x.c - x.a).Length() / 2);

    /// <summary>Position, normal and texture place interpolated at barycentric (u, v) of triangle t.</summary>
    private static (Vector3 p, Vector3 n, Vector2 uv) At(MeshData m, int t, float u, float v)
    {
        int a = m.Indices[t * 3], b = m.Indices[t * 3 + 1], c = m.Indices[t * 3 + 2];
        float w = 1 - u - v;
        return (m.Vertices[a] * w + m.Vertices[b] * u + m.Vertices[c] * v,
            m.Normals[a] * w + m.Normals[b] * u + m.Normals[c] * v,
            m.TexCoords[a] * w + m.TexCoords[b] * u + m.TexCoords[c] * v);
    }

    /// <summary>The triangle of m that holds point p (within a small distance), with p's barycentric place in it.</summary>
    private static (int t, float u, float v)? Holding(MeshData m, Vector3 p)
    {
        foreach (var (a, b, c, t) in Triangles(m))
        {
            var normal = Vector3.Cross(b - a, c - a);
            float len = normal.Length();
            if (len < 1e-9f || MathF.Abs(Vector3.Dot(p - a, normal / len)) > 1e-4f) continue;
            // barycentric weights of b and c, by signed areas
            float u = Vector3.Dot(Vector3.Cross(p - a, c - a), normal) / (len * len);
            float v = Vector3.Dot(Vector3.Cross(b - a, p - a), normal) / (len * len);
            if (u >= -1e-4f && v >= -1e-4f && u + v <= 1 + 1e-4f) return (t, u, v);
        }
        return null;
    }

    [Fact]
    public void FewerStacks_KeepsTheRowsWhereNormalsLean_AndShadesEveryPointOfTheSideAsBefore()
    {
        var full = StackedCylinder(slices: 12, stacks: 8, leaningEnds: true);
        var trimmed = MeshTrim.FewerStacks(full);

        // bottom stack, one band for the six alike, top stack; both end discs as they were
        Assert.Equal(3 * 2 * 12 + 2 * 12, trimmed.TriangleCount);
        Assert.Equal(Area(full), Area(trimmed), 4);
        var rng = new Random(5);
        foreach (var (_, _, _, t) in Triangles(full))
            for (int k = 0; k < 4; k++)
            {
                float u = (float)rng.NextDouble(), v = (float)rng.NextDouble() * (1 - u);
                var before = At(full, t, u, v);
                var hit = Holding(trimmed, before.p);
                Assert.True(hit is not null, $"point {before.p} of triangle {t} is no longer covered");
                var after = At(trimmed, hit.Value.t, hit.Value.u, hit.Value.v);
                Assert.True(Vector3.Distance(before.n, after.n) < 1e-4f, $"normal at {before.p}: {before.n} became {after.n}");
                Assert.True(Vector2.Distance(before.uv, after.uv) < 1e-4f, $"texture place at {before.p}: {before.uv} became {after.uv}");
            }
        // facing kept: every triangle still turns its front the way its corners' normals point
        foreach (var (a, b, c, t) in Triangles(trimmed))
        {
            var face = Vector3.Cross(b - a, c - a);
            var corners = trimmed.Normals[trimmed.Indices[t * 3]] + trimmed.Normals[trimmed.Indices[t * 3 + 1]] + trimmed.Normals[trimmed.Indices[t * 3 + 2]];
            Assert.True(Vector3.Dot(face, corners) > 0, $"triangle {t} faces inwards");
        }
    }

    [Theory]
    [InlineData(false, false, 2 * 12 + 2 * 12)] // every row alike: one band from bottom to top
    [InlineData(false, true, 8 * 2 * 12 + 2 * 12)] // the normal turns at every row: nothing can go
    public void FewerStacks_MergesOnlyRowsThatShadeAlike(bool leaningEnds, bool wavy, int triangles)
    {
        var full = StackedCylinder(slices: 12, stacks: 8, leaningEnds, wavy);
        var trimmed = MeshTrim.FewerStacks(full);
        Assert.Equal(triangles, trimmed.TriangleCount);
        Assert.Equal(Area(full), Area(trimmed), 4);
    }

    [Fact]
    public void WithoutDegenerate_DropsOnlyTrianglesWithoutArea()
    {
        var capsule = PrimitiveMeshes.CapsuleData(0.1f, 0.5f, slices: 14, ringsPerCap: 5);
        var trimmed = MeshTrim.WithoutDegenerate(capsule);
        int degenerate = Triangles(capsule).Count(x => x.a == x.b || x.b == x.c || x.a == x.c);
        Assert.True(degenerate > 0);
        Assert.Equal(capsule.TriangleCount - degenerate, trimmed.TriangleCount);
        Assert.DoesNotContain(Triangles(trimmed), x => x.a == x.b || x.b == x.c || x.a == x.c);
        Assert.Equal(Area(capsule), Area(trimmed), 5);
        // the triangles left are the same ones, in the same order (equal depths keep the same winner)
        var before = Triangles(capsule).Where(x => !(x.a == x.b || x.b == x.c || x.a == x.c)).Select(x => (x.a, x.b, x.c)).ToList();
        Assert.Equal(before, Triangles(trimmed).Select(x => (x.a, x.b, x.c)).ToList());
    }
}
