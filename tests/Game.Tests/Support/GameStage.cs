using System.Numerics;
using TrapDummy.Engine;

namespace TrapDummy.Game.Tests.Support;

/// <summary>
/// The small stage the game tests build on: a headless host, a scene built from code, a recorder of every bus,
/// and the pointer driven in world coordinates (through the scene's main camera). A test class derives its own
/// stage and fills the scene; the stage disposes the host and the recorder.
/// </summary>
public abstract class GameStage : IDisposable
{
    public readonly HeadlessHost Host;
    private readonly BusRecorder? buses;

    /// <param name="recordBuses">Listen to every bus from the start (off for tests that count a bus's listeners).</param>
    /// <param name="frameTime">Seconds per frame of the headless clock.</param>
    /// <param name="content">Load scenes and templates from content/ too.</param>
    protected GameStage(bool recordBuses = false, float frameTime = 1f / 60f, bool content = false)
    {
        Host = new HeadlessHost(frameTime: frameTime);
        if (content) Host.UseContent();
        if (recordBuses) buses = new BusRecorder();
    }

    /// <summary>Every bus event raised since the stage was made, as "Bus.Event(args)".</summary>
    public BusRecorder Buses => buses ?? throw new InvalidOperationException("this stage was made without a bus recorder");

    /// <summary>Registers the scene <paramref name="name"/> built by <paramref name="build"/>, loads it and runs its first frame.</summary>
    protected void Open(string name, Action build)
    {
        SceneManager.Register(name, _ => build());
        Host.LoadScene(name);
        Host.RunFrame();
    }

    /// <summary>A static box collider on <paramref name="layer"/>.</summary>
    public static GameObject Box(string name, int layer, Vector3 at, Vector3 size)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>A camera at <paramref name="at"/> looking along +z; it becomes the scene's main camera.</summary>
    public static Camera AddCamera(Vector3 at)
    {
        var cam = new GameObject("Camera");
        cam.Transform.Position = at;
        return cam.AddComponent<Camera>();
    }

    /// <summary>The pixel where the main camera shows <paramref name="world"/>.</summary>
    public Vector2 Screen(Vector3 world)
    {
        var camera = Camera.Main ?? throw new InvalidOperationException("the stage has no main camera");
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Presses the pointer where <paramref name="world"/> is seen, then runs a frame.</summary>
    public void Press(Vector3 world)
    {
        var s = Screen(world);
        Host.Pointer.Press(s.X, s.Y);
        Host.RunFrame();
    }

    /// <summary>Moves the pointer to where <paramref name="world"/> is seen, then runs <paramref name="frames"/> frames.</summary>
    public void MoveTo(Vector3 world, int frames = 1)
    {
        var s = Screen(world);
        Host.Pointer.Move(s.X, s.Y);
        Host.RunFrames(frames);
    }

    /// <summary>Releases the pointer where it is, then runs a frame.</summary>
    public void Release()
    {
        Host.Pointer.Release();
        Host.RunFrame();
    }

    public virtual void Dispose()
    {
        buses?.Dispose();
        Host.Dispose();
    }
}
