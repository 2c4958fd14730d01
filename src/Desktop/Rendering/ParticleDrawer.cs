using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using E = TrapDummy.Engine;

namespace TrapDummy.Desktop.Rendering;

/// <summary>
/// Particle effects as camera-facing squares: the material's main texture (a soft round dot when there is
/// none), tinted by each particle's colour; additive blending for fire and sparks, alpha blending otherwise.
/// All systems go into one rlgl batch (see <see cref="Draw(View, SceneRenderer)"/>).
/// </summary>
public sealed class ParticleDrawer : IWorldLayer
{
    private const int Quads = 0x0007;
    private readonly E.Texture2D dot = E.Texture2D.Generate(E.TexturePattern.RadialGradient, 64, 64, E.Color.White, new E.Color(1, 1, 1, 0));

    public int Drawn { get; private set; }

    /// <summary>Blend switches in the last frame: systems next to each other with the same blending share one.</summary>
    public int BlendRuns { get; private set; }

    /// <summary>
    /// Every system into rlgl's one batch, in the order the systems were made; the batch is only drawn out where
    /// the blending changes (and rlgl splits it by texture by itself), not once per system.
    /// </summary>
    public void Draw(View view, SceneRenderer renderer)
    {
        Drawn = 0;
        BlendRuns = 0;
        bool any = false;
        bool? additiveNow = null;
        var right = view.Right * 0.5f;
        var up = view.Up * 0.5f;
        foreach (var r in E.Renderer.All)
        {
            if (r is not E.ParticleSystem ps || ps.ParticleCount == 0) continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                any = true;
            }
            var mat = ps.sharedMaterial;
            bool additive = ps.additive || mat?.blend == E.BlendMode.Additive;
            Drawn += ps.Particles.Length;
            if (renderer.SkipDrawCalls) continue;
            if (additiveNow != additive)
            {
                SceneRenderer.SetBlend(additive ? E.BlendMode.Additive : E.BlendMode.Transparent);
                additiveNow = additive;
                BlendRuns++;
            }
            Draw(ps, renderer.Textures.Get(mat?.MainTexture ?? dot).Texture, mat?.color ?? E.Color.White, right, up, renderer);
        }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    private static void Draw(E.ParticleSystem ps, Texture2D tex, E.Color tint, Vector3 right, Vector3 up, SceneRenderer renderer)
    {
        Rlgl.Begin(Quads);
        Rlgl.SetTexture(tex.Id); // after Begin: a mode change resets the texture
        foreach (ref readonly var p in ps.Particles)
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
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
