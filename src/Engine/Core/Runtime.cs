using System.Diagnostics;

namespace TrapDummy.Engine;

/// <summary>A per-runtime service created on first use (physics world, tweens, UI, cameras…).</summary>
public interface IRuntimeService
{
    void Attach(Runtime runtime);
}

/// <summary>The physics layer plugs in here: one step of the world plus its contact callbacks.</summary>
public interface IPhysicsStepper
{
    void Step(float dt);
}

/// <summary>
/// One running game: the loaded scenes, time, routines and the frame loop. The frame, in order:
/// clock; fixed steps (fixed callbacks, fixed routines and services, physics step and its contacts);
/// input; pending starts, per-frame callbacks, routines, delayed calls, frame services; late callbacks;
/// render; end of frame (end-of-frame routines, due destructions, a requested scene load last).
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? threadCurrent;
    private static Runtime? current;

    private readonly UpdateList<IUpdatable> updates = new(c => c.updateSlot, (c, i) => c.updateSlot = i);
    private readonly UpdateList<IFixedUpdatable> fixedUpdates = new(c => c.fixedSlot, (c, i) => c.fixedSlot = i);
    private readonly UpdateList<ILateUpdatable> lateUpdates = new(c => c.lateSlot, (c, i) => c.lateSlot = i);
    private readonly List<Component> pendingStart = new();
    private readonly List<Component> startBatch = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(EngineObject item, double due)> delayedDestroys = new();
    private readonly Dictionary<Type, object> services = new();
    private readonly List<ISceneSource> sources = new();
    private string? pendingScene;
    private int suppressLifecycle;
    private Scene? loadingScene;

    public Runtime()
    {
        Time = new TimeState();
        Routines = new RoutineScheduler(this);
        TemplateScene = new Scene("(templates)", live: false);
        PersistentScene = new Scene("DontDestroyOnLoad", live: true);
        ActiveScene = new Scene("(empty)", live: true);
        Input = new InputState();
        current = this;
        threadCurrent = this;
    }

    /// <summary>The running game. Throws when none exists.</summary>
    public static Runtime Current => threadCurrent ?? current ?? throw new InvalidOperationException("no game runtime is running");

    public static Runtime? TryCurrent => threadCurrent ?? current;

    public TimeState Time { get; }

    public RoutineScheduler Routines { get; }

    public InputState Input { get; }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds objects kept across loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Holds template trees: no callbacks ever run there.</summary>
    public Scene TemplateScene { get; }

    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return ActiveScene;
            yield return PersistentScene;
        }
    }

    internal Scene? SceneForNewObjects => loadingScene ?? ActiveScene;

    internal Dictionary<string, Action<Scene>> CodeScenes { get; } = new();

    /// <summary>Device or script that supplies the pointer each frame (headless: a script; desktop: the mouse).</summary>
    public IPointerDevice? Pointer { get; set; }

    public IPhysicsStepper? Physics { get; set; }

    /// <summary>Screen size in pixels, as the window (or the headless default) has it.</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    public bool IsPaused { get; private set; }

    public bool HasQuit { get; private set; }

    /// <summary>Asked for by game code (a Quit button): the quit happens at the end of the frame, after the handler returns.</summary>
    public bool QuitRequested { get; set; }

    // ---- hooks for services -----------------------------------------------------------------------------

    /// <summary>Each physics step, after fixed callbacks and fixed routines, before the physics step (dt = step length).</summary>
    public event Action<float>? FixedStepServices;

    /// <summary>After the pointer is read, before any component sees it (the UI takes its presses here).</summary>
    public event Action? InputServices;

    /// <summary>After per-frame callbacks, routines and delayed calls (frame tweens).</summary>
    public event Action? FrameServices;

    /// <summary>After late callbacks (the active virtual camera drives the main camera here).</summary>
    public event Action? LateServices;

    public event Action? EndOfFrameServices;

    /// <summary>After a scene has been built and activated.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Once, on quit, after the components' quit callbacks.</summary>
    public event Action? Quitting;

    public T Service<T>() where T : class, IRuntimeService, new()
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var n = new T();
        services[typeof(T)] = n;
        n.Attach(this);
        return n;
    }

    public bool TryGetService<T>(out T service) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) { service = (T)s; return true; }
        service = null!;
        return false;
    }

    public void AddSceneSource(ISceneSource source) => sources.Add(source);

    // ---- the frame ---------------------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame of <paramref name="realDelta"/> real seconds; <paramref name="render"/> draws it and
    /// <paramref name="present"/> shows the drawing. A scene load asked for in the frame happens after the present,
    /// so the window shows this frame while the next scene is read (the game sees the same order either way).
    /// </summary>
    public void Frame(float realDelta, Action? render = null, Action? present = null)
    {
        MakeCurrent();
        if (!float.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        realDelta = MathF.Min(realDelta, TimeState.MaxFrameDelta);
        var t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = realDelta;
        t.FrameDeltaTime = t.Frozen ? 0f : realDelta * t.TimeScale;
        t.RealTime += realDelta;
        t.FrameTime += t.FrameDeltaTime;

        RunPendingStarts();

        // Fixed steps: the accumulator holds scaled time, so 50 steps happen per real second at both
        // (scale 1, step 0.02) and (scale 0.2, step 0.004).
        t.Accumulator += t.FrameDeltaTime;
        while (t.Accumulator >= t.FixedDeltaTime - 1e-7)
        {
            float dt = t.FixedDeltaTime;
            t.Accumulator -= dt;
            t.FixedTime += dt;
            t.InFixedStep = true;
            try
            {
                fixedUpdates.ForEach(static f => f.FixedUpdate(), "FixedUpdate");
                Routines.RunFixedStep();
                Invoke(FixedStepServices, dt, fixedStepHooks);
                Physics?.Step(dt);
            }
            finally
            {
                t.InFixedStep = false;
            }
            RunPendingStarts();
        }

        Input.BeginFrame(Pointer, ScreenWidth, ScreenHeight, realDelta);
        Invoke(InputServices, inputHooks);

        RunPendingStarts();
        updates.ForEach(static u => u.Update(), "Update");
        Routines.RunFrame();
        Invoke(FrameServices, frameHooks);

        lateUpdates.ForEach(static l => l.LateUpdate(), "LateUpdate");
        Invoke(LateServices, lateHooks);

        if (render is not null)
        {
            try { render(); }
            catch (Exception e) { Log.HandlerThrew("render", e); }
        }

        EndOfFrame(present);
    }

    private void EndOfFrame(Action? present)
    {
        Routines.RunEndOfFrame();
        Invoke(EndOfFrameServices, endOfFrameHooks);
        if (delayedDestroys.Count > 0)
        {
            for (int i = 0; i < delayedDestroys.Count; i++)
                if (Time.FrameTime >= delayedDestroys[i].due - 1e-9)
                {
                    destroyQueue.Add(delayedDestroys[i].item);
                    delayedDestroys.RemoveAt(i--);
                }
        }
        if (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var item in batch) DestroyNow(item);
        }
        present?.Invoke();
        if (pendingScene is not null)
        {
            var name = pendingScene;
            pendingScene = null;
            LoadSceneNow(name);
        }
        if (QuitRequested) Quit();
    }

    public void MakeCurrent()
    {
        current = this;
        threadCurrent = this;
    }

    // ---- lifecycle -----------------------------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        if (suppressLifecycle > 0) return;
        var go = c.owner!;
        if (!IsLive(go) || !go.ActiveInHierarchy) return;
        go.activated = true;
        AwakeAndEnable(c);
    }

    internal void RefreshComponent(Component c)
    {
        if (c.destroyed || !c.awoken || c.owner is null) return;
        bool shouldLive = c.Enabled && c.owner.ActiveInHierarchy;
        if (shouldLive && !c.live) Enable(c);
        else if (!shouldLive && c.live) Disable(c);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        if (suppressLifecycle > 0 || !IsLive(go)) return;
        if (active) ActivateTree(go);
        else DeactivateTree(go);
    }

    internal void OnObjectTreeAttached(GameObject go)
    {
        if (suppressLifecycle > 0 || !IsLive(go)) return;
        ActivateTree(go);
    }

    private static bool IsLive(GameObject go)
    {
        var s = go.Transform.Root.owner!.scene;
        return s is not null && s.IsLive && !go.destroyed;
    }

    private void ActivateTree(GameObject go)
    {
        if (go.destroyed || !go.ActiveInHierarchy) return;
        go.activated = true;
        var comps = go.components.ToArray();
        foreach (var c in comps)
        {
            if (c.destroyed || go.destroyed || !go.ActiveInHierarchy) break;
            AwakeAndEnable(c);
        }
        foreach (var child in go.Transform.children.ToArray())
            if (!go.destroyed && go.ActiveInHierarchy) ActivateTree(child.owner!);
    }

    private void AwakeAndEnable(Component c)
    {
        if (c.destroyed) return;
        if (!c.awoken)
        {
            c.awoken = true;
            Call(c, "Awake", static x => x.Awake());
        }
        if (!c.destroyed && c.Enabled && !c.live && c.owner!.ActiveInHierarchy) Enable(c);
    }

    private void DeactivateTree(GameObject go)
    {
        foreach (var c in go.components.ToArray())
        {
            if (c.live) Disable(c);
            c.StopAllCoroutines();
        }
        foreach (var child in go.Transform.children.ToArray()) DeactivateTree(child.owner!);
    }

    private void Enable(Component c)
    {
        c.live = true;
        Call(c, "OnEnable", static x => x.OnEnable());
        if (!c.live || c.destroyed) return;
        if (c.started) Register(c);
        else if (!c.startQueued)
        {
            c.startQueued = true;
            pendingStart.Add(c);
        }
    }

    private void Disable(Component c)
    {
        c.live = false;
        Unregister(c);
        Call(c, "OnDisable", static x => x.OnDisable());
    }

    private void Register(Component c)
    {
        if (c is IUpdatable u) updates.Add(c, u);
        if (c is IFixedUpdatable f) fixedUpdates.Add(c, f);
        if (c is ILateUpdatable l) lateUpdates.Add(c, l);
    }

    private void Unregister(Component c)
    {
        if (c.updateSlot >= 0) updates.Remove(c);
        if (c.fixedSlot >= 0) fixedUpdates.Remove(c);
        if (c.lateSlot >= 0) lateUpdates.Remove(c);
    }

    private void RunPendingStarts()
    {
        for (int pass = 0; pass < 16 && pendingStart.Count > 0; pass++)
        {
            startBatch.Clear();
            startBatch.AddRange(pendingStart);
            pendingStart.Clear();
            foreach (var c in startBatch)
            {
                c.startQueued = false;
                if (c.destroyed || !c.live || c.started) continue;
                c.started = true;
                Call(c, "Start", static x => x.Start());
                if (c.live && !c.destroyed) Register(c);
            }
            startBatch.Clear();
        }
    }

    private static void Call(Component c, string phase, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { ReportCallbackException(c, phase, e); }
    }

    internal static void ReportCallbackException(Component? c, string phase, Exception e) =>
        Log.HandlerThrew($"{c?.DebugPath ?? "(unknown)"} {phase}", e);

    // The hook lists of the frame, taken apart once per change rather than every frame (delegates never change in
    // place: a new subscription makes a new delegate, so the one taken apart last is recognised by reference).
    private sealed class HookList
    {
        private Delegate? source;
        private Delegate[] handlers = Array.Empty<Delegate>();

        public Delegate[] Of(Delegate hooks)
        {
            if (!ReferenceEquals(source, hooks))
            {
                handlers = hooks.GetInvocationList();
                source = hooks;
            }
            return handlers;
        }
    }

    private readonly HookList fixedStepHooks = new(), inputHooks = new(), frameHooks = new(), lateHooks = new(), endOfFrameHooks = new();

    private static void Invoke(Action? hooks, HookList? list = null)
    {
        if (hooks is null) return;
        foreach (var h in list is null ? hooks.GetInvocationList() : list.Of(hooks))
        {
            try { ((Action)h)(); }
            catch (Exception e) { Log.HandlerThrew(Log.Describe(h), e); }
        }
    }

    private static void Invoke(Action<float>? hooks, float dt, HookList list)
    {
        if (hooks is null) return;
        foreach (var h in list.Of(hooks))
        {
            try { ((Action<float>)h)(dt); }
            catch (Exception e) { Log.HandlerThrew(Log.Describe(h), e); }
        }
    }

    // ---- destruction -----------------------------------------------------------------------------------

    internal void RequestDestroy(EngineObject item, float delay)
    {
        if (item is Transform t) throw new InvalidOperationException($"{t.DebugPath}: a Transform cannot be destroyed on its own; destroy its object");
        if (delay > 0 && float.IsFinite(delay)) delayedDestroys.Add((item, Time.FrameTime + delay));
        else if (!item.destroyRequested)
        {
            item.destroyRequested = true;
            destroyQueue.Add(item);
        }
    }

    internal void DestroyNow(EngineObject item)
    {
        if (item.destroyed) return;
        switch (item)
        {
            case GameObject go:
                DestroyObject(go, detach: true);
                break;
            case Transform t:
                throw new InvalidOperationException($"{t.DebugPath}: a Transform cannot be destroyed on its own; destroy its object");
            case Component c:
                DestroyComponent(c);
                c.owner?.components.Remove(c);
                break;
        }
    }

    private void DestroyObject(GameObject go, bool detach)
    {
        if (go.destroyed) return;
        foreach (var child in go.Transform.children.ToArray()) DestroyObject(child.owner!, detach: false);
        foreach (var c in go.components.ToArray()) DestroyComponent(c);
        go.destroyed = true;
        if (detach)
        {
            if (go.Transform.parent is { } p) p.children.Remove(go.Transform);
            else go.scene?.roots.Remove(go);
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c.live) Disable(c);
        c.StopAllCoroutines();
        Routines.CancelInvoke(c, null);
        if (c.awoken) Call(c, "OnDestroy", static x => x.OnDestroy());
        if (c.atDestroy is { } cleanups)
        {
            c.atDestroy = null;
            foreach (var cleanup in cleanups) Call(c, "AtDestroy", _ => cleanup());
        }
        Unregister(c);
        c.destroyed = true;
    }

    // ---- scenes --------------------------------------------------------------------------------------

    /// <summary>The scene asked for this frame, loaded at its end; null when none was asked for.</summary>
    internal string? PendingScene => pendingScene;

    /// <summary>True while the old scene's objects are being destroyed by a load.</summary>
    internal bool TearingDown { get; private set; }

    internal void RequestSceneLoad(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            Log.Error("LoadScene: the scene name is empty");
            return;
        }
        pendingScene = name;
        // the load happens at the end of the frame; its files are read meanwhile
        foreach (var s in sources)
            if (s is Data.YamlSceneSource yaml) yaml.ReadAhead(name);
    }

    public bool SceneExists(string name) => CodeScenes.ContainsKey(name) || sources.Exists(s => s.Has(name));

    /// <summary>Loads at once (hosts use this for the first scene; game code requests loads instead).</summary>
    public bool LoadSceneNow(string name)
    {
        MakeCurrent();
        var scene = new Scene(name, live: true);
        var sw = Stopwatch.StartNew();
        loadingScene = scene;
        suppressLifecycle++;
        bool found;
        try
        {
            found = BuildScene(name, scene);
        }
        catch (DataException e)
        {
            foreach (var issue in e.Issues) Log.Error(issue.ToString());
            Log.Error($"Scene \"{name}\" was refused ({e.Issues.Count} error(s)); staying in \"{ActiveScene.Name}\"");
            DiscardScene(scene);
            Data.ContentReadAhead.Settle();
            return false;
        }
        catch (Exception e)
        {
            Log.HandlerThrew($"Scene \"{name}\" failed to build", e);
            DiscardScene(scene);
            Data.ContentReadAhead.Settle();
            return false;
        }
        finally
        {
            suppressLifecycle--;
            loadingScene = null;
        }
        if (!found)
        {
            Log.Error($"Scene \"{name}\" not found; staying in \"{ActiveScene.Name}\"");
            Data.ContentReadAhead.Settle();
            return false;
        }

        // Tear down the old scene; survivors move to the persistent scene first.
        var old = ActiveScene;
        foreach (var root in old.roots.ToArray())
        {
            if (root.survivesLoads)
            {
                old.roots.Remove(root);
                PersistentScene.AddRoot(root);
            }
        }
        // An OnDestroy may make a new object in the old scene; it goes too, or it would run on unseen.
        TearingDown = true;
        try
        {
            for (int pass = 0; pass < 8 && old.roots.Count > 0; pass++)
                foreach (var root in old.roots.ToArray()) DestroyObject(root, detach: true);
            if (old.roots.Count > 0)
            {
                suppressLifecycle++;
                try { foreach (var root in old.roots.ToArray()) DestroyObject(root, detach: true); }
                finally { suppressLifecycle--; }
            }
        }
        finally
        {
            TearingDown = false;
        }
        old.roots.Clear();
        delayedDestroys.RemoveAll(d => d.item.destroyed);
        // Loads without a frame between them (hosts, tools) must not keep the old scenes alive here.
        pendingStart.RemoveAll(c => c.destroyed);

        ActiveScene = scene;
        foreach (var root in scene.roots.ToArray())
            if (root.survivesLoads)
            {
                scene.roots.Remove(root);
                PersistentScene.AddRoot(root);
                ActivateTree(root);
            }
            else ActivateTree(root);
        Data.ContentReadAhead.Settle();
        Log.Line($"Scene \"{name}\" loaded in {sw.Elapsed.TotalMilliseconds:F1} ms");
        var handlers = SceneLoaded;
        if (handlers is not null)
            foreach (var h in handlers.GetInvocationList())
            {
                try { ((Action<Scene>)h)(scene); }
                catch (Exception e) { Log.HandlerThrew($"SceneLoaded handler {Log.Describe(h)}", e); }
            }
        return true;
    }

    private bool BuildScene(string name, Scene scene)
    {
        if (CodeScenes.TryGetValue(name, out var build))
        {
            build(scene);
            return true;
        }
        foreach (var s in sources)
            if (s.TryBuild(name, scene)) return true;
        return false;
    }

    private static void DiscardScene(Scene scene)
    {
        foreach (var root in scene.roots.ToArray()) MarkDestroyedSilently(root);
        scene.roots.Clear();
    }

    private static void MarkDestroyedSilently(GameObject go)
    {
        foreach (var child in go.Transform.children) MarkDestroyedSilently(child.owner!);
        foreach (var c in go.components) c.destroyed = true;
        go.destroyed = true;
    }

    // ---- application events ----------------------------------------------------------------------------

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var l in SceneManager.FindObjectsOfType<IApplicationPauseListener>())
        {
            try { l.OnApplicationPause(paused); }
            catch (Exception e) { ReportCallbackException(l as Component, "OnApplicationPause", e); }
        }
    }

    /// <summary>Runs every quit callback once; stores flush in <see cref="Quitting"/>.</summary>
    public void Quit()
    {
        if (HasQuit) return;
        HasQuit = true;
        MakeCurrent();
        foreach (var l in SceneManager.FindObjectsOfType<IApplicationQuitListener>(includeInactive: true))
        {
            try { l.OnApplicationQuit(); }
            catch (Exception e) { ReportCallbackException(l as Component, "OnApplicationQuit", e); }
        }
        Invoke(Quitting);
    }

    /// <summary>Counts for tests and benchmarks.</summary>
    public (int updates, int fixedUpdates, int lateUpdates, int pendingStarts) CallbackCounts =>
        (updates.Count, fixedUpdates.Count, lateUpdates.Count, pendingStart.Count);

    public void Dispose()
    {
        Routines.StopAll();
        foreach (var s in services.Values)
            if (s is IDisposable d) d.Dispose();
        services.Clear();
        if (ReferenceEquals(current, this)) current = null;
        if (ReferenceEquals(threadCurrent, this)) threadCurrent = null;
    }
}
