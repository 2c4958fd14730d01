using System.Numerics;

namespace TrapDummy.Engine.UI;

/// <summary>What a UI pointer event knows. Positions are screen pixels from the bottom-left.</summary>
public sealed record PointerEventData(
    Vector2 Position,
    Vector2 Delta,
    Vector2 PressPosition,
    GameObject? Hit,
    GameObject? PressTarget,
    GameObject? DragTarget,
    bool Dragging);

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }

public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }

public interface IDragHandler { void OnDrag(PointerEventData e); }

public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>Receives the end of a drag that is released over it.</summary>
public interface IDropHandler { void OnDrop(PointerEventData e); }
