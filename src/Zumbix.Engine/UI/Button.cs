namespace Zumbix.Engine;

/// <summary>
/// A clickable control. Tints its target graphic for hover, press and the unusable state, and
/// raises <see cref="onClick"/> on a click while interactable.
/// </summary>
public sealed class Button : Component, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool hover, down;
    private bool interactableValue = true;

    public event Action? onClick;
    public Graphic? targetGraphic { get; set; }
    public Color normalTint { get; set; } = Color.white;
    public Color hoverTint { get; set; } = new(1.08f, 1.08f, 1.08f);
    public Color pressedTint { get; set; } = new(0.85f, 0.85f, 0.85f);
    public Color disabledTint { get; set; } = new(0.55f, 0.55f, 0.55f, 0.6f);

    public bool interactable
    {
        get => interactableValue;
        set { interactableValue = value; Refresh(); }
    }

    protected override void Awake() { targetGraphic ??= GetComponent<Graphic>(); Refresh(); }
    protected override void OnDisable() { hover = down = false; Refresh(); }

    /// <summary>Removes every click binding.</summary>
    public void RemoveAllListeners() => onClick = null;

    /// <summary>Clicks as if the player did (keyboard shortcuts, tests).</summary>
    public void Click()
    {
        if (!interactableValue || !isActiveAndEnabled) return;
        onClick?.Invoke();
    }

    public void OnPointerClick(PointerEventData e) => Click();
    public void OnPointerEnter(PointerEventData e) { hover = true; Refresh(); }
    public void OnPointerExit(PointerEventData e) { hover = false; Refresh(); }
    public void OnPointerDown(PointerEventData e) { down = true; Refresh(); }
    public void OnPointerUp(PointerEventData e) { down = false; Refresh(); }

    private void Refresh()
    {
        if (targetGraphic == null) return;
        targetGraphic.tint = !interactableValue ? disabledTint : down ? pressedTint : hover ? hoverTint : normalTint;
    }
}
