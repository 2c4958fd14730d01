using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using E = TrapDummy.Engine;

namespace TrapDummy.Desktop.Rendering;

/// <summary>
/// Particle effects as camera-facing squares: the material's main texture (a soft round dot when there is
/// none), tinted by each particle's colour; additive blending for fire and sparks, alpha blending otherwise.
/// Effects that share a texture and a blending are drawn in one batch, the blended ones first and the additive
/// ones over them: a level full of flames costs a few draw calls, not one per effect (software GL pays dearly
/// for each flush and blend change).
/// </summary>
public sealed class ParticleDrawer : IWorldLayer
{
    private const int Quads = 0x0007;
    private readonly E.Texture2D dot = E.Texture2D.Generate(E.TexturePattern.RadialGradient, 64, 64, E.Color.White, new E.Color(1, 1, 1, 0));
    private readonly List<E.ParticleSystem> pending = new();

    public int Drawn { get; private set; }

    public void Draw(View view, SceneRenderer renderer)
    {
        Drawn = 0;
        pending.Clear();
        foreach (var r in E.Renderer.All)
            if (r is E.ParticleSystem ps && ps.ParticleCount > 0) pending.Add(ps);
        if (pending.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // blended effects first, then the additive glow over them; within each, one batch per texture
        foreach (bool additive in new[] { false, true })
        {
            for (int i = 0; i < pending.Count; i++)
            {
                var first = pending[i];
                if (first is null || IsAdditive(first) != additive) continue;
                var texture = TextureOf(first);
                var tex = renderer.Textures.Get(texture).Texture;
                bool drawing = !renderer.SkipDrawCalls;
                if (drawing)
                {
                    SceneRenderer.SetBlend(additive ? E.BlendMode.Additive : E.BlendMode.Transparent);
                    Rlgl.Begin(Quads);
                    Rlgl.SetTexture(tex.Id); // after Begin: a mode change resets the texture
                }
                for (int j = i; j < pending.Count; j++)
                {
                    var ps = pending[j];
                    if (ps is null || IsAdditive(ps) != additive || !ReferenceEquals(TextureOf(ps), texture)) continue;
                    AddQuads(ps, view, renderer, drawing);
                    pending[j] = null!;
                }
                if (!drawing) continue;
                Rlgl.End();
                Rlgl.SetTexture(0);
                Rlgl.DrawRenderBatchActive();
            }
        }
        EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    private E.Texture TextureOf(E.ParticleSystem ps) => ps.sharedMaterial?.MainTexture ?? dot;

    private static bool IsAdditive(E.ParticleSystem ps) => ps.additive || ps.sharedMaterial?.blend == E.BlendMode.Additive;

    private void AddQuads(E.ParticleSystem ps, View view, SceneRenderer renderer, bool drawing)
    {
        var tint = ps.sharedMaterial?.color ?? E.Color.White;
        var right = view.Right * 0.5f;
        var up = view.Up * 0.5f;
        var particles = ps.Particles;
        Drawn += particles.Length;
        if (!drawing) return;
        foreach (ref readonly var p in particles)
        {
            var c = SceneRenderer.ToRl(p.color * tint);
            if (c.A == 0) continue;
            var at = ps.WorldPosition(p);
            if (renderer.Capturing) renderer.Capture?.Particles.Add((at, p.size, c));
            var r = right * p.size;
            var u = up * p.size;
            if (renderer.Capturing) renderer.Capture?.Particles.Add((at, p.size, c));
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Corner(at - r - u, 0, 1);
            Corner(at + r - u, 1, 1);
            Corner(at + r + u, 1, 0);
            Corner(at - r + u, 0, 0);
        }
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
