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
        sphere = Indexed(GenMeshSphere(0.5f, 10, 14));
        cylinder = Indexed(GenMeshCylinder(0.5f, 1f, 14));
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
    public static Mesh BuildCapsule(float r, float h, int slices, int ringsPerCap)
    {
        r = MathF.Max(r, 0.001f);
        float half = MathF.Max(h * 0.5f - r, 0f);
        int rings = 2 * (ringsPerCap + 1);
        int perRing = slices + 1;
        int vcount = rings * perRing;
        int tcount = (rings - 1) * slices * 2;
        var mesh = new Mesh { VertexCount = vcount, TriangleCount = tcount };
        mesh.Vertices = (float*)MemAlloc((uint)(vcount * 3 * sizeof(float)));
        mesh.Normals = (float*)MemAlloc((uint)(vcount * 3 * sizeof(float)));
        mesh.TexCoords = (float*)MemAlloc((uint)(vcount * 2 * sizeof(float)));
        mesh.Indices = (ushort*)MemAlloc((uint)(tcount * 3 * sizeof(ushort)));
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
                mesh.Vertices[v * 3] = nx * r;
                mesh.Vertices[v * 3 + 1] = y;
                mesh.Vertices[v * 3 + 2] = nz * r;
                mesh.Normals[v * 3] = nx;
                mesh.Normals[v * 3 + 1] = ny;
                mesh.Normals[v * 3 + 2] = nz;
                mesh.TexCoords[v * 2] = s / (float)slices;
                mesh.TexCoords[v * 2 + 1] = ring / (float)(rings - 1);
                v++;
            }
        }
        int i = 0;
        for (int ring = 0; ring < rings - 1; ring++)
            for (int s = 0; s < slices; s++)
            {
                ushort a = (ushort)(ring * perRing + s), b = (ushort)(a + 1), c = (ushort)(a + perRing), d = (ushort)(c + 1);
                // counter-clockwise seen from outside, as raylib's own meshes are wound
                mesh.Indices[i++] = a; mesh.Indices[i++] = b; mesh.Indices[i++] = c;
                mesh.Indices[i++] = b; mesh.Indices[i++] = d; mesh.Indices[i++] = c;
            }
        UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// raylib's sphere and cylinder come as separate triangles (1152 and 864 corners); the same triangles over
    /// shared corners (equal position, normal and texture place) are the same picture for a fraction of the vertex
    /// work, which software GL does on the drawing thread.
    /// </summary>
    public static Mesh Indexed(Mesh source)
    {
        if (source.Indices != null || source.VertexCount == 0) return source;
        int n = source.VertexCount;
        var map = new Dictionary<(Vector3, Vector3, Vector2), ushort>();
        var order = new List<int>();
        var indices = new ushort[n];
        for (int i = 0; i < n; i++)
        {
            var key = (new Vector3(source.Vertices[i * 3], source.Vertices[i * 3 + 1], source.Vertices[i * 3 + 2]),
                new Vector3(source.Normals[i * 3], source.Normals[i * 3 + 1], source.Normals[i * 3 + 2]),
                new Vector2(source.TexCoords[i * 2], source.TexCoords[i * 2 + 1]));
            if (!map.TryGetValue(key, out var at))
            {
                if (order.Count > ushort.MaxValue) return source;
                at = (ushort)order.Count;
                map[key] = at;
                order.Add(i);
            }
            indices[i] = at;
        }
        int v = order.Count;
        var mesh = new Mesh { VertexCount = v, TriangleCount = source.TriangleCount };
        mesh.Vertices = (float*)MemAlloc((uint)(v * 3 * sizeof(float)));
        mesh.Normals = (float*)MemAlloc((uint)(v * 3 * sizeof(float)));
        mesh.TexCoords = (float*)MemAlloc((uint)(v * 2 * sizeof(float)));
        mesh.Indices = (ushort*)MemAlloc((uint)(n * sizeof(ushort)));
        for (int k = 0; k < v; k++)
        {
            int i = order[k];
            for (int c = 0; c < 3; c++)
            {
                mesh.Vertices[k * 3 + c] = source.Vertices[i * 3 + c];
                mesh.Normals[k * 3 + c] = source.Normals[i * 3 + c];
            }
            mesh.TexCoords[k * 2] = source.TexCoords[i * 2];
            mesh.TexCoords[k * 2 + 1] = source.TexCoords[i * 2 + 1];
        }
        for (int i = 0; i < n; i++) mesh.Indices[i] = indices[i];
        UnloadMesh(source);
        UploadMesh(ref mesh, false);
        return mesh;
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
