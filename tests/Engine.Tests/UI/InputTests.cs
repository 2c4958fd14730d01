/*
 * Checks how pointer gestures are divided between the UI and game code, and which events UI
 * objects receive. Each test moves the host's pointer, runs a frame so the step takes effect, and
 * then compares ordered logs: WorldReader polls Input as game code would, while Recorder writes
 * down the event callbacks. The rule behind the tests is that a gesture belongs to the side that
 * got its press until the release, unless a press handler hands it to the world.
 */
using System.Numerics;
using TrapDummy.Engine.UI;

namespace TrapDummy.Engine.Tests.UI;

public sealed class InputTests
{
    /// <summary>Stands for world input: records what the pointer looks like to game code each frame.</summary>
    private sealed class WorldReader : Component, IUpdatable
    {
        public readonly List<string> Seen = new();
        public void Update()
        {
            // At most one of "down" and "held" is logged per frame, so the list reads as one entry
            // for each frame of a gesture; the release is tested separately.
            if (Input.GetMouseButtonDown(0)) Seen.Add("down");
            else if (Input.GetMouseButton(0)) Seen.Add("held");
            if (Input.GetMouseButtonUp(0)) Seen.Add("up");
        }
    }

    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IPointerEnterHandler, IPointerExitHandler
    {
        /// <summary>
        /// The list can be replaced, so several recorders can write to one log and the order of
        /// events between objects can be checked.
        /// </summary>
        public List<string> Log = new();
        private void Add(string what, PointerEventData e) => Log.Add($"{Name}:{what}@{e.Position.X:0},{e.Position.Y:0}");
        public void OnPointerDown(PointerEventData e) => Add("down", e);
        public void OnPointerUp(PointerEventData e) => Add("up", e);
        public void OnPointerClick(PointerEventData e) => Add("click", e);
        public void OnBeginDrag(PointerEventData e) => Add($"begin(from {e.PressPosition.X:0})", e);
        public void OnDrag(PointerEventData e) => Add($"drag(d {e.Delta.X:0})", e);
        public void OnEndDrag(PointerEventData e) => Add("end", e);
        public void OnDrop(PointerEventData e) => Add($"drop({e.DragTarget?.Name})", e);
        public void OnPointerEnter(PointerEventData e) => Add("enter", e);
        public void OnPointerExit(PointerEventData e) => Add("exit", e);
    }

    /// <summary>
    /// Builds the scene shared by the button tests and runs one frame before any pointer action.
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost host, Button button, List<string> clicks, WorldReader world) ButtonScene(bool interactable = true)
    {
        var host = LayoutTests.Host(1920, 1080);
        var world = new GameObject("World").AddComponent<WorldReader>();
        var canvas = UiBuilder.Canvas();
        var clicks = new List<string>();
        // 400×200 at the centre: x 760–1160, y 440–640 in pixels.
        var button = UiBuilder.Button(canvas, "Play", "PLAY", new Vector2(400, 200), onClick: () => clicks.Add("Play"));
        button.interactable = interactable;
        host.RunFrame();
        return (host, button, clicks, world);
    }

    [Theory]
    // press at, release at, clicks expected
    [InlineData(960, 540, 960, 540, 1)]
    [InlineData(800, 450, 1150, 630, 1)]   // moved but still on the button
    [InlineData(960, 540, 1300, 540, 0)]   // released outside
    public void PressOnButton_IsTakenFromTheWorld_AndClicksOnlyWhenReleasedOverIt(float px, float py, float rx, float ry, int clicks)
    {
        var (host, _, clickLog, world) = ButtonScene();
        // A variable from a deconstructed tuple cannot itself be declared with using, so this
        // second one disposes the host at the end of the test.
        using var _h = host;
        host.Pointer.Press(px, py);
        host.RunFrame();
        Assert.True(host.Runtime.Input.PressTakenByUI);
        Assert.True(Input.PointerOverUI);
        host.Pointer.Move(rx, ry);
        host.RunFrame();
        host.Pointer.Release(rx, ry);
        host.RunFrame();
        // The extra frame gives a late event time to show up before the logs are checked.
        host.RunFrame();
        // The world sees nothing even when the pointer leaves the button, as with 1300, beyond its
        // right edge at 1160: the UI keeps the gesture it took on the press.
        Assert.Empty(world.Seen);
        Assert.Equal(clicks, clickLog.Count);
    }

    [Fact]
    public void PressBesideTheButton_ReachesTheWorld_AndReleaseOverTheButtonDoesNotClick()
    {
        var (host, _, clicks, world) = ButtonScene();
        using var _h = host;
        host.Pointer.Press(100, 100);
        host.RunFrame();
        host.Pointer.Move(960, 540);
        host.RunFrame();
        // Release without coordinates lets go where the pointer last was, here over the button, so
        // only the place of the press can prevent the click.
        host.Pointer.Release();
        host.RunFrame();
        Assert.Equal(new[] { "down", "held", "up" }, world.Seen);
        Assert.Empty(clicks);
    }

    [Fact]
    public void NotInteractableButton_StillTakesThePress_ButNeverClicks_AndShowsDisabled()
    {
        var (host, button, clicks, world) = ButtonScene(interactable: false);
        using var _h = host;
        host.Pointer.Press(960, 540);
        host.RunFrame();
        host.Pointer.Release();
        host.RunFrame();
        // A disabled button still stops the press; if it let it through, a tap on a greyed-out
        // control would act on the world behind it.
        Assert.Empty(world.Seen);
        Assert.Empty(clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Assert.Equal(button.disabledColor, button.GetComponent<Image>()!.stateTint);
    }

    [Fact]
    public void ButtonState_FollowsHoverAndPress_AndTintsItsImage()
    {
        var (host, button, _, _) = ButtonScene();
        using var _h = host;
        var states = new List<SelectionState>();
        host.Pointer.Move(100, 100); host.RunFrame(); states.Add(button.CurrentState);
        host.Pointer.Move(960, 540); host.RunFrame(); states.Add(button.CurrentState);
        host.Pointer.Press(960, 540); host.RunFrame(); states.Add(button.CurrentState);
        // The pointer is still over the button after the release, so the state returns to
        // Highlighted and not to Normal.
        host.Pointer.Release(); host.RunFrame(); states.Add(button.CurrentState);
        host.Pointer.Move(100, 100); host.RunFrame(); states.Add(button.CurrentState);
        Assert.Equal(new[] { SelectionState.Normal, SelectionState.Highlighted, SelectionState.Pressed, SelectionState.Highlighted, SelectionState.Normal }, states);
        host.Pointer.Press(960, 540); host.RunFrame();
        Assert.Equal(button.pressedColor, button.GetComponent<Image>()!.stateTint);
        // The state tint multiplies the image's own colour and does not overwrite it, so the
        // original colour comes back when the tint changes.
        Assert.Equal(button.pressedColor * button.GetComponent<Image>()!.color, button.GetComponent<Image>()!.DrawColor);
    }

    [Fact]
    public void Dragging_AnIcon_SendsBeginDragEnd_AndDropsOnTheTargetUnderTheRelease()
    {
        using var host = LayoutTests.Host(1920, 1080);
        var canvas = UiBuilder.Canvas();
        var icon = UiBuilder.Image(canvas, "Icon", "saw", new Vector2(100, 100), new Vector2(-500, 0)); // centre (460, 540)
        var slot = UiBuilder.Panel(canvas, "Slot", Color.Gray, new Vector2(200, 200), new Vector2(500, 0)); // centre (1460, 540)
        var log = new List<string>();
        // Both objects write to one list, which makes the order between icon and slot part of the
        // check.
        icon.GameObject.AddComponent<Recorder>().Log = log;
        slot.GameObject.AddComponent<Recorder>().Log = log;
        host.RunFrame();

        host.Pointer.Press(460, 540); host.RunFrame();
        host.Pointer.Move(465, 540); host.RunFrame();   // under the threshold: no drag yet
        // Now 20 pixels from the press, the drag begins. Its first delta is 480 − 465 = 15,
        // counted from the previous frame and not from the press at 460; the next is 1460 − 480 =
        // 980.
        host.Pointer.Move(480, 540); host.RunFrame();
        host.Pointer.Move(1460, 540); host.RunFrame();
        host.Pointer.Release(1460, 540); host.RunFrame();

        // The order matters to handlers: exit and enter come before the drag event of the same
        // frame, and on release the icon gets its up first, then the slot its drop, then the icon
        // its end. The drop therefore comes while the drag is still open and can read DragTarget.
        // The icon gets up although the pointer is over the slot, but no click.
        Assert.Equal(new[]
        {
            "Icon:enter@460,540", "Icon:down@460,540",
            "Icon:begin(from 460)@480,540", "Icon:drag(d 15)@480,540",
            "Icon:exit@1460,540", "Slot:enter@1460,540", "Icon:drag(d 980)@1460,540",
            "Icon:up@1460,540", "Slot:drop(Icon)@1460,540", "Icon:end@1460,540",
        }, log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PressOnAnIcon_CanBeHandedToTheWorld_WhichThenSeesHoldAndRelease(bool handOver)
    {
        using var host = new HeadlessHost();
        var world = new GameObject("World").AddComponent<WorldReader>();
        var canvas = UiBuilder.Canvas();
        var icon = UiBuilder.Image(canvas, "Spawner", "saw", new Vector2(200, 200));
        var events = icon.GameObject.AddComponent<PointerEvents>();
        var log = new List<string>();
        events.onPointerDown.AddListener(() =>
        {
            // The listener takes no arguments, so it reads the position from LastEvent, which must
            // already be set when the listeners are invoked.
            log.Add($"down@{events.LastEvent!.Position.X:0}");
            if (handOver) UiEventSystem.Current!.HandGestureToWorld();
        });
        events.onPointerClick.AddListener(() => log.Add("click"));
        events.onBeginDrag.AddListener(() => log.Add("begin"));
        host.RunFrame();
        float cx = Screen.Width / 2f, cy = Screen.Height / 2f;
        host.Pointer.Press(cx, cy); host.RunFrame();
        // Moving 40 pixels is enough to start a drag, so "begin" appears unless the gesture was
        // handed over.
        host.Pointer.Move(cx + 40, cy); host.RunFrame();
        host.Pointer.Move(cx + 10, cy); host.RunFrame();
        host.Pointer.Release(); host.RunFrame();
        // The handover happens while the press is being dispatched, early enough for the world to
        // see "down" in that same frame; the two moves give "held" twice and the release gives
        // "up".
        Assert.Equal(handOver ? new[] { "down", "held", "held", "up" } : Array.Empty<string>(), world.Seen);
        // Once handed over, the gesture sends the icon nothing more. Otherwise the icon gets both
        // "begin" and "click": here a drag that ends over its own object does not cancel the
        // click.
        Assert.Equal(handOver ? new[] { $"down@{cx:0}" } : new[] { $"down@{cx:0}", "begin", "click" }, log);
    }
}
