using TrapDummy.Engine;
using TrapDummy.Engine.Data;
using TrapDummy.Game.DummyControl;

namespace TrapDummy.Game.Tools;

/// <summary>
/// Films a level as a player meets it, through the start scene and the loader: the first scene the run opens
/// that has the grab input (<see cref="InputManager"/>) gets a <see cref="RecordingInputManager"/> in its place,
/// with the same anchor and push settings, that either records the pointer into a file or replays a record
/// instead of the pointer. Everything else (the buttons, the screens after the win, the next level) stays as
/// the game has it. The executable's --record-input and --replay-input set it up.
/// </summary>
public static class InputFilming
{
    /// <summary>Records the pointer of the first level into <paramref name="path"/> (a full file path).</summary>
    public static void Record(Runtime runtime, string path) =>
        TakeOverFirstLevel(runtime, m =>
        {
            m.isRecording = true;
            m.RecordPath = path;
        }, $"recording the grab input into {path}");

    /// <summary>Replays <paramref name="record"/> in the first level, in place of the pointer.</summary>
    public static void Replay(Runtime runtime, InputRecord record, string name) =>
        TakeOverFirstLevel(runtime, m =>
        {
            m.isRecording = false;
            m.recordFile = record;
        }, $"replaying the grab input of {name} ({record.record.Count} frames)");

    /// <summary>Reads a record file as the content lint would (errors with line numbers); throws <see cref="DataException"/>.</summary>
    public static InputRecord Load(string path)
    {
        var full = Path.GetFullPath(path);
        if (!File.Exists(full)) throw new FileNotFoundException($"no record file \"{path}\"");
        return new ContentLibrary(Path.GetDirectoryName(full)!).LoadAsset<InputRecord>(Path.GetFileName(full));
    }

    private static void TakeOverFirstLevel(Runtime runtime, Action<RecordingInputManager> setUp, string what)
    {
        void OnLoaded(Scene scene)
        {
            var grab = SceneManager.FindObjectOfType<InputManager>();
            if (!grab) return;
            runtime.SceneLoaded -= OnLoaded;
            // the replacement is made before the scene's first frame, so it starts with everything else
            var m = grab.GameObject.AddComponent<RecordingInputManager>();
            m.objectToAttach = grab.objectToAttach;
            m.NeedHelpImpulse = grab.NeedHelpImpulse;
            m.HelperForce = grab.HelperForce;
            m.grabRadius = grab.grabRadius;
            m.ForceLimit = grab.ForceLimit;
            setUp(m);
            grab.Enabled = false;
            Log.Line($"input filming: {what} in \"{scene.Name}\"");
        }
        runtime.SceneLoaded += OnLoaded;
    }
}
