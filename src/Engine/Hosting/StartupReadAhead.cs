using TrapDummy.Engine.Data;
using TrapDummy.Engine.Stores;

namespace TrapDummy.Engine;

/// <summary>
/// What the first frames of a run need, made on worker threads while the main thread makes the engine and the
/// first scene: the settings and the save read into memory (then <c>warmSave</c>, the game's typed reads of it,
/// see <see cref="SaveFile.Warm{T}"/>), the physics world, and the index of the types data files name. The main
/// thread's own use of each finds it ready, or waits for the worker, or (for a save value it reads first)
/// makes it itself. Call once the data and content folders are set.
/// </summary>
public static class StartupReadAhead
{
    public static void Begin(Action? warmSave)
    {
        // In the order they are needed: the settings by the first scene and frame, the type index by the first
        // scene (then the analytics records' code, for the first frame), the save by the first frame, the physics
        // world by the first level (after the first frame is shown). On a machine with few cores the later ones
        // wait for a thread.
        SettingsStore.Preload();
        Task.Run(() =>
        {
            DataTypes.Prepare();
            _ = UI.SpriteSources.All;
            Services.ProductAnalytics.WarmRecords();
        });
        SaveFile.Preload(warmSave);
        PhysicsWorld.PrepareWorld();
    }
}
