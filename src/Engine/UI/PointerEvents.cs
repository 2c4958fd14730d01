namespace TrapDummy.Engine.UI;

/// <summary>
/// Turns the pointer events of its object (or of graphics below it without handlers of their own) into
/// component events, so scenes can wire presses, releases and drags without code. <see cref="LastEvent"/>
/// holds the event being raised.
/// </summary>
public sealed class PointerEvents : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public ComponentEvent onPointerDown = new();
    public ComponentEvent onPointerUp = new();
    public ComponentEvent onPointerClick = new();
    public ComponentEvent onPointerEnter = new();
    public ComponentEvent onPointerExit = new();
    public ComponentEvent onBeginDrag = new();
    public ComponentEvent onDrag = new();
    public ComponentEvent onEndDrag = new();
    public ComponentEvent onDrop = new();

    public PointerEventData? LastEvent { get; private set; }

    private void Raise(ComponentEvent ev, PointerEventData e)
    {
        LastEvent = e;
        ev.Invoke();
    }

    public void OnPointerDown(PointerEventData e) => Raise(onPointerDown, e);
    public void OnPointerUp(PointerEventData e) => Raise(onPointerUp, e);
    public void OnPointerClick(PointerEventData e) => Raise(onPointerClick, e);
    public void OnPointerEnter(PointerEventData e) => Raise(onPointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Raise(onPointerExit, e);
    public void OnBeginDrag(PointerEventData e) => Raise(onBeginDrag, e);
    public void OnDrag(PointerEventData e) => Raise(onDrag, e);
    public void OnEndDrag(PointerEventData e) => Raise(onEndDrag, e);
    public void OnDrop(PointerEventData e) => Raise(onDrop, e);
}
