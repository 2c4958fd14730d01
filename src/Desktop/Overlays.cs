using TrapDummy.Desktop.Rendering;
using TrapDummy.Engine;

namespace TrapDummy.Desktop;

/// <summary>What is drawn over the world, in order.</summary>
public static class Overlays
{
    public static List<IOverlay> Create(Runtime runtime, SceneRenderer scene, TextureCache textures, LaunchOptions o) => new();
}

/// <summary>Things the bench scene adds beyond meshes (effects and a full canvas).</summary>
public static class BenchExtras
{
    public static void Add(Scene scene) { }
}
