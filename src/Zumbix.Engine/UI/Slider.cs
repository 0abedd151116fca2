using System.Numerics;

namespace Zumbix.Engine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging
/// along the object's rectangle (the track). A press on the handle keeps the handle under the
/// pointer; a press elsewhere on the track jumps there. Shows itself by sizing <see cref="fillRect"/>
/// and placing <see cref="handleRect"/>.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
    IPointerEnterHandler, IPointerExitHandler
{
    private float valueField;
    private float minField, maxField = 1;
    private bool wholeField;
    private bool interactableValue = true;
    private bool hover, pressed;
    private float grabOffset; // along the track, pointer minus handle centre, while held

    /// <summary>Raised with the new value whenever it changes (by the player or by code).</summary>
    public event Action<float>? onValueChanged;

    /// <summary>Vertical sliders run bottom (minimum) to top.</summary>
    public bool vertical { get; set; }
    /// <summary>Sized along the track from the minimum end to show the value.</summary>
    public Transform? fillRect { get; set; }
    /// <summary>Moved along the track to the value.</summary>
    public Transform? handleRect { get; set; }
    /// <summary>Tinted for hover, press and the unusable state.</summary>
    public Graphic? targetGraphic { get; set; }
    public Color normalTint { get; set; } = Color.white;
    public Color hoverTint { get; set; } = new(1.08f, 1.08f, 1.08f);
    public Color pressedTint { get; set; } = new(0.85f, 0.85f, 0.85f);
    public Color disabledTint { get; set; } = new(0.55f, 0.55f, 0.55f, 0.6f);

    public float minValue { get => minField; set { minField = value; Set(valueField, true); } }
    public float maxValue { get => maxField; set { maxField = value; Set(valueField, true); } }
    /// <summary>Rounds the value to whole numbers.</summary>
    public bool wholeNumbers { get => wholeField; set { wholeField = value; Set(valueField, true); } }

    public float value { get => valueField; set => Set(value, true); }

    /// <summary>The value as 0..1 along the track.</summary>
    public float normalizedValue
    {
        get => MathF.Abs(maxField - minField) < 1e-6f ? 0 : (valueField - minField) / (maxField - minField);
        set => Set(minField + (maxField - minField) * Math.Clamp(value, 0, 1), true);
    }

    public bool interactable
    {
        get => interactableValue;
        set { interactableValue = value; if (!value) pressed = false; RefreshTint(); }
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clean(float v)
    {
        if (float.IsNaN(v)) v = minField;
        var lo = MathF.Min(minField, maxField);
        var hi = MathF.Max(minField, maxField);
        v = Math.Clamp(v, lo, hi);
        return wholeField ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        v = Clean(v);
        var changed = v != valueField;
        valueField = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged?.Invoke(v);
    }

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
        UpdateVisuals();
        RefreshTint();
    }

    protected override void OnDisable() { hover = pressed = false; RefreshTint(); }

    private float TrackLength => vertical ? transform.size.Y : transform.size.X;

    private float Along(Vector2 world)
    {
        var local = transform.InverseTransformPoint(world);
        return vertical ? local.Y : local.X;
    }

    /// <summary>Handle centre along the track, in local units from the track's centre.</summary>
    private float HandlePosition => -TrackLength / 2 + TrackLength * normalizedValue;

    private void UpdateVisuals()
    {
        if (gameObject == null) return;
        var len = TrackLength;
        var n = normalizedValue;
        if (fillRect != null)
        {
            var size = transform.size;
            var full = vertical ? size.Y : size.X;
            var cross = vertical ? fillRect.size.X : fillRect.size.Y;
            if (cross <= 0) cross = vertical ? size.X : size.Y;
            var filled = full * n;
            fillRect.size = vertical ? new Vector2(cross, filled) : new Vector2(filled, cross);
            var p = fillRect.localPosition;
            fillRect.localPosition = vertical ? p with { Y = -full / 2 + filled / 2 } : p with { X = -full / 2 + filled / 2 };
            fillRect.gameObject.SetActive(filled > 0.01f);
        }
        if (handleRect != null)
        {
            var p = handleRect.localPosition;
            var at = -len / 2 + len * n;
            handleRect.localPosition = vertical ? p with { Y = at } : p with { X = at };
        }
    }

    private void RefreshTint()
    {
        if (targetGraphic == null) return;
        targetGraphic.tint = !interactableValue ? disabledTint : pressed ? pressedTint : hover ? hoverTint : normalTint;
    }

    private bool Usable => interactableValue && isActiveAndEnabled && TrackLength > 0;

    private void SetFromPointer(Vector2 world)
    {
        var len = TrackLength;
        var at = Along(world) - grabOffset;
        normalizedValue = (at + len / 2) / len;
    }

    private bool OnHandle(Vector2 world)
    {
        if (handleRect == null) return false;
        var local = handleRect.InverseTransformPoint(world);
        var s = handleRect.size;
        return MathF.Abs(local.X) <= s.X / 2 && MathF.Abs(local.Y) <= s.Y / 2;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!Usable) return;
        pressed = true;
        RefreshTint();
        grabOffset = OnHandle(e.position) ? Along(e.position) - HandlePosition : 0;
        SetFromPointer(e.position);
    }

    public void OnPointerUp(PointerEventData e) { pressed = false; RefreshTint(); }
    public void OnBeginDrag(PointerEventData e) { if (Usable) SetFromPointer(e.position); }
    public void OnDrag(PointerEventData e) { if (Usable && pressed) SetFromPointer(e.position); }
    public void OnEndDrag(PointerEventData e) { pressed = false; RefreshTint(); }
    public void OnPointerEnter(PointerEventData e) { hover = true; RefreshTint(); }
    public void OnPointerExit(PointerEventData e) { hover = false; RefreshTint(); }

    /// <summary>
    /// A slider with the usual look: a rounded track, a fill from the minimum end and a round
    /// handle. The object's rectangle is the pressable area; the track is drawn thinner inside it.
    /// </summary>
    public static Slider Create(Transform? parent, Vector2 size, Color track, Color fill, Color handle, bool vertical = false)
    {
        var go = new GameObject("Slider", parent);
        go.transform.size = size;
        var hit = go.AddComponent<Image>();
        hit.color = Color.clear; // catches presses over the whole height, draws nothing
        var thickness = MathF.Max(4, (vertical ? size.X : size.Y) * 0.35f);
        var trackGo = new GameObject("Track", go.transform);
        trackGo.transform.size = vertical ? new Vector2(thickness, size.Y) : new Vector2(size.X, thickness);
        var trackImage = trackGo.AddComponent<Image>();
        trackImage.shape = ImageShape.RoundedRect;
        trackImage.cornerRadius = thickness / 2;
        trackImage.color = track;
        var fillGo = new GameObject("Fill", go.transform);
        fillGo.transform.size = trackGo.transform.size;
        var fillImage = fillGo.AddComponent<Image>();
        fillImage.shape = ImageShape.RoundedRect;
        fillImage.cornerRadius = thickness / 2;
        fillImage.color = fill;
        var knob = vertical ? size.X : size.Y;
        var handleGo = new GameObject("Handle", go.transform);
        handleGo.transform.size = new Vector2(knob, knob);
        var handleImage = handleGo.AddComponent<Image>();
        handleImage.shape = ImageShape.Circle;
        handleImage.color = handle;
        var s = go.AddComponent<Slider>();
        s.vertical = vertical;
        s.fillRect = fillGo.transform;
        s.handleRect = handleGo.transform;
        s.targetGraphic = handleImage;
        s.UpdateVisuals();
        s.RefreshTint();
        return s;
    }
}
