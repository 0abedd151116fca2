using System.Numerics;

namespace Zumbix.Engine;

/// <summary>
/// A clickable control. Tints its target graphic for hover, press and the unusable state, and
/// raises <see cref="onClick"/> on a click while interactable. An unusable button also dims its
/// captions and takes neither hover nor the keyboard focus; a focused one shows a ring.
/// </summary>
public sealed class Button : Component, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool hover, down, focused;
    private bool interactableValue = true;
    private bool dimmed;
    private Image? ring;

    public event Action? onClick;
    public Graphic? targetGraphic { get; set; }
    public Color normalTint { get; set; } = Color.white;
    public Color hoverTint { get; set; } = new(1.08f, 1.08f, 1.08f);
    public Color pressedTint { get; set; } = new(0.85f, 0.85f, 0.85f);
    public Color disabledTint { get; set; } = new(0.55f, 0.55f, 0.55f, 0.6f);
    /// <summary>The tint of the captions and icons on an unusable button.</summary>
    public Color disabledContentTint { get; set; } = new(0.7f, 0.7f, 0.7f, 0.55f);
    /// <summary>Colour of the keyboard focus ring.</summary>
    public Color focusColor { get; set; } = new(1f, 0.86f, 0.3f);

    public bool interactable
    {
        get => interactableValue;
        set
        {
            interactableValue = value;
            if (!value) { hover = down = false; if (focused) host.events.SetButtonFocus(null); }
            Refresh();
        }
    }

    /// <summary>True while the keyboard focus ring is on this button.</summary>
    public bool isFocused => focused;

    protected override void Awake() { targetGraphic ??= GetComponent<Graphic>(); Refresh(); }
    protected override void OnDisable()
    {
        hover = down = false;
        if (focused) host.events.SetButtonFocus(null);
        Refresh();
    }

    /// <summary>Removes every click binding.</summary>
    public void RemoveAllListeners() => onClick = null;

    /// <summary>Clicks as if the player did (keyboard shortcuts, tests).</summary>
    public void Click()
    {
        if (!interactableValue || !isActiveAndEnabled) return;
        onClick?.Invoke();
    }

    public void OnPointerClick(PointerEventData e) => Click();
    public void OnPointerEnter(PointerEventData e) { hover = interactableValue; Refresh(); }
    public void OnPointerExit(PointerEventData e) { hover = false; Refresh(); }
    public void OnPointerDown(PointerEventData e) { down = interactableValue; Refresh(); }
    public void OnPointerUp(PointerEventData e) { down = false; Refresh(); }

    // the event system owns the focus; it calls this as the focus comes and goes
    internal void SetFocused(bool value)
    {
        focused = value && interactableValue;
        if (focused && ring == null) ring = MakeRing();
        if (ring != null) ring.gameObject.SetActive(focused);
        Refresh();
    }

    // made on first focus and drawn after the button's own children, as an outline only
    private Image MakeRing()
    {
        var go = new GameObject("FocusRing", transform);
        go.transform.size = transform.size + new Vector2(14, 14);
        var img = go.AddComponent<Image>();
        img.shape = ImageShape.RoundedRect;
        img.color = Color.clear;
        img.cornerRadius = (targetGraphic as Image)?.cornerRadius + 7 ?? 12;
        img.outlineThickness = 5;
        img.outlineColor = focusColor;
        img.raycastTarget = false;
        return img;
    }

    private void Refresh()
    {
        if (targetGraphic != null)
            targetGraphic.tint = !interactableValue ? disabledTint : down ? pressedTint : hover || focused ? hoverTint : normalTint;
        if (dimmed != !interactableValue) Dim(!interactableValue);
    }

    private void Dim(bool dim)
    {
        dimmed = dim;
        var children = transform.Children;
        for (var i = 0; i < children.Count; i++) Dim(children[i].gameObject, dim);
    }

    // captions and icons under the button, but not those of a button nested inside it
    private void Dim(GameObject o, bool dim)
    {
        if (o.GetComponent<Button>() != null || (ring != null && o == ring.gameObject)) return;
        var graphics = o.graphics;
        for (var i = 0; i < graphics.Count; i++)
            if (graphics[i] != targetGraphic) graphics[i].tint = dim ? disabledContentTint : Color.white;
        var children = o.transform.Children;
        for (var i = 0; i < children.Count; i++) Dim(children[i].gameObject, dim);
    }
}
