using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.UI;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Idle;

namespace TrapDummy.Game.Tools;

/// <summary>
/// A player for a trap room that has no recorded play: it presses the start button and the hints' OK, buys
/// traps it can afford from the bar (up to <see cref="TrapsWanted"/> standing in the room), drags each one
/// into a free slot, sends a dummy whenever the button shows, and presses NEXT once the room is cleared.
/// It reads the room's own HUD and slots, so it keeps working when a room's layout changes.
/// </summary>
public sealed class PlaytestIdlePlayer : IPointerDevice
{
    public const int TrapsWanted = 2;

    private const string Hud = "Hud/Canvas/";
    private readonly Queue<(Vector2 at, bool held)> gesture = new();
    private Vector2 position = new(640, 360);
    private bool held;
    private int frame = -1, waitUntil = 30, stillSince;
    private float lastHealth = float.NaN;

    /// <summary>A dummy whose health has not moved for this long lies out of the traps' reach: it is called back.</summary>
    public const float StuckSeconds = 10f;

    /// <summary>Traps bought and dragged into the room.</summary>
    public int TrapsPlaced { get; private set; }

    public int DummiesSent { get; private set; }

    /// <summary>Dummies called back because they lay out of reach.</summary>
    public int Stuck { get; private set; }

    public PointerSample Sample()
    {
        frame++;
        if (gesture.Count > 0)
        {
            (position, held) = gesture.Dequeue();
            if (gesture.Count == 0) waitUntil = frame + 20;
        }
        else if (frame >= waitUntil) Decide();
        return new PointerSample(position, held);
    }

    private static RectTransform? Shown(string path) =>
        GameObject.Find(path) is { } go && go.ActiveInHierarchy ? go.GetComponent<RectTransform>() : null;

    private void Tap(RectTransform r)
    {
        var at = r.ScreenRect.center;
        gesture.Enqueue((at, true));
        gesture.Enqueue((at, true));
        gesture.Enqueue((at, false));
    }

    private void Decide()
    {
        foreach (var path in new[] { "ClearedPanel/Card/Next", "StartPanel/Card/Start", "Tutorial/Step1/Ok", "Tutorial/Step2/Ok", "Tutorial/Step3/Ok", "Tutorial/Step4/Ok" })
            if (Shown(Hud + path) is { } button)
            {
                if (Playtest.Verbose) Log.Line($"idle bot: press {path}");
                Tap(button);
                return;
            }
        var manager = SceneManager.FindObjectOfType<IdleLevelManager>();
        if (manager is { State: IdleLevelManager.CycleState.Running, CurrentDummy: { } dummy } && dummy)
        {
            if (dummy.health != lastHealth)
            {
                lastHealth = dummy.health;
                stillSince = frame;
            }
            else if (frame - stillSince > StuckSeconds / PlaytestBot.Frame && Shown(Hud + "Stop") is { } stop)
            {
                if (Playtest.Verbose) Log.Line($"idle bot: the dummy has kept {dummy.health:0} health for {StuckSeconds:0} s: STOP, then send another");
                Tap(stop);
                stillSince = frame;
                Stuck++;
                return;
            }
        }
        var cam = Camera.Main;
        var free = SceneManager.FindObjectsOfType<Slot>()
            .Where(s => s.slotType == Slot.SlotType.Regular && !s.IsOccupied() && s.GameObject.ActiveInHierarchy).OrderBy(s => s.slotID).FirstOrDefault();
        int standing = SceneManager.FindObjectsOfType<Slot>().Count(s => s.slotType == Slot.SlotType.Regular && s.IsOccupied());
        if (Playtest.Verbose && frame % 120 == 0 && SceneManager.FindObjectOfType<IdleLevelManager>() is { } m)
            Log.Line($"idle bot: cycle {m.State}, dummy {(m.CurrentDummy ? m.CurrentDummy!.health.ToString("0") : "none")}, send {(Shown(Hud + "Send") is not null)}, stop {(Shown(Hud + "Stop") is not null)}");
        if (Playtest.Verbose && frame % 120 == 0) Log.Line($"idle bot: {standing} trap(s) standing, free slot {free?.GameObject.Name ?? "none"}, {TrapsPlaced} placed");
        if (standing < TrapsWanted && TrapsPlaced < 2 * TrapsWanted && free is not null && cam)
        {
            foreach (var spawner in SceneManager.FindObjectsOfType<TrapSpawner>().OrderBy(s => s.Cost))
            {
                if (spawner.currentState == TrapSpawner.State.Buyable && spawner.BuyButton is { IsBuyable: true } buy && buy.GameObject.ActiveInHierarchy
                    && buy.GetComponent<RectTransform>() is { } price)
                {
                    Tap(price);
                    return;
                }
                if (spawner.currentState == TrapSpawner.State.Unlocked && spawner.GetComponent<RectTransform>() is { } icon && spawner.GameObject.ActiveInHierarchy)
                {
                    var from = icon.ScreenRect.center;
                    var s = cam.WorldToScreenPoint(free.Transform.Position);
                    var to = new Vector2(s.X, s.Y);
                    gesture.Enqueue((from, true));
                    for (int i = 1; i <= 12; i++) gesture.Enqueue((Vector2.Lerp(from, to, i / 12f), true));
                    gesture.Enqueue((to, true));
                    gesture.Enqueue((to, false));
                    TrapsPlaced++;
                    return;
                }
            }
        }
        if (Shown(Hud + "Send") is { } send)
        {
            Tap(send);
            DummiesSent++;
            waitUntil = frame + 60;
        }
    }
}
