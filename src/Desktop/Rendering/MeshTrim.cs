using System.Numerics;
using TrapDummy.Engine;

namespace TrapDummy.Desktop.Rendering;

/// <summary>
/// Takes out triangles that add nothing to the picture. Software GL spends ~70 ns of the drawing thread's time on
/// every triangle it is given (facing away or not), whatever the shaders, so a mesh pays for each one it carries.
/// </summary>
public static class MeshTrim
{
    /// <summary>
    /// Drops triangles with two corners at the same place: they have no area and cover no pixel. Generated spheres
    /// and capsules have a fan of them at each pole.
    /// </summary>
    public static MeshData WithoutDegenerate(MeshData m)
    {
        var kept = new List<ushort>(m.Indices.Length);
        for (int t = 0; t + 2 < m.Indices.Length; t += 3)
        {
            ushort a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            Vector3 pa = m.Vertices[a], pb = m.Vertices[b], pc = m.Vertices[c];
            if (pa == pb || pb == pc || pa == pc) continue;
            kept.Add(a); kept.Add(b); kept.Add(c);
        }
        return kept.Count == m.Indices.Length ? m : Compact(m, kept);
    }

    /// <summary>
    /// A cylinder whose straight side is cut into stacks (raylib's has 8) gets fewer of them: where a run of
    /// stacks of a slice has the same normal at every row, with positions on one vertical line and texture
    /// coordinates that run linearly up it, two triangles from the run's bottom to its top shade and cover it as
    /// the stacks did. Rows where a normal changes stay (raylib's bottom and top rows lean towards the end discs).
    /// The end discs and every corner's position, normal and texture place are kept; each new band keeps the
    /// winding of the triangles it replaces. A mesh whose side does not have that shape is returned as it was.
    /// </summary>
    public static MeshData FewerStacks(MeshData m)
    {
        const float Tolerance = 1e-5f;
        // side corners (normals across the axis) in columns: the same place across the axis and the same
        // texture coordinate around (the seam's two columns apart)
        var columnOf = new int[m.Vertices.Length];
        var columns = new Dictionary<(int x, int z, float around), int>();
        var members = new List<List<int>>();
        for (int i = 0; i < m.Vertices.Length; i++)
        {
            columnOf[i] = -1;
            if (MathF.Abs(m.Normals[i].Y) > 1e-4f) continue;
            var key = ((int)MathF.Round(m.Vertices[i].X / Tolerance), (int)MathF.Round(m.Vertices[i].Z / Tolerance), m.TexCoords[i].Y);
            if (!columns.TryGetValue(key, out int col))
            {
                col = members.Count;
                columns[key] = col;
                members.Add(new List<int>());
            }
            columnOf[i] = col;
            members[col].Add(i);
        }
        if (members.Count == 0) return m;
        // the rows each column keeps: its ends and every row where the normal changes
        var kept = new List<int>[members.Count];
        for (int c = 0; c < members.Count; c++)
        {
            var rows = members[c];
            rows.Sort((a, b) => m.Vertices[a].Y.CompareTo(m.Vertices[b].Y));
            var keep = new List<int> { rows[0] };
            for (int k = 1; k + 1 < rows.Count; k++)
            {
                int below = keep[^1], at = rows[k], above = rows[k + 1];
                bool sameNormal = m.Normals[below] == m.Normals[at] && m.Normals[at] == m.Normals[above];
                if (!sameNormal) { keep.Add(at); continue; }
                // linear up the run: the texture coordinate along it, the place across the axis
                float f = (m.Vertices[at].Y - m.Vertices[below].Y) / (m.Vertices[above].Y - m.Vertices[below].Y);
                var uv = Vector2.Lerp(m.TexCoords[below], m.TexCoords[above], f);
                var p = Vector3.Lerp(m.Vertices[below], m.Vertices[above], f);
                if (Vector2.Distance(uv, m.TexCoords[at]) > Tolerance || Vector3.Distance(p, m.Vertices[at]) > Tolerance) keep.Add(at);
            }
            if (rows.Count > 1) keep.Add(rows[^1]);
            kept[c] = keep;
        }
        var isKept = new bool[m.Vertices.Length];
        foreach (var keep in kept)
            foreach (int i in keep) isKept[i] = true;
        var result = new List<ushort>(m.Indices.Length);
        var bands = new HashSet<(int, int, int)>();
        for (int t = 0; t + 2 < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            int ca = columnOf[a], cb = columnOf[b], cc = columnOf[c];
            // the end discs, and stacks left whole (their own split between corners whose normals differ stays)
            if (ca < 0 || cb < 0 || cc < 0 || (isKept[a] && isKept[b] && isKept[c]))
            {
                result.Add((ushort)a); result.Add((ushort)b); result.Add((ushort)c);
                continue;
            }
            // a side triangle spans two neighbouring columns
            int first, second;
            if (ca == cb) (first, second) = (cb, cc);
            else if (cb == cc) (first, second) = (ca, cb);
            else if (ca == cc) (first, second) = (cc, cb);
            else return m;
            if (first == second || kept[first].Count != kept[second].Count) return m;
            // the band between the kept rows around this triangle
            float low = MathF.Min(m.Vertices[a].Y, MathF.Min(m.Vertices[b].Y, m.Vertices[c].Y));
            int k = kept[first].FindLastIndex(i => m.Vertices[i].Y <= low);
            if (k < 0 || k + 1 >= kept[first].Count) return m;
            if (!bands.Add((Math.Min(first, second), Math.Max(first, second), k))) continue;
            if (!Band(m, t, kept[first], kept[second], k, result)) return m;
        }
        return bands.Count == 0 ? m : Compact(m, result);
    }

    /// <summary>Two triangles between rows k and k + 1 of two neighbouring columns, facing as triangle <paramref name="t"/> does.</summary>
    private static bool Band(MeshData m, int t, List<int> first, List<int> second, int k, List<ushort> into)
    {
        ushort a0 = (ushort)first[k], a1 = (ushort)first[k + 1], b0 = (ushort)second[k], b1 = (ushort)second[k + 1];
        // both columns must keep the same rows, or the bands would not meet their neighbours' edges
        if (MathF.Abs(m.Vertices[a0].Y - m.Vertices[b0].Y) > 1e-5f || MathF.Abs(m.Vertices[a1].Y - m.Vertices[b1].Y) > 1e-5f) return false;
        var facing = Normal(m, m.Indices[t], m.Indices[t + 1], m.Indices[t + 2]);
        if (Vector3.Dot(Normal(m, a0, b0, b1), facing) >= 0)
            into.AddRange(new[] { a0, b0, b1, a1, a0, b1 });
        else
            into.AddRange(new[] { a0, b1, b0, a1, b1, a0 });
        return true;
    }

    private static Vector3 Normal(MeshData m, int a, int b, int c) =>
        Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);

    /// <summary>The mesh with only the corners the given triangles use, in their first order.</summary>
    private static MeshData Compact(MeshData m, List<ushort> indices)
    {
        var map = new int[m.Vertices.Length];
        Array.Fill(map, -1);
        var order = new List<int>();
        var remapped = new ushort[indices.Count];
        for (int i = 0; i < indices.Count; i++)
        {
            int v = indices[i];
            if (map[v] < 0)
            {
                map[v] = order.Count;
                order.Add(v);
            }
            remapped[i] = (ushort)map[v];
        }
        return new MeshData
        {
            Vertices = order.Select(v => m.Vertices[v]).ToArray(),
            Normals = order.Select(v => m.Normals[v]).ToArray(),
            TexCoords = order.Select(v => m.TexCoords[v]).ToArray(),
            Indices = remapped,
        };
    }
}
