using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Idle;

namespace TrapDummy.Game.Tests.Idle;

/// <summary>A content idle scene in the headless host, with a pointer that drags in world and screen terms.</summary>
public sealed class IdleStage : IDisposable
{
    public readonly HeadlessHost Host;

    public IdleStage(string scene, Action? beforeLoad = null, string? dataDir = null)
    {
        Host = new HeadlessHost(dataDir).UseContent();
        beforeLoad?.Invoke();
        Assert.True(Host.LoadScene(scene), $"scene {scene} loads");
        Host.RunFrames(3);
    }

    public static Vector2 ScreenOf(Vector3 world) => Camera.Main!.WorldToScreenPoint(world) is var p ? new Vector2(p.X, p.Y) : default;

    public static Vector2 ScreenOfUi(string path) => GameObject.Find(path)!.GetComponent<RectTransform>()!.ScreenRect.center;

    public T Find<T>(string path) where T : class => GameObject.Find(path)!.GetComponent<T>()!;

    /// <summary>Press at <paramref name="from"/>, move over a few frames to <paramref name="to"/>, release there.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        Host.Pointer.Press(from.X, from.Y);
        Host.RunFrame();
        for (int i = 1; i <= 4; i++)
        {
            var p = Vector2.Lerp(from, to, i / 4f);
            Host.Pointer.Move(p.X, p.Y);
            Host.RunFrame();
        }
        Host.Pointer.Release(to.X, to.Y);
        Host.RunFrame();
    }

    /// <summary>Pulls an item out of the bar icon at <paramref name="icon"/> and drops it on <paramref name="slot"/>.</summary>
    public void DragIconToSlot(string icon, string slot) => Drag(ScreenOfUi(icon), ScreenOf(Find<Slot>(slot).Transform.Position));

    public void Dispose() => Host.Dispose();
}
