using System.Numerics;

namespace Zumbix.Engine;

/// <summary>
/// An on/off switch flipped by a click. <see cref="graphic"/> (the check mark) is shown while on;
/// <see cref="targetGraphic"/> is tinted for hover, press and the unusable state.
/// </summary>
public sealed class Toggle : Component, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool on;
    private bool hover, down;
    private bool interactableValue = true;
    private Graphic? graphicField;

    /// <summary>Raised with the new state whenever it changes (by the player or by code).</summary>
    public event Action<bool>? onValueChanged;

    public Graphic? targetGraphic { get; set; }
    public Color normalTint { get; set; } = Color.white;
    public Color hoverTint { get; set; } = new(1.08f, 1.08f, 1.08f);
    public Color pressedTint { get; set; } = new(0.85f, 0.85f, 0.85f);
    public Color disabledTint { get; set; } = new(0.55f, 0.55f, 0.55f, 0.6f);

    /// <summary>Drawn only while the toggle is on.</summary>
    public Graphic? graphic
    {
        get => graphicField;
        set { graphicField = value; ShowState(); }
    }

    public bool isOn
    {
        get => on;
        set => Set(value, true);
    }

    public bool interactable
    {
        get => interactableValue;
        set { interactableValue = value; Refresh(); }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (on == value) return;
        on = value;
        ShowState();
        if (notify) onValueChanged?.Invoke(on);
    }

    private void ShowState()
    {
        if (graphicField != null) graphicField.enabled = on;
    }

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
        ShowState();
        Refresh();
    }

    protected override void OnDisable() { hover = down = false; Refresh(); }

    public void OnPointerClick(PointerEventData e)
    {
        if (!interactableValue || !isActiveAndEnabled) return;
        isOn = !on;
    }

    public void OnPointerEnter(PointerEventData e) { hover = true; Refresh(); }
    public void OnPointerExit(PointerEventData e) { hover = false; Refresh(); }
    public void OnPointerDown(PointerEventData e) { down = true; Refresh(); }
    public void OnPointerUp(PointerEventData e) { down = false; Refresh(); }

    private void Refresh()
    {
        if (targetGraphic == null) return;
        targetGraphic.tint = !interactableValue ? disabledTint : down ? pressedTint : hover ? hoverTint : normalTint;
    }

    /// <summary>The check mark drawn in code, so it needs no font glyph.</summary>
    public static readonly Sprite CheckMark = new("CheckMark", (p, r, c) =>
    {
        var s = MathF.Min(r.width, r.height);
        var t = s * 0.16f;
        var cx = r.center.X; var cy = r.center.Y;
        var a = new Vector2(cx - s * 0.32f, cy + s * 0.02f);
        var b = new Vector2(cx - s * 0.08f, cy - s * 0.24f);
        var d = new Vector2(cx + s * 0.34f, cy + s * 0.26f);
        p.Line(a, b, t, c);
        p.Line(b, d, t, c);
        p.FillCircle(b, t / 2, c); // fills the notch where the two strokes meet
    });

    /// <summary>A toggle with the usual look: a rounded box with a check mark, and an optional caption to its right.</summary>
    public static Toggle Create(Transform? parent, float boxSize, Color box, Color check, string? caption = null, float captionWidth = 300, float fontSize = 32)
    {
        var go = new GameObject("Toggle", parent);
        var width = caption == null ? boxSize : boxSize + 12 + captionWidth;
        go.transform.size = new Vector2(width, boxSize);
        var hit = go.AddComponent<Image>();
        hit.color = Color.clear; // the caption is pressable too
        var boxGo = new GameObject("Box", go.transform);
        boxGo.transform.size = new Vector2(boxSize, boxSize);
        boxGo.transform.localPosition = new Vector3(-width / 2 + boxSize / 2, 0, 0);
        var boxImage = boxGo.AddComponent<Image>();
        boxImage.shape = ImageShape.RoundedRect;
        boxImage.cornerRadius = boxSize * 0.2f;
        boxImage.color = box;
        var markGo = new GameObject("Checkmark", boxGo.transform);
        markGo.transform.size = new Vector2(boxSize, boxSize);
        var mark = markGo.AddComponent<Image>();
        mark.sprite = CheckMark;
        mark.color = check;
        mark.raycastTarget = false;
        if (caption != null)
        {
            var labelGo = new GameObject("Label", go.transform);
            labelGo.transform.size = new Vector2(captionWidth, boxSize);
            labelGo.transform.localPosition = new Vector3(width / 2 - captionWidth / 2, 0, 0);
            var label = labelGo.AddComponent<Label>();
            label.text = caption;
            label.fontSize = fontSize;
            label.alignment = TextAlign.Left;
        }
        var t = go.AddComponent<Toggle>();
        t.targetGraphic = boxImage;
        t.graphic = mark;
        t.Refresh();
        return t;
    }
}
