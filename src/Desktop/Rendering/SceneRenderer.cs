using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using E = TrapDummy.Engine;

namespace TrapDummy.Desktop.Rendering;

/// <summary>
/// Draws the world: background, then through each camera (cameras with a target texture first, then the main
/// camera onto the screen) the opaque meshes, lines and effects, then transparent meshes far to near. Meshes are
/// drawn as instances (<see cref="MeshBatcher"/>): one draw per run of equal shape, texture and facing.
/// With <see cref="SkipDrawCalls"/> every draw is prepared but not submitted, to measure the CPU side alone.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;

    private readonly MeshBatcher batcher;
    private readonly PrimitiveMeshes meshes;
    private readonly E.Material fallback = new() { name = "default", color = new E.Color(0.8f, 0.8f, 0.8f) };
    private readonly List<(float dist, E.MeshRenderer mr, E.Material mat)> transparent = new();
    private readonly List<E.LineRenderer> lines = new();
    private readonly LineDrawer lineDrawer;
    private readonly List<IWorldLayer> layers = new();
    private readonly List<E.Camera> camerasByDepth = new();
    private bool capturing;

    public SceneRenderer(TextureCache textures)
    {
        Textures = textures;
        batcher = new MeshBatcher();
        meshes = new PrimitiveMeshes();
        White = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        lineDrawer = new LineDrawer(this);
        layers.Add(shadows);
        layers.Add(Particles);
    }

    public ParticleDrawer Particles { get; } = new();

    private readonly BlobShadows shadows = new();

    public TextureCache Textures { get; }

    public Texture2D White { get; }

    public bool SkipDrawCalls { get; set; }

    /// <summary>Meshes drawn (or prepared, when skipping) in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Draw calls those meshes took in the last frame (meshes of equal shape and texture share one).</summary>
    public int MeshDraws => batcher.Draws;

    public float Time { get; private set; }

    /// <summary>When set, the main camera's pass records what it draws into it (bench runs).</summary>
    public TrapDummy.Desktop.DrawCapture? Capture { get; set; }

    /// <summary>Extra world drawing (particle effects) that runs after the opaque meshes of every camera.</summary>
    public void AddLayer(IWorldLayer layer) => layers.Add(layer);

    public void Render(int width, int height, float time)
    {
        Time = time;
        DrawCalls = 0;
        batcher.NextFrame();
        Textures.NextFrame();
        foreach (var cam in CamerasByDepth())
        {
            var rt = cam.targetTexture;
            if (!cam.IsActiveAndEnabled || rt is null) continue;
            var target = Textures.TargetFor(rt);
            rt.MarkDrawnByCamera();
            BeginTextureMode(target);
            ClearBackground(ToRl(cam.backgroundColor));
            DrawWorld(View.Of(cam), rt.Width, rt.Height);
            EndTextureMode();
        }
        var main = MainScreenCamera();
        DrawBackground(main, width, height);
        var capture = Capture;
        if (capture is not null)
        {
            capture.View = main is null ? View.Default : View.Of(main);
            capture.Sky = ToRl(E.Background.Current?.color ?? main?.backgroundColor ?? new E.Color(0.55f, 0.75f, 0.95f));
        }
        capturing = capture is not null;
        DrawWorld(main is null ? View.Default : View.Of(main), width, height);
        capturing = false;
    }

    // Sorted into a kept list every frame: cameras of equal depth stay in the order they were made (the
    // insertion sort is stable, and there are only a few cameras).
    private List<E.Camera> CamerasByDepth()
    {
        var list = camerasByDepth;
        list.Clear();
        foreach (var c in E.Camera.AllCameras)
        {
            int i = list.Count;
            while (i > 0 && list[i - 1].depth.CompareTo(c.depth) > 0) i--;
            list.Insert(i, c);
        }
        return list;
    }

    private static E.Camera? MainScreenCamera()
    {
        var m = E.Camera.Main;
        if (m is not null && m.targetTexture is null) return m;
        E.Camera? best = null;
        foreach (var c in E.Camera.AllCameras)
            if (c.IsActiveAndEnabled && c.targetTexture is null && (best is null || c.depth > best.depth)) best = c;
        return best;
    }

    private void DrawBackground(E.Camera? cam, int w, int h)
    {
        var bg = E.Background.Current;
        // ClearBackground also clears depth, so it runs every frame even under a full-screen picture
        ClearBackground(ToRl(bg?.color ?? cam?.backgroundColor ?? new E.Color(0.55f, 0.75f, 0.95f)));
        if (bg is null) return;
        if (bg.image is not null)
        {
            var t = Textures.Get(bg.image);
            var src = new Rectangle(0, 0, t.Texture.Width, t.FlipY ? -t.Texture.Height : t.Texture.Height);
            if (!SkipDrawCalls) DrawTexturePro(t.Texture, src, new Rectangle(0, 0, w, h), Vector2.Zero, 0, ToRl(bg.imageTint));
        }
        else if (bg.gradient && !SkipDrawCalls) DrawRectangleGradientV(0, 0, w, h, ToRl(bg.color), ToRl(bg.bottomColor));
    }

    private void DrawWorld(View view, int w, int h)
    {
        var viewM = view.ViewMatrix();
        var proj = view.Projection(w / (float)Math.Max(1, h));
        BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(viewM));
        // The left-handed view keeps the world unmirrored, which turns raylib's counter-clockwise faces clockwise.
        Rlgl.SetCullFace(CullFront);

        var sun = E.Light.Sun;
        var dir = sun?.Direction ?? Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
        var sunColor = sun is null ? new Vector3(1f, 0.97f, 0.9f) : Rgb(sun.color) * sun.intensity;
        if (capturing && Capture is { } cap) { cap.SunDir = dir; cap.SunColor = sunColor; cap.Ambient = Rgb(sun?.ambientColor ?? new E.Color(0.36f, 0.4f, 0.48f)); }
        batcher.Shader.SetScene(dir, sunColor, Rgb(sun?.ambientColor ?? new E.Color(0.36f, 0.4f, 0.48f)), sun?.rim ?? 0.35f, view.Position);

        try
        {
            DrawContents(view, viewM * proj);
        }
        finally
        {
            // leave rlgl as the 2D drawing after us expects it, even when a component threw
            EndBlendMode();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullBack);
            EndMode3D();
        }
    }

    private void DrawContents(View view, in Matrix4x4 viewProj)
    {
        transparent.Clear();
        lines.Clear();
        batcher.BeginPass();
        foreach (var r in E.Renderer.All)
        {
            if (r is E.MeshRenderer mr)
            {
                var mat = mr.sharedMaterial ?? fallback;
                if (mat.IsTransparent) transparent.Add((Vector3.DistanceSquared(mr.Transform.Position, view.Position), mr, mat));
                else AddMesh(mr, mat, null);
            }
            else if (r is E.LineRenderer lr) lines.Add(lr);
        }
        if (transparent.Count > 0)
        {
            // stable, so meshes at equal distances keep the order they were made in
            transparent.Sort(static (a, b) => b.dist.CompareTo(a.dist));
            foreach (var (_, mr, mat) in transparent) AddMesh(mr, mat, mat.blend);
        }
        batcher.Prepare(!SkipDrawCalls);
        if (!SkipDrawCalls) batcher.DrawOpaque(viewProj);

        Rlgl.DisableBackfaceCulling();
        foreach (var lr in lines) lineDrawer.Draw(lr, view);
        foreach (var layer in layers) layer.Draw(view, this);
        Rlgl.EnableBackfaceCulling();

        if (!SkipDrawCalls) batcher.DrawTransparent(viewProj);
    }

    /// <summary>True while the main camera's pass of a captured frame draws.</summary>
    public bool Capturing => capturing;

    public static void SetBlend(E.BlendMode mode)
    {
        EndBlendMode();
        if (mode == E.BlendMode.Additive) BeginBlendMode(BlendMode.Additive);
        else BeginBlendMode(BlendMode.Alpha);
    }

    private void AddMesh(E.MeshRenderer mr, E.Material mat, E.BlendMode? blend)
    {
        Mesh mesh;
        Matrix4x4 m = mr.ShapeToWorld();
        switch (mr.shape)
        {
            case E.PrimitiveShape.Capsule:
                var (radius, height) = mr.CapsuleDimensions();
                mesh = meshes.Capsule(radius, height);
                break;
            case E.PrimitiveShape.Cylinder:
                mesh = meshes.Get(mr.shape);
                m = PrimitiveMeshes.CylinderFix * m;
                break;
            default:
                mesh = meshes.Get(mr.shape);
                break;
        }
        var main = mat.FindTexture(E.Material.MainTex);
        var tex = main?.texture is { } t ? Textures.Get(t).Texture : White;
        var scale = main?.scale ?? Vector2.One;
        var offset = main is null ? Vector2.Zero : mat.TextureOffsetAt(E.Material.MainTex, Time);
        batcher.Add(mesh, tex.Id, m, mat.color, new Vector4(scale, offset.X, offset.Y), Rgb(mat.emission), mat.unlit, blend);
        DrawCalls++;
        if (capturing) Capture?.Meshes.Add((mesh, m, ToRl(mat.color)));
    }

    /// <summary>
    /// Uploads the textures and builds the capsule meshes the scene's renderers will need, hidden ones too, so
    /// nothing is first made in the frame that first shows it.
    /// </summary>
    public void Warm()
    {
        foreach (var mr in E.SceneManager.FindObjectsOfType<E.MeshRenderer>(includeInactive: true))
        {
            if (mr.shape == E.PrimitiveShape.Capsule)
            {
                var (radius, height) = mr.CapsuleDimensions();
                meshes.Capsule(radius, height);
            }
            if (mr.sharedMaterial?.MainTexture is { } t) Textures.Get(t);
        }
        foreach (var ps in E.SceneManager.FindObjectsOfType<E.ParticleSystem>(includeInactive: true))
            if (ps.sharedMaterial?.MainTexture is { } t) Textures.Get(t);
        if (E.Background.Current?.image is { } bg) Textures.Get(bg);
    }

    public static Vector3 Rgb(E.Color c) => new(c.r, c.g, c.b);

    public static Color ToRl(E.Color c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    public static Color ToRl(Vector4 c) => ToRl((E.Color)c);

    public void Dispose()
    {
        meshes.Dispose();
        batcher.Dispose();
    }
}

/// <summary>Something drawn inside the 3D pass of every camera, after opaque meshes (depth test on, culling off).</summary>
public interface IWorldLayer
{
    void Draw(View view, SceneRenderer renderer);
}
