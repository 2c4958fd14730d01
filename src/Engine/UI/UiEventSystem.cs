using System.Numerics;

namespace TrapDummy.Engine.UI;

/// <summary>
/// Routes the pointer to the UI once per frame, right after the pointer is read and before any component
/// sees it. A press that lands on a graphic that takes presses belongs to the UI until release: the world's
/// input reads nothing of it. Handlers are looked up from the graphic that was hit up through its parents
/// (the first object with an enabled handler of the kind gets the event).
/// </summary>
public sealed class UiEventSystem : IRuntimeService, IDisposable
{
    private Runtime? runtime;
    private readonly List<UiDrawItem> items = new();
    private readonly List<GameObject> hoverChain = new();
    private readonly List<GameObject> newChain = new();

    private bool pressActive;
    private Vector2 pressPosition;
    private GameObject? pressTarget;   // got the down (or would get the click)
    private GameObject? clickTarget;
    private GameObject? dragTarget;
    private bool dragging;

    /// <summary>Pixels the pointer must travel from the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The graphic under the pointer this frame that takes presses, if any.</summary>
    public Graphic? Hovered { get; private set; }

    public bool IsPointerOverUI => Hovered is not null;

    public bool IsDragging => dragging;

    /// <summary>The running game's UI event system (made on first use).</summary>
    public static UiEventSystem? Current => Runtime.TryCurrent?.Service<UiEventSystem>();

    /// <summary>
    /// Gives the current gesture to the world: from now until release, world input sees the pointer as if
    /// the UI had never taken it (including this frame's press when called during it), and the UI sends no
    /// further events for it. For an icon that spawns a world object which the world input then drags.
    /// </summary>
    public void HandGestureToWorld()
    {
        if (runtime is null) return;
        runtime.Input.GestureOwnedByUI = false;
        runtime.Input.PressTakenByUI = false;
        if (!pressActive) return;
        if (Alive(pressTarget)) Send<IPointerUpHandler>(pressTarget!, Data(runtime.Input, null), static (h, e) => h.OnPointerUp(e));
        if (dragging && Alive(dragTarget)) Send<IEndDragHandler>(dragTarget!, Data(runtime.Input, null), static (h, e) => h.OnEndDrag(e));
        pressActive = false;
        dragging = false;
        pressTarget = clickTarget = dragTarget = null;
    }

    public void Attach(Runtime rt)
    {
        runtime = rt;
        rt.InputServices += Process;
    }

    public void Dispose()
    {
        if (runtime is not null) runtime.InputServices -= Process;
        runtime = null;
    }

    private void Process()
    {
        var input = runtime!.Input;
        var pos = input.Position;
        UiScene.Collect(items);
        var hitGraphic = UiScene.Raycast(items, pos);
        Hovered = hitGraphic;
        var hit = hitGraphic?.GameObject;

        UpdateHover(hit, input);

        if (input.Down && hit is not null)
        {
            input.PressTakenByUI = true;
            input.GestureOwnedByUI = true;
            pressActive = true;
            pressPosition = pos;
            dragging = false;
            var down = HandlerObject<IPointerDownHandler>(hit);
            clickTarget = HandlerObject<IPointerClickHandler>(hit);
            pressTarget = down ?? clickTarget;
            dragTarget = HandlerObject<IDragHandler>(hit) ?? HandlerObject<IBeginDragHandler>(hit);
            if (down is not null) Send<IPointerDownHandler>(down, Data(input, hit), static (h, e) => h.OnPointerDown(e));
        }
        else if (input.Down)
        {
            pressActive = false;
        }

        if (!pressActive) return;

        if (input.Held || input.Up)
        {
            if (dragTarget is not null && !dragging && Vector2.Distance(pos, pressPosition) >= DragThreshold)
            {
                dragging = true;
                var begin = HandlerObject<IBeginDragHandler>(dragTarget);
                if (begin is not null) Send<IBeginDragHandler>(begin, Data(input, hit), static (h, e) => h.OnBeginDrag(e));
            }
            if (dragging && input.Delta != Vector2.Zero && Alive(dragTarget))
                Send<IDragHandler>(dragTarget!, Data(input, hit), static (h, e) => h.OnDrag(e));
        }

        if (input.Up)
        {
            var e = Data(input, hit);
            if (Alive(pressTarget)) Send<IPointerUpHandler>(pressTarget!, e, static (h, ev) => h.OnPointerUp(ev));
            if (hit is not null && Alive(clickTarget) && HandlerObject<IPointerClickHandler>(hit) == clickTarget)
                Send<IPointerClickHandler>(clickTarget!, e, static (h, ev) => h.OnPointerClick(ev));
            if (dragging)
            {
                if (hit is not null && HandlerObject<IDropHandler>(hit) is { } drop)
                    Send<IDropHandler>(drop, e, static (h, ev) => h.OnDrop(ev));
                if (Alive(dragTarget)) Send<IEndDragHandler>(dragTarget!, e, static (h, ev) => h.OnEndDrag(ev));
            }
            pressActive = false;
            dragging = false;
            pressTarget = clickTarget = dragTarget = null;
        }
    }

    private PointerEventData Data(InputState input, GameObject? hit) =>
        new(input.Position, input.Delta, pressPosition, hit, pressTarget, dragTarget, dragging);

    private void UpdateHover(GameObject? hit, InputState input)
    {
        newChain.Clear();
        for (var t = hit?.Transform; t is not null; t = t.Parent) newChain.Add(t.GameObject);
        PointerEventData? e = null;
        foreach (var old in hoverChain)
            if (!newChain.Contains(old) && Alive(old))
                Send<IPointerExitHandler>(old, e ??= Data(input, hit), static (h, ev) => h.OnPointerExit(ev));
        for (int i = newChain.Count - 1; i >= 0; i--)
            if (!hoverChain.Contains(newChain[i]))
                Send<IPointerEnterHandler>(newChain[i], e ??= Data(input, hit), static (h, ev) => h.OnPointerEnter(ev));
        hoverChain.Clear();
        hoverChain.AddRange(newChain);
    }

    private static bool Alive(GameObject? go) => go is not null && go.IsAlive;

    /// <summary>The object at or above <paramref name="from"/> with an enabled handler of kind <typeparamref name="T"/>.</summary>
    public static GameObject? HandlerObject<T>(GameObject from) where T : class
    {
        for (var t = from.Transform; t is not null; t = t.Parent)
            foreach (var c in UiScene.ComponentsOf(t.GameObject))
                if (c is T && c.IsActiveAndEnabled) return t.GameObject;
        return null;
    }

    private static void Send<T>(GameObject target, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        if (!target.IsAlive) return;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            try { call(h, e); }
            catch (Exception ex) { Log.HandlerThrew($"{c.DebugPath}.{typeof(T).Name}", ex); }
        }
    }
}
