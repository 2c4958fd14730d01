using TrapDummy.Desktop.Rendering;
using TrapDummy.Engine;

namespace TrapDummy.Desktop;

/// <summary>What is drawn over the world, in order: the hit flash, the UI canvases, then the debug panel.</summary>
public static class Overlays
{
    public static List<IOverlay> Create(Runtime runtime, SceneRenderer scene, TextureCache textures, out DebugPanelOverlay panel)
    {
        panel = new DebugPanelOverlay(() => runtime.Time.UnscaledDeltaTime);
        var fonts = new Fonts();
        var list = new List<IOverlay> { new ScreenFlashOverlay(), new PopupOverlay(), new UiRenderer(scene, textures, fonts), new ScriptEndOverlay(fonts), panel };
        if (Engine.Build.IsDevelopment) list.Add(new ContentErrorsOverlay(runtime.Service<Engine.Data.ContentWatch>()));
        return list;
    }
}
