using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.UI;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Idle;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Tools;

/// <summary>
/// A player for a trap room that has no recorded play: it presses the start button and the hints' OK, buys
/// locked slots and traps it can afford (up to <see cref="SlotsWanted"/> slots, a kind not yet
/// standing first), drags a trap into every free slot, sends a dummy whenever the button shows, and presses NEXT once the room is cleared.
/// It reads the room's own HUD and slots, so it keeps working when a room's layout changes.
/// </summary>
public sealed class PlaytestIdlePlayer : IPointerDevice
{
    /// <summary>Slots it opens (with money) and fills with traps.</summary>
    public const int SlotsWanted = 4;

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
        if (Playtest.Verbose && frame % 120 == 0 && manager is not null)
            Log.Line($"idle bot: cycle {manager.State}, dummy {(manager.CurrentDummy is { } d && d ? $"{d.health:0} at {Hazards.Hazard.MainBody(d)?.Position}" : "none")}");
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
        var slots = SceneManager.FindObjectsOfType<Slot>().Where(s => s.GameObject.ActiveInHierarchy).ToList();
        var regular = slots.Where(s => s.slotType == Slot.SlotType.Regular).ToList();
        var standingKinds = regular.Where(s => s.IsOccupied()).Select(s => s.GetTrapType()).ToHashSet();
        int standing = regular.Count(s => s.IsOccupied());
        if (Playtest.Verbose && frame % 120 == 0) Log.Line($"idle bot: {standing} of {regular.Count} slot(s) with a trap, {TrapsPlaced} placed");
        bool between = manager is null || manager.State == IdleLevelManager.CycleState.BetweenCycles;
        // between cycles: open locked slots while the money lasts, then fill every slot, a kind not yet standing first
        if (between && regular.Count < SlotsWanted
            && SceneManager.FindObjectsOfType<UISlot>().FirstOrDefault(u => u.CurrentSlotType == Slot.SlotType.Locked && u.purchaseButton is { } b
                && b.GameObject.ActiveInHierarchy && b.IsInteractable() && SaveManager.GetMoneyAmount >= u.Price) is { purchaseButton: { } open })
        {
            if (Playtest.Verbose) Log.Line("idle bot: open a locked slot");
            Tap(open.GetComponent<RectTransform>()!);
            return;
        }
        // the dummies fall from their spawn point: the slots nearest under it first
        var spawn = GameObject.Find("DummySpawn")?.Transform.Position ?? Vector3.Zero;
        var free = regular.Where(s => !s.IsOccupied())
            .OrderBy(s => Vector2.Distance(new Vector2(s.Transform.Position.X, s.Transform.Position.Y), new Vector2(spawn.X, 0f))).FirstOrDefault();
        if (between && free is not null && TrapsPlaced < 3 * SlotsWanted && cam)
        {
            var spawners = SceneManager.FindObjectsOfType<TrapSpawner>().Where(t => t.GameObject.ActiveInHierarchy).OrderBy(t => t.Cost).ToList();
            var pick = spawners.FirstOrDefault(t => t.currentState == TrapSpawner.State.Unlocked && !standingKinds.Contains(t.trapType));
            if (pick is null && spawners.FirstOrDefault(t => t.currentState == TrapSpawner.State.Buyable && t.BuyButton is { IsBuyable: true } b && b.GameObject.ActiveInHierarchy) is { BuyButton: { } buy })
            {
                Tap(buy.GetComponent<RectTransform>()!);
                return;
            }
            pick ??= spawners.FirstOrDefault(t => t.currentState == TrapSpawner.State.Unlocked);
            if (pick is not null && pick.GetComponent<RectTransform>() is { } icon)
            {
                var from = icon.ScreenRect.center;
                var sp = cam.WorldToScreenPoint(free.Transform.Position);
                var to = new Vector2(sp.X, sp.Y);
                gesture.Enqueue((from, true));
                for (int i = 1; i <= 12; i++) gesture.Enqueue((Vector2.Lerp(from, to, i / 12f), true));
                gesture.Enqueue((to, true));
                gesture.Enqueue((to, false));
                TrapsPlaced++;
                if (Playtest.Verbose) Log.Line($"idle bot: drag a {pick.trapType} into {free.GameObject.Name}");
                return;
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
