namespace TrapDummy.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// A pressable element: <see cref="onClick"/> fires when a press that began on it is released over it.
/// Its state tints the target image (by default the image on the same object) without changing that
/// image's own colour.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler, ILateUpdatable
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public ComponentEvent onClick = new();

    private bool hovered, pressed;

    protected internal override void Awake() => RectTransform.Of(GameObject);

    protected internal override void OnDisable()
    {
        hovered = pressed = false;
        ApplyTint();
    }

    /// <summary>False while it or an enclosing group is not interactable.</summary>
    public bool IsInteractable() => interactable && UiScene.GroupState(Transform).interactable;

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : pressed ? SelectionState.Pressed
        : hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    public Graphic? TargetGraphic => targetGraphic ?? GetComponent<Image>();

    public Color StateColor => CurrentState switch
    {
        SelectionState.Disabled => disabledColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Highlighted => highlightedColor,
        _ => normalColor,
    };

    private void ApplyTint()
    {
        if (TargetGraphic is { } g && g.IsAlive) g.stateTint = StateColor;
    }

    public void LateUpdate() => ApplyTint();

    /// <summary>Clicks it from code, as a press and release would (nothing when not interactable).</summary>
    [Wirable]
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e)
    {
        pressed = true;
        ApplyTint();
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData e)
    {
        pressed = false;
        ApplyTint();
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData e) => Press();

    void IPointerEnterHandler.OnPointerEnter(PointerEventData e)
    {
        hovered = true;
        ApplyTint();
    }

    void IPointerExitHandler.OnPointerExit(PointerEventData e)
    {
        hovered = false;
        ApplyTint();
    }
}
