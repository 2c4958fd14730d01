using System.Diagnostics;
using Raylib_cs;
using TrapDummy.Desktop.Platform;
using TrapDummy.Desktop.Rendering;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using static Raylib_cs.Raylib;

namespace TrapDummy.Desktop;

/// <summary>Drawn after the world each frame (UI canvases, the debug panel).</summary>
public interface IOverlay : IDisposable
{
    void Draw(int width, int height);
}

/// <summary>The native window and its frame loop.</summary>
public static class WindowLoop
{
    /// <param name="display">The display check, running on its own thread meanwhile: null, or why no window can be opened.</param>
    public static int Run(Runtime runtime, LaunchOptions o, string first, IReadOnlyList<PointerEvent>? script, Stopwatch sinceStart, Task<string?> display)
    {
        // before the sound device opens: its warnings are raylib's too
        RaylibLog.Route(o.Dev);
        // Sound and the first scene need no window: they are made while the display check runs on its thread
        // (its throw-away GL context costs about as much as the scene), and the window opens when both are done.
        var clock = new GameClock();
        var pointer = new RaylibPointer();
        var keyboard = new RaylibKeyboard();
        // A script plays on fixed 1/60 s frames, as headless: the same frames see the same pointer, so a
        // recorded play wins on the same frame in the window as in a test.
        int scriptFrame = 0;
        var scripted = script is null ? null : new ScriptedPointerDevice(script, () => scriptFrame * (double)DesktopApp.HeadlessFrame);
        runtime.Pointer = scripted ?? (IPointerDevice)pointer;
        runtime.Service<KeyboardState>().Device = keyboard;
        BenchRun.Mark(sinceStart, "engine ready");
        var audio = new RaylibAudio();
        Audio.Device = audio;
        BenchRun.Mark(sinceStart, "sound ready");
        Log.Line(audio.IsAvailable ? "audio: output ready" : "audio: no output device; sounds are silent");
        DebugPanel.Register(new PlatformOptions());
        // a level's measurement opens it through the start scene, as a player gets there
        bool loaded = o.Bench && o.Scene is { } level ? BenchRun.OpenThroughStart(runtime, level) : runtime.LoadSceneNow(first);
        if (loaded)
        {
            DesktopApp.AfterFirstScene();
            BenchRun.Mark(sinceStart, "scene loaded");
        }

        string? why = display.GetAwaiter().GetResult();
        BenchRun.Mark(sinceStart, "display check");
        if (why is not null || !loaded)
        {
            runtime.Quit();
            Audio.Device = null!;
            audio.Dispose();
            if (why is null) return DesktopApp.SceneFailed(first);
            Console.Error.WriteLine($"TrapDummy: cannot open the game window: {why}");
            return 1;
        }

        // AlwaysRunWindow: a minimised window would otherwise block inside EndDrawing
        // Multisampling doubles the frame time of software GL, so it is used on real GPUs only.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow;
        if (!DisplayCheck.IsSoftwareRenderer) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        InitWindow(o.Width, o.Height, "TrapDummy");
        if (!IsWindowReady())
        {
            Console.Error.WriteLine("TrapDummy: cannot open the game window: no OpenGL 3.3 window could be created; " + DisplayCheck.Packages);
            return 1;
        }
        BenchRun.Mark(sinceStart, "window open");
        SetWindowMinSize(CommandLine.MinWidth, CommandLine.MinHeight);
        SetExitKey(KeyboardKey.Null);
        int hz = GetMonitorRefreshRate(GetCurrentMonitor());
        SetTargetFPS(o.Bench ? 0 : hz > 0 ? hz : 60);
        var window = new RaylibWindow();
        GameWindow.Device = window;
        // the player's own choices from the settings screen, unless the command line asks for a size or fullscreen
        if (!o.SizeGiven && GameWindow.StoredSize is var (sw, sh)) window.SetSize(sw, sh);
        if (o.Fullscreen || (!o.SizeGiven && SettingsFullscreen())) ToggleBorderlessWindowed();

        Log.Line($"window: {GetScreenWidth()}x{GetScreenHeight()}, OpenGL renderer {DisplayCheck.Renderer ?? "unknown"}");

        var textures = new TextureCache();
        var scene = new SceneRenderer(textures);
        var overlays = Overlays.Create(runtime, scene, textures, out var panel);
        // what a scene will draw is made when it loads, not in its first frames of play
        var ui = overlays.OfType<UiRenderer>().FirstOrDefault();
        void Warm()
        {
            scene.Warm();
            ui?.Warm();
        }
        Warm();
        sceneJustLoaded = false;
        runtime.SceneLoaded += _ =>
        {
            Warm();
            sceneJustLoaded = true;
        };
        var recorder = Tools.ClipRecorder.For(o, runtime);
        if (recorder is not null) overlays.Insert(0, recorder); // first: it samples the world before the UI is drawn
        var exporter = Tools.ClipRecorder.ForExport(o, runtime);
        if (exporter is not null) overlays.Add(exporter); // last: a shared clip shows what the player saw, UI and all
        int exit = 0;
        try
        {
            BenchRun.Mark(sinceStart, "renderer ready");
            if (o.Bench)
            {
                exit = new BenchRun(runtime, o, scene, overlays, sinceStart, Console.Out).Run();
                return exit;
            }
            exit = Loop(runtime, o, keyboard, pointer, audio, panel, scene, overlays, clock, scripted, () => scriptFrame++);
            if (exit == 0 && recorder is not null && !recorder.Save()) exit = 1;
            if (exit == 0 && exporter is not null && !exporter.Save()) exit = 1;
        }
        finally
        {
            runtime.Quit();
            Log.Line("app: quit callbacks done; stores flushed");
            foreach (var ov in overlays) ov.Dispose();
            scene.Dispose();
            textures.Dispose();
            Audio.Device = null!;
            GameWindow.Device = null;
            audio.Dispose();
            CloseWindow();
        }
        return exit;
    }

    /// <summary>A scene was loaded since the last frame: the next frame is its first.</summary>
    private static bool sceneJustLoaded;

    private static int Loop(Runtime runtime, LaunchOptions o, RaylibKeyboard keyboard, RaylibPointer pointer, RaylibAudio audio, DebugPanelOverlay panel, SceneRenderer scene,
        List<IOverlay> overlays, GameClock clock, ScriptedPointerDevice? scripted, Action scriptStepped)
    {
        bool scriptEndSaid = false;
        bool focused = true;
        clock.Restart(); // a pointer script counts from the first frame, not from before the scene load
        double last = 0;
        int frames = 0;
        var hitStop = new HitStopHold(countFrames: scripted is not null);
        int? limit = o.Frames;
        while (!runtime.HasQuit)
        {
            bool closing = WindowShouldClose();
            if (closing) Log.Line("app: window closed; quitting");
            if (closing && o.Screenshot is null) break;
            bool lastFrame = closing || (limit is int n && frames + 1 >= n);

            bool altEnter = keyboard.AltEnterPressed(k => IsKeyPressed(k));
            // through the settings, so the choice is kept and the settings page shows it
            if (IsKeyPressed(KeyboardKey.F11) || altEnter) GameWindow.Fullscreen = !GameWindow.Fullscreen;
            // the panel can jump levels and grant every skin: a player's build does not offer it
            if (Build.IsDevelopment && IsKeyPressed(KeyboardKey.F1)) DebugPanel.IsOpen = !DebugPanel.IsOpen;
            if (o.Dev && IsKeyPressed(KeyboardKey.F5)) runtime.Service<Engine.Data.ContentWatch>().Reload("F5 pressed");
            keyboard.BeginFrame(altEnter);
            // the panel's answer is from the last frame: events arrive one frame late anyway
            pointer.Blocked = panel.WantsMouse;
            keyboard.Blocked = panel.WantsKeyboard;
            ClampWindowSize();

            bool nowFocused = IsWindowFocused() && !IsWindowMinimized();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                Audio.HasFocus = focused;
                Log.Line(focused ? "app: resumed (window has focus)" : "app: paused (window lost focus or was minimised)");
                runtime.SetPaused(!focused);
            }
            // sounds already playing go quiet too, not only new ones
            audio.SetMuted(!focused && Audio.MuteWhenUnfocused);

            int w = GetScreenWidth(), h = GetScreenHeight();
            runtime.ScreenWidth = w;
            runtime.ScreenHeight = h;
            // a hit-stop holds the picture: the game does not run, and its clock leaves the held time out
            if (!lastFrame && hitStop.Take(clock.Wall))
            {
                clock.Hold();
                BeginDrawing();
                Guard("world", () => scene.Render(w, h, runtime.Time.GameTime));
                foreach (var ov in overlays) Guard(ov.GetType().Name, () => ov.Draw(w, h));
                EndDrawing();
                continue;
            }
            clock.Resume();
            double now = clock.Now;
            float dt = scripted is null ? (float)(now - last) : DesktopApp.HeadlessFrame;
            last = now;
            // A scene's first frame takes its time step before the scene's starts run (a level freezes its clock
            // there), so that step is one ordinary frame, as headless, not the time the load and the warming took:
            // a level would otherwise play that time unfrozen, its traps hurting a dummy not yet in play and its
            // flames flying off in a burst that then hangs frozen until the start
            if (sceneJustLoaded)
            {
                dt = MathF.Min(dt, DesktopApp.HeadlessFrame);
                sceneJustLoaded = false;
            }
            if (scripted is not null && !scriptEndSaid && scripted.Finished)
            {
                scriptEndSaid = true;
                ScriptEndOverlay.Shown = true;
                Log.Line("input: the pointer script has ended" + (o.ExitAfterInput ? "; quitting" : "; the pointer is yours"));
                if (o.ExitAfterInput) break;
                runtime.Pointer = pointer;
            }

            BeginDrawing();
            bool shotFailed = false;
            runtime.Frame(dt, () =>
            {
                Guard("world", () => scene.Render(w, h, runtime.Time.GameTime));
                foreach (var ov in overlays) Guard(ov.GetType().Name, () => ov.Draw(w, h));
            }, () =>
            {
                // before a scene the frame asked for is loaded: the window shows this frame meanwhile
                if (lastFrame && o.Screenshot is not null && !SaveScreenshotNow(o.Screenshot)) shotFailed = true;
                EndDrawing();
            });
            if (shotFailed) return 1;
            if (scripted is not null) scriptStepped();
            frames++;
            float hold = HitStop.Take();
            if (hold > 0f) hitStop.Start(hold, clock.Wall);
            if (lastFrame) break;
        }
        return 0;
    }

    private static bool SettingsFullscreen() => Engine.Stores.SettingsStore.GetInt(GameWindow.FullscreenKey, 0) != 0;

    private static readonly HashSet<string> reported = new();

    /// <summary>A drawing fault is logged once (not every frame) and the rest of the frame still draws.</summary>
    private static void Guard(string what, Action draw)
    {
        try { draw(); }
        catch (Exception e)
        {
            Rlgl.DrawRenderBatchActive();
            if (reported.Count < 100 && reported.Add($"{what}|{e.GetType().Name}|{e.Message}"))
                Log.HandlerThrew($"drawing the {what}", e);
        }
    }

    private static void ClampWindowSize()
    {
        if (IsWindowState(ConfigFlags.BorderlessWindowMode) || IsWindowFullscreen()) return;
        int w = GetScreenWidth(), h = GetScreenHeight();
        if (w < CommandLine.MinWidth || h < CommandLine.MinHeight)
            SetWindowSize(Math.Max(w, CommandLine.MinWidth), Math.Max(h, CommandLine.MinHeight));
    }

    /// <summary>Reads the frame before it is presented (the back buffer is undefined after the swap).</summary>
    public static bool SaveScreenshotNow(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"TrapDummy: cannot write the screenshot \"{path}\": {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var img = LoadImageFromScreen();
        bool ok = ExportImage(img, Path.GetFullPath(path));
        UnloadImage(img);
        if (!ok) Console.Error.WriteLine($"TrapDummy: cannot write the screenshot \"{path}\"");
        return ok;
    }
}
