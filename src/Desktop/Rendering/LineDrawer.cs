/*
 * Draws a line as a strip of quads turned towards the camera. Draw first fills the shared point
 * and length buffers, then calls Pass for the main texture and again for the noise texture if
 * there is one. Pass and Side read those buffers, so they are valid only within the same Draw
 * call.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using E = TrapDummy.Engine;

namespace TrapDummy.Desktop.Rendering;

/// <summary>
/// Line renderers as camera-facing ribbons. The main texture runs along the line with the material's scale and
/// (scrolling) offset; a "_Noise" texture, when the material has one, is laid over it additively with its own.
/// </summary>
public sealed class LineDrawer
{
    private const int Quads = 0x0007;
    private readonly SceneRenderer owner;
    private Vector3[] points = new Vector3[16];
    private float[] along = new float[16];

    public LineDrawer(SceneRenderer owner) => this.owner = owner;

    public void Draw(E.LineRenderer line, View view)
    {
        int n = line.PositionCount;
        if (n < 2) return;
        // The buffers are kept between lines and only grow; entries from n onwards are leftovers.
        if (points.Length < n)
        {
            points = new Vector3[n * 2];
            along = new float[n * 2];
        }
        float total = 0;
        for (int i = 0; i < n; i++)
        {
            points[i] = line.WorldPosition(i);
            if (i > 0) total += Vector3.Distance(points[i], points[i - 1]);
            // Length from the start to this point: segments of 2 and 6 give 0, 2, 8.
            along[i] = total;
        }
        // Pass divides by the total, so a line whose points coincide is dropped.
        if (total <= 1e-6f) return;
        var mat = line.sharedMaterial;
        var blend = mat?.blend ?? E.BlendMode.Opaque;
        // Blended ribbons don't write depth, so they can't hide what is drawn behind them later.
        if (blend != E.BlendMode.Opaque) Rlgl.DisableDepthMask();
        SceneRenderer.SetBlend(blend);
        Pass(line, view, n, total, mat, E.Material.MainTex, mat?.color ?? E.Color.White);
        if (mat?.FindTexture("_Noise") is { texture: not null })
        {
            SceneRenderer.SetBlend(E.BlendMode.Additive);
            Pass(line, view, n, total, mat, "_Noise", mat.color * 0.5f);
        }
        // The queued quads must reach the GPU while this blend and depth state still holds.
        Rlgl.DrawRenderBatchActive();
        EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    private void Pass(E.LineRenderer line, View view, int n, float total, E.Material? mat, string property, E.Color tint)
    {
        var slot = mat?.FindTexture(property);
        var tex = slot?.texture is { } t ? owner.Textures.Get(t).Texture : owner.White;
        var scale = slot?.scale ?? Vector2.One;
        var offset = slot is null ? Vector2.Zero : mat!.TextureOffsetAt(property, owner.Time);
        // Checked after the texture lookup, so the lookup still happens when drawing is skipped.
        if (owner.SkipDrawCalls) return;
        Rlgl.Begin(Quads);
        Rlgl.SetTexture(tex.Id); // after Begin: a mode change resets the texture
        for (int i = 0; i < n - 1; i++)
        {
            float s0 = along[i] / total, s1 = along[i + 1] / total;
            var c0 = SceneRenderer.ToRl(E.Color.Lerp(line.startColor, line.endColor, s0) * tint);
            var c1 = SceneRenderer.ToRl(E.Color.Lerp(line.startColor, line.endColor, s1) * tint);
            var side0 = Side(i, n, view) * (line.WidthAt(s0) * 0.5f);
            var side1 = Side(i + 1, n, view) * (line.WidthAt(s1) * 0.5f);
            // Tile counts u in world length, the other modes in share of the line. In the 0, 2, 8
            // example with scale 0.5 and no offset, the middle point gets 1 when tiled and 0.125
            // otherwise.
            float u0 = (line.textureMode == E.LineTextureMode.Tile ? along[i] : s0) * scale.X + offset.X;
            float u1 = (line.textureMode == E.LineTextureMode.Tile ? along[i + 1] : s1) * scale.X + offset.X;
            float v0 = offset.Y, v1 = offset.Y + scale.Y;
            Vertex(points[i] - side0, u0, v0, c0);
            Vertex(points[i] + side0, u0, v1, c0);
            Vertex(points[i + 1] + side1, u1, v1, c1);
            Vertex(points[i + 1] - side1, u1, v0, c1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private Vector3 Side(int i, int n, View view)
    {
        // An inner point uses both neighbours, so the two quads meeting there share an edge
        // without a gap; the ends use their single segment.
        var tangent = points[Math.Min(i + 1, n - 1)] - points[Math.Max(i - 1, 0)];
        var toEye = view.Orthographic ? -view.Forward : view.Position - points[i];
        var side = Vector3.Cross(tangent, toEye);
        float len = side.Length();
        // A tangent pointing at the eye, or one of zero length, has no usable cross product.
        return len > 1e-6f ? side / len : view.Up;
    }

    private static void Vertex(Vector3 p, float u, float v, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
