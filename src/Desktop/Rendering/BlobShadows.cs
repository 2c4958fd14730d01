using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using E = TrapDummy.Engine;

namespace TrapDummy.Desktop.Rendering;

/// <summary>
/// Soft round shadows under solid shapes: a ray straight down from each shadow-casting mesh finds the surface
/// below (the colliders of its own object and body ignored), and a dark disc that fades with height is laid on it. Cheap
/// enough for software GL, and enough to show where a flying body will land. Needs the physics world.
/// </summary>
public sealed class BlobShadows : IWorldLayer, IDisposable
{
    private const int Quads = 0x0007;
    private const float MaxHeight = 8f, MaxFootprint = 16f;
    private readonly E.Texture2D blob = E.Texture2D.Generate(E.TexturePattern.RadialGradient, 64, 64, new E.Color(0, 0, 0, 1), new E.Color(0, 0, 0, 0));
    private readonly E.RaycastHit[] hits = new E.RaycastHit[8];

    /// <summary>Where a mesh's shadow fell, kept while the mesh stays where it was (most of a level does not move).</summary>
    private sealed class Ground
    {
        public Vector3 From;
        public bool Found;
        public Vector3 Point, Normal;
        public E.Rigidbody? OwnBody;
        public int Frame, Checked;
    }

    private const int RecheckFrames = 30;
    private readonly Dictionary<E.MeshRenderer, Ground> grounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<E.MeshRenderer> gone = new();
    private int frame;

    /// <summary>Rays cast in the last frame (only for meshes that moved, or now and then to follow a changed floor).</summary>
    public int RaysCast { get; private set; }

    public int Drawn { get; private set; }

    public void Draw(View view, SceneRenderer renderer)
    {
        Drawn = 0;
        RaysCast = 0;
        if (E.PhysicsWorld.TryCurrent is null) return;
        frame++;
        var tex = renderer.Textures.Get(blob).Texture;
        bool begun = false;
        foreach (var r in E.Renderer.All)
        {
            if (r is not E.MeshRenderer mr || !mr.castShadow || mr.shape == E.PrimitiveShape.Plane) continue;
            var scale = mr.Transform.LossyScale;
            float sx = MathF.Abs(mr.size.X * scale.X), sz = MathF.Abs((mr.shape == E.PrimitiveShape.Sphere ? mr.size.X : mr.size.Z) * scale.Z);
            if (sx * sz > MaxFootprint) continue; // floors and walls
            var centre = Vector3.Transform(Vector3.Zero, mr.ShapeToWorld());
            if (!GroundUnder(mr, centre, out var point, out var normal)) continue;
            float height = centre.Y - point.Y;
            float strength = 0.42f * Math.Clamp(1f - height / MaxHeight, 0f, 1f);
            if (strength <= 0.02f) continue;
            float radius = 0.6f * MathF.Max(sx, sz) * (1f + height * 0.08f);
            Drawn++;
            if (renderer.SkipDrawCalls) continue;
            if (!begun)
            {
                Rlgl.DisableDepthMask();
                BeginBlendMode(BlendMode.Alpha);
                Rlgl.Begin(Quads);
                Rlgl.SetTexture(tex.Id);
                begun = true;
            }
            var t = Vector3.Normalize(Vector3.Cross(normal, MathF.Abs(normal.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ)) * radius;
            var b = Vector3.Cross(normal, t);
            var p = point + normal * 0.01f;
            Rlgl.Color4ub(255, 255, 255, (byte)(strength * 255));
            Corner(p - t - b, 0, 0);
            Corner(p - t + b, 0, 1);
            Corner(p + t + b, 1, 1);
            Corner(p + t - b, 1, 0);
        }
        if (frame % 300 == 0) Forget();
        if (!begun) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    private bool GroundUnder(E.MeshRenderer mr, Vector3 from, out Vector3 point, out Vector3 normal)
    {
        if (!grounds.TryGetValue(mr, out var g))
        {
            g = new Ground { Checked = frame - RecheckFrames };
            grounds[mr] = g;
        }
        g.Frame = frame;
        if (g.From != from || frame - g.Checked >= RecheckFrames)
        {
            g.From = from;
            g.Checked = frame;
            g.OwnBody = mr.GetComponentInParent<E.Rigidbody>(); // a part that breaks off gets a body of its own
            g.Found = Cast(mr, g.OwnBody, from, out g.Point, out g.Normal);
            RaysCast++;
        }
        point = g.Point;
        normal = g.Normal;
        return g.Found;
    }

    /// <summary>Meshes not drawn for a while (destroyed, hidden) are dropped.</summary>
    private void Forget()
    {
        gone.Clear();
        foreach (var (mr, g) in grounds)
            if (frame - g.Frame > RecheckFrames) gone.Add(mr);
        foreach (var mr in gone) grounds.Remove(mr);
    }

    private bool Cast(E.MeshRenderer mr, E.Rigidbody? ownBody, Vector3 from, out Vector3 point, out Vector3 normal)
    {
        point = normal = default;
        int n = E.Physics.RaycastNonAlloc(new E.Ray(from, -Vector3.UnitY), hits, MaxHeight + 2f, E.Physics.AllLayers);
        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var c = hits[i].Collider;
            if (c.IsTrigger || hits[i].Distance >= best || ReferenceEquals(c.GameObject, mr.GameObject)) continue;
            if (ownBody is not null && ReferenceEquals(c.AttachedRigidbody, ownBody)) continue;
            best = hits[i].Distance;
            point = hits[i].Point;
            normal = hits[i].Normal;
        }
        if (best == float.MaxValue || normal.Y < 0.3f) return false;
        normal = Vector3.Normalize(normal);
        return true;
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose() { }
}
