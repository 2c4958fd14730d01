using System.Numerics;

namespace TrapDummy.Engine;

/// <summary>
/// A triangle mesh as plain arrays, built without a graphics device so that its shape and normals can be checked
/// headless; the renderer uploads it. Triangles are wound counter-clockwise seen from outside.
/// </summary>
public sealed class MeshData
{
    public required Vector3[] Vertices { get; init; }
    public required Vector3[] Normals { get; init; }
    public required Vector2[] TexCoords { get; init; }
    public required ushort[] Indices { get; init; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>
    /// A cone of base diameter 1 and height 1 along local y, centred: the base disc at y = −0.5, the point at
    /// y = +0.5. The side has its own slanted normals (each slice's point vertex takes the normal of the slice's
    /// middle, so the point shades smoothly rather than black), and the base has flat downward ones.
    /// </summary>
    public static MeshData Cone(int slices = 16)
    {
        slices = Math.Clamp(slices, 3, 256);
        const float r = 0.5f, h = 1f, top = 0.5f, bottom = -0.5f;
        // outward normal of a cone's side at angle phi: (h·cos, r, h·sin), normalised
        float nl = MathF.Sqrt(h * h + r * r);
        Vector3 SideNormal(float phi) => new(h * MathF.Cos(phi) / nl, r / nl, h * MathF.Sin(phi) / nl);
        Vector3 Rim(float phi) => new(r * MathF.Cos(phi), bottom, r * MathF.Sin(phi));

        int ring = slices + 1;
        var v = new List<Vector3>(slices + 2 * ring + 1);
        var n = new List<Vector3>(v.Capacity);
        var uv = new List<Vector2>(v.Capacity);
        var idx = new List<ushort>(slices * 6);

        int apex0 = v.Count;
        for (int s = 0; s < slices; s++)
        {
            float mid = MathF.Tau * (s + 0.5f) / slices;
            v.Add(new Vector3(0, top, 0)); n.Add(SideNormal(mid)); uv.Add(new Vector2((s + 0.5f) / slices, 0));
        }
        int side0 = v.Count;
        for (int s = 0; s <= slices; s++)
        {
            float phi = MathF.Tau * s / slices;
            v.Add(Rim(phi)); n.Add(SideNormal(phi)); uv.Add(new Vector2(s / (float)slices, 1));
        }
        int centre = v.Count;
        v.Add(new Vector3(0, bottom, 0)); n.Add(-Vector3.UnitY); uv.Add(new Vector2(0.5f, 0.5f));
        int base0 = v.Count;
        for (int s = 0; s <= slices; s++)
        {
            float phi = MathF.Tau * s / slices;
            v.Add(Rim(phi)); n.Add(-Vector3.UnitY); uv.Add(new Vector2(0.5f + 0.5f * MathF.Cos(phi), 0.5f + 0.5f * MathF.Sin(phi)));
        }
        for (int s = 0; s < slices; s++)
        {
            idx.Add((ushort)(apex0 + s)); idx.Add((ushort)(side0 + s + 1)); idx.Add((ushort)(side0 + s));
            idx.Add((ushort)centre); idx.Add((ushort)(base0 + s)); idx.Add((ushort)(base0 + s + 1));
        }
        return new MeshData { Vertices = v.ToArray(), Normals = n.ToArray(), TexCoords = uv.ToArray(), Indices = idx.ToArray() };
    }
}
