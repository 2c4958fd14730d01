using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using E = TrapDummy.Engine;

namespace TrapDummy.Desktop.Rendering;

/// <summary>
/// Meshes of one camera pass drawn as instances: everything a mesh needs from its material (colour, texture
/// placement, emission, unlit) travels per instance, so each run of equal mesh, texture and facing is one draw
/// however many meshes it holds. Opaque meshes are sorted into such runs; transparent ones keep their far-to-near
/// order and only neighbours that match share a draw. The instance data of a pass is uploaded once, into a
/// buffer of that pass's own, so the driver never waits for a frame still being drawn.
/// </summary>
public sealed unsafe class MeshBatcher : IDisposable
{
    private const int GlFloat = 0x1406, CullFront = 0, CullBack = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct Instance
    {
        public Matrix4x4 Model;
        public Vector4 Color;
        public Vector4 TexST;
        public Vector4 Emission; // rgb emission, a: 1 for unlit
    }

    private struct Item
    {
        public long Key;
        public int Order;
        public Mesh Mesh;
        public uint Texture;
        public bool Mirrored;
        public E.BlendMode Blend;
        public Instance Data;
    }

    private readonly record struct Run(int Start, int Count, Mesh Mesh, uint Texture, bool Mirrored, E.BlendMode Blend);

    private static readonly int Stride = sizeof(Instance);
    private readonly BatchedLitShader shader = new();
    private Item[] opaque = new Item[256], transparent = new Item[64];
    private int opaqueCount, transparentCount;
    private Instance[] upload = new Instance[320];
    private readonly List<Run> opaqueRuns = new(), transparentRuns = new();
    private readonly List<(uint id, int capacity)> buffers = new();
    private int pass;

    public BatchedLitShader Shader => shader;

    /// <summary>Draw calls issued for meshes in the last frame.</summary>
    public int Draws { get; private set; }

    /// <summary>Once per frame, before the first pass: the passes' buffers are taken in order again.</summary>
    public void NextFrame()
    {
        pass = 0;
        Draws = 0;
    }

    public void BeginPass()
    {
        opaqueCount = transparentCount = 0;
        opaqueRuns.Clear();
        transparentRuns.Clear();
    }

    /// <summary>Adds a mesh; transparent ones must come far to near.</summary>
    public void Add(Mesh mesh, uint texture, in Matrix4x4 toWorld, E.Color color, Vector4 texST, Vector3 emission, bool unlit, E.BlendMode? blend)
    {
        bool mirrored = toWorld.GetDeterminant() < 0;
        var item = new Item
        {
            Mesh = mesh, Texture = texture, Mirrored = mirrored, Blend = blend ?? E.BlendMode.Opaque,
            Key = KeyOf(mesh.VaoId, texture, mirrored),
            Data = new Instance
            {
                // as the colour would arrive through a byte-per-channel tint
                Model = toWorld, Color = Quantised(color), TexST = texST, Emission = new Vector4(emission, unlit ? 1f : 0f),
            },
        };
        item.Order = blend is null ? opaqueCount : transparentCount;
        if (blend is null) Append(ref opaque, ref opaqueCount, item);
        else Append(ref transparent, ref transparentCount, item);
    }

    private static void Append(ref Item[] list, ref int count, in Item item)
    {
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        list[count++] = item;
    }

    private static Vector4 Quantised(E.Color c)
    {
        static float Q(float v) => Math.Clamp((int)(v * 255f + 0.5f), 0, 255) / 255f;
        return new Vector4(Q(c.r), Q(c.g), Q(c.b), Q(c.a));
    }

    /// <summary>Sorts the opaque meshes into runs and uploads the pass's instances; with <paramref name="submit"/> false nothing reaches the GPU.</summary>
    public void Prepare(bool submit)
    {
        // stable: meshes that share a draw keep the order they came in, so a decal laid flush on a face of the same
        // shape (drawn after it) still wins the equal depth as it did when each mesh was drawn alone
        opaque.AsSpan(0, opaqueCount).Sort(static (a, b) => RunOrder(a.Key, a.Order, b.Key, b.Order));
        int total = opaqueCount + transparentCount;
        if (upload.Length < total) upload = new Instance[Math.Max(total, upload.Length * 2)];
        int n = 0;
        Runs(opaque, opaqueCount, opaqueRuns, ref n, sameBlendOnly: false);
        Runs(transparent, transparentCount, transparentRuns, ref n, sameBlendOnly: true);
        if (!submit || total == 0) return;
        if (pass == buffers.Count) buffers.Add((0, 0));
        var (id, capacity) = buffers[pass];
        int bytes = total * Stride;
        fixed (Instance* p = upload)
        {
            if (bytes > capacity)
            {
                if (id != 0) Rlgl.UnloadVertexBuffer(id);
                capacity = Math.Max(bytes, capacity * 2);
                id = Rlgl.LoadVertexBuffer(null, capacity, true);
                buffers[pass] = (id, capacity);
            }
            Rlgl.UpdateVertexBuffer(id, p, bytes, 0);
        }
        pass++;
    }

    private void Runs(Item[] items, int count, List<Run> runs, ref int n, bool sameBlendOnly)
    {
        int first = n;
        for (int i = 0; i < count; i++) upload[n++] = items[i].Data;
        keys.Clear();
        blends.Clear();
        for (int i = 0; i < count; i++)
        {
            keys.Add(items[i].Key);
            blends.Add(items[i].Blend);
        }
        spans.Clear();
        Group(CollectionsMarshalSpan(keys), sameBlendOnly ? CollectionsMarshalSpan(blends) : default, spans);
        foreach (var (start, length) in spans)
        {
            ref readonly var it = ref items[start];
            runs.Add(new Run(first + start, length, it.Mesh, it.Texture, it.Mirrored, it.Blend));
        }
    }

    private readonly List<long> keys = new();
    private readonly List<E.BlendMode> blends = new();
    private readonly List<(int start, int count)> spans = new();

    private static ReadOnlySpan<T> CollectionsMarshalSpan<T>(List<T> list) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);

    /// <summary>
    /// Runs of neighbours that can share one draw: the same key (mesh, texture, facing) and, when
    /// <paramref name="blends"/> is given, the same blending. Order is kept; nothing is moved past another.
    /// </summary>
    internal static void Group(ReadOnlySpan<long> keys, ReadOnlySpan<E.BlendMode> blends, List<(int start, int count)> into)
    {
        for (int i = 0; i < keys.Length; i++)
        {
            if (into.Count > 0 && into[^1] is var (start, count) && keys[start] == keys[i] && (blends.IsEmpty || blends[start] == blends[i]))
                into[^1] = (start, count + 1);
            else into.Add((i, 1));
        }
    }

    /// <summary>How opaque meshes are ordered: by key, and in the order they came in where keys are equal.</summary>
    internal static int RunOrder(long keyA, int orderA, long keyB, int orderB) =>
        keyA != keyB ? keyA.CompareTo(keyB) : orderA.CompareTo(orderB);

    /// <summary>The key opaque meshes are sorted by, so that meshes able to share a draw lie side by side.</summary>
    internal static long KeyOf(uint vao, uint texture, bool mirrored) => ((long)vao << 33) | ((long)texture << 1) | (mirrored ? 1L : 0L);

    public int OpaqueRuns => opaqueRuns.Count;
    public int TransparentRuns => transparentRuns.Count;

    public void DrawOpaque(in Matrix4x4 viewProj) => Draw(opaqueRuns, viewProj, blended: false);

    /// <summary>Transparent runs, blending as each asks; the depth buffer is only read.</summary>
    public void DrawTransparent(in Matrix4x4 viewProj)
    {
        if (transparentRuns.Count == 0) return;
        Rlgl.DisableDepthMask();
        Draw(transparentRuns, viewProj, blended: true);
        EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    private void Draw(List<Run> runs, in Matrix4x4 viewProj, bool blended)
    {
        if (runs.Count == 0) return;
        uint buffer = buffers[pass - 1].id;
        Rlgl.DrawRenderBatchActive(); // whatever rlgl still holds goes first, as it was drawn first
        var blend = (E.BlendMode)(-1);
        bool shaderOn = false;
        foreach (var run in runs)
        {
            if (blended && run.Blend != blend)
            {
                blend = run.Blend;
                SceneRenderer.SetBlend(blend); // raylib's blend switch also resets the shader
                shaderOn = false;
            }
            if (!shaderOn)
            {
                shader.Enable(viewProj);
                shaderOn = true;
            }
            Rlgl.SetCullFace(run.Mirrored ? CullBack : CullFront);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(run.Texture);
            if (!Rlgl.EnableVertexArray(run.Mesh.VaoId)) continue;
            Rlgl.EnableVertexBuffer(buffer);
            int at = run.Start * Stride;
            for (int c = 0; c < BatchedLitShader.InstanceColumns; c++)
            {
                uint loc = (uint)(BatchedLitShader.FirstInstanceLocation + c);
                Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, Stride, at + c * 16);
                Rlgl.EnableVertexAttribute(loc);
                Rlgl.SetVertexAttributeDivisor(loc, 1);
            }
            if (run.Mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, run.Mesh.TriangleCount * 3, null, run.Count);
            else Rlgl.DrawVertexArrayInstanced(0, run.Mesh.VertexCount, run.Count);
            for (int c = 0; c < BatchedLitShader.InstanceColumns; c++)
            {
                uint loc = (uint)(BatchedLitShader.FirstInstanceLocation + c);
                Rlgl.SetVertexAttributeDivisor(loc, 0);
                Rlgl.DisableVertexAttribute(loc);
            }
            Rlgl.DisableVertexArray();
            Draws++;
        }
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.SetCullFace(CullFront);
    }

    public void Dispose()
    {
        foreach (var (id, _) in buffers)
            if (id != 0) Rlgl.UnloadVertexBuffer(id);
        buffers.Clear();
        shader.Dispose();
    }
}
