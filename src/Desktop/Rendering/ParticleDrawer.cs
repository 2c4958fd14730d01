using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using E = TrapDummy.Engine;

namespace TrapDummy.Desktop.Rendering;

/// <summary>
/// Particle effects as camera-facing squares: the material's main texture (a soft round dot when there is
/// none), tinted by each particle's colour; additive blending for fire and sparks, alpha blending otherwise.
/// </summary>
public sealed class ParticleDrawer : IWorldLayer
{
    private const int Quads = 0x0007;
    private readonly E.Texture2D dot = E.Texture2D.Generate(E.TexturePattern.RadialGradient, 64, 64, E.Color.White, new E.Color(1, 1, 1, 0));

    public int Drawn { get; private set; }

    public void Draw(View view, SceneRenderer renderer)
    {
        Drawn = 0;
        bool any = false;
        foreach (var r in E.Renderer.All)
        {
            if (r is not E.ParticleSystem ps || ps.ParticleCount == 0) continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                any = true;
            }
            Draw(ps, view, renderer);
        }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    private void Draw(E.ParticleSystem ps, View view, SceneRenderer renderer)
    {
        var mat = ps.sharedMaterial;
        var tex = renderer.Textures.Get(mat?.MainTexture ?? dot).Texture;
        var tint = mat?.color ?? E.Color.White;
        bool additive = ps.additive || mat?.blend == E.BlendMode.Additive;
        var right = view.Right * 0.5f;
        var up = view.Up * 0.5f;
        var particles = ps.Particles;
        Drawn += particles.Length;
        if (renderer.SkipDrawCalls) return;
        SceneRenderer.SetBlend(additive ? E.BlendMode.Additive : E.BlendMode.Transparent);
        Rlgl.Begin(Quads);
        Rlgl.SetTexture(tex.Id);
        foreach (ref readonly var p in particles)
        {
            var c = SceneRenderer.ToRl(p.color * tint);
            if (c.A == 0) continue;
            var at = ps.WorldPosition(p);
            var r = right * p.size;
            var u = up * p.size;
            if (renderer.Capturing) renderer.Capture?.Particles.Add((at, p.size, c));
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Corner(at - r - u, 0, 1);
            Corner(at + r - u, 1, 1);
            Corner(at + r + u, 1, 0);
            Corner(at - r + u, 0, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
