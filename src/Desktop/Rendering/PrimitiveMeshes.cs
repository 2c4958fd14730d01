using System.Numerics;
using Raylib_cs;
using TrapDummy.Engine;
using static Raylib_cs.Raylib;

namespace TrapDummy.Desktop.Rendering;

/// <summary>
/// GPU meshes of the unit primitives, centred on the origin: box 1×1×1, sphere and cylinder of diameter 1 and
/// height 1, cone of base diameter 1 and height 1 pointing to +y, plane 1×1 facing +y. Capsules keep round ends, so each radius/height pair gets its own mesh.
/// </summary>
public sealed unsafe class PrimitiveMeshes : IDisposable
{
    private readonly Mesh box, sphere, cylinder, plane, cone;
    private readonly Dictionary<(int, int), Mesh> capsules = new();

    /// <summary>raylib's cylinder stands on y = 0; ours is centred.</summary>
    public static readonly Matrix4x4 CylinderFix = Matrix4x4.CreateTranslation(0, -0.5f, 0);

    public PrimitiveMeshes()
    {
        box = GenMeshCube(1, 1, 1);
        sphere = Upload(MeshTrim.WithoutDegenerate(Shared(GenMeshSphere(0.5f, 10, 14))));
        // round enough for the big discs on the backdrop; raylib cuts its side into 8 stacks, three are the same side
        cylinder = Upload(MeshTrim.FewerStacks(Shared(GenMeshCylinder(0.5f, 1f, 32))));
        plane = GenMeshPlane(1, 1, 1, 1);
        cone = Upload(MeshData.Cone(16));
    }

    public Mesh Get(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Sphere => sphere,
        PrimitiveShape.Cylinder => cylinder,
        PrimitiveShape.Plane => plane,
        PrimitiveShape.Cone => cone,
        _ => box,
    };

    /// <summary>A capsule along y, quantised to millimetres so near-equal limbs share one mesh.</summary>
    public Mesh Capsule(float radius, float height)
    {
        var key = ((int)MathF.Round(radius * 1000), (int)MathF.Round(height * 1000));
        if (!capsules.TryGetValue(key, out var m))
        {
            m = BuildCapsule(key.Item1 / 1000f, key.Item2 / 1000f, slices: 14, ringsPerCap: 5);
            capsules[key] = m;
        }
        return m;
    }

    /// <summary>Rings from the top pole to the bottom pole; the two equator rings bound the straight part.</summary>
    public static Mesh BuildCapsule(float r, float h, int slices, int ringsPerCap) => Upload(MeshTrim.WithoutDegenerate(CapsuleData(r, h, slices, ringsPerCap)));

    public static MeshData CapsuleData(float r, float h, int slices, int ringsPerCap)
    {
        r = MathF.Max(r, 0.001f);
        float half = MathF.Max(h * 0.5f - r, 0f);
        int rings = 2 * (ringsPerCap + 1);
        int perRing = slices + 1;
        int vcount = rings * perRing;
        int tcount = (rings - 1) * slices * 2;
        var vertices = new Vector3[vcount];
        var normals = new Vector3[vcount];
        var uvs = new Vector2[vcount];
        var indices = new ushort[tcount * 3];
        int v = 0;
        for (int ring = 0; ring < rings; ring++)
        {
            bool top = ring <= ringsPerCap;
            int k = top ? ring : ring - (ringsPerCap + 1);
            float theta = (top ? 0f : MathF.PI / 2) + MathF.PI / 2 * k / ringsPerCap;
            float ny = MathF.Cos(theta), rad = MathF.Sin(theta);
            float y = (top ? half : -half) + r * ny;
            for (int s = 0; s <= slices; s++)
            {
                float phi = MathF.Tau * s / slices;
                float nx = rad * MathF.Cos(phi), nz = rad * MathF.Sin(phi);
                vertices[v] = new Vector3(nx * r, y, nz * r);
                normals[v] = new Vector3(nx, ny, nz);
                uvs[v] = new Vector2(s / (float)slices, ring / (float)(rings - 1));
                v++;
            }
        }
        int i = 0;
        for (int ring = 0; ring < rings - 1; ring++)
            for (int s = 0; s < slices; s++)
            {
                ushort a = (ushort)(ring * perRing + s), b = (ushort)(a + 1), c = (ushort)(a + perRing), d = (ushort)(c + 1);
                // counter-clockwise seen from outside, as raylib's own meshes are wound
                indices[i++] = a; indices[i++] = b; indices[i++] = c;
                indices[i++] = b; indices[i++] = d; indices[i++] = c;
            }
        return new MeshData { Vertices = vertices, Normals = normals, TexCoords = uvs, Indices = indices };
    }

    /// <summary>
    /// raylib's sphere and cylinder come as separate triangles (1728 corners each); the same triangles over
    /// shared corners (equal position, normal and texture place) are the same picture for a fraction of the vertex
    /// work, which software GL does on the drawing thread. The raylib mesh is freed.
    /// </summary>
    public static MeshData Shared(Mesh source)
    {
        int n = source.VertexCount;
        var map = new Dictionary<(Vector3, Vector3, Vector2), ushort>();
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new ushort[source.Indices != null ? source.TriangleCount * 3 : n];
        for (int k = 0; k < indices.Length; k++)
        {
            int i = source.Indices != null ? source.Indices[k] : k;
            var key = (new Vector3(source.Vertices[i * 3], source.Vertices[i * 3 + 1], source.Vertices[i * 3 + 2]),
                new Vector3(source.Normals[i * 3], source.Normals[i * 3 + 1], source.Normals[i * 3 + 2]),
                new Vector2(source.TexCoords[i * 2], source.TexCoords[i * 2 + 1]));
            if (!map.TryGetValue(key, out var at))
            {
                if (vertices.Count > ushort.MaxValue) throw new InvalidOperationException("a primitive mesh with more than 65536 corners");
                at = (ushort)vertices.Count;
                map[key] = at;
                vertices.Add(key.Item1);
                normals.Add(key.Item2);
                uvs.Add(key.Item3);
            }
            indices[k] = at;
        }
        UnloadMesh(source);
        return new MeshData { Vertices = vertices.ToArray(), Normals = normals.ToArray(), TexCoords = uvs.ToArray(), Indices = indices };
    }

    /// <summary>Copies a mesh built headless into raylib's buffers and onto the GPU.</summary>
    public static Mesh Upload(MeshData data)
    {
        int vcount = data.Vertices.Length, tcount = data.TriangleCount;
        var mesh = new Mesh { VertexCount = vcount, TriangleCount = tcount };
        mesh.Vertices = (float*)MemAlloc((uint)(vcount * 3 * sizeof(float)));
        mesh.Normals = (float*)MemAlloc((uint)(vcount * 3 * sizeof(float)));
        mesh.TexCoords = (float*)MemAlloc((uint)(vcount * 2 * sizeof(float)));
        mesh.Indices = (ushort*)MemAlloc((uint)(tcount * 3 * sizeof(ushort)));
        for (int i = 0; i < vcount; i++)
        {
            var p = data.Vertices[i];
            var n = data.Normals[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = n.X; mesh.Normals[i * 3 + 1] = n.Y; mesh.Normals[i * 3 + 2] = n.Z;
            mesh.TexCoords[i * 2] = data.TexCoords[i].X; mesh.TexCoords[i * 2 + 1] = data.TexCoords[i].Y;
        }
        for (int i = 0; i < data.Indices.Length; i++) mesh.Indices[i] = data.Indices[i];
        UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        UnloadMesh(cone);
        UnloadMesh(box);
        UnloadMesh(sphere);
        UnloadMesh(cylinder);
        UnloadMesh(plane);
        foreach (var m in capsules.Values) UnloadMesh(m);
        capsules.Clear();
    }
}
