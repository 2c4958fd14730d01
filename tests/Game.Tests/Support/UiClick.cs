using TrapDummy.Engine;
using TrapDummy.Engine.UI;

namespace TrapDummy.Game.Tests.Support;

public static class UiClick
{
    /// <summary>Presses and releases the pointer on the centre of the UI element at <paramref name="path"/>, a frame each.</summary>
    public static void Click(HeadlessHost host, string path)
    {
        var at = GameObject.Find(path)!.GetComponent<RectTransform>()!.ScreenRect.center;
        host.Pointer.Press(at.X, at.Y);
        host.RunFrame();
        host.Pointer.Release();
        host.RunFrame();
    }
}
