using System.Numerics;

namespace Zumbix.Engine;

/// <summary>
/// A bar with a handle whose length shows how much of the content is in view (<see cref="size"/>)
/// and whose place shows where (<see cref="value"/>: 0 left or bottom, 1 right or top). Dragging the
/// handle or pressing the bar sets the value.
/// </summary>
public sealed class Scrollbar : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private float valueField;
    private float sizeField = 0.2f;
    private float grabOffset;
    private bool held;

    /// <summary>Raised with the new value when the player moves the bar, or code sets <see cref="value"/>.</summary>
    public event Action<float>? onValueChanged;

    public bool vertical { get; set; } = true;
    public Transform? handleRect { get; set; }
    public bool interactable { get; set; } = true;
    /// <summary>Shortest handle, in local units, however long the content.</summary>
    public float minHandleLength { get; set; } = 24;

    public float value { get => valueField; set => Set(value, true); }

    /// <summary>Fraction of the content in view, 0..1.</summary>
    public float size
    {
        get => sizeField;
        set { sizeField = Math.Clamp(float.IsNaN(value) ? 1 : value, 0, 1); UpdateVisuals(); }
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(float.IsNaN(v) ? 0 : v, 0, 1);
        var changed = v != valueField;
        valueField = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged?.Invoke(v);
    }

    protected override void Awake() => UpdateVisuals();

    private float Length => vertical ? transform.size.Y : transform.size.X;
    private float HandleLength => Math.Clamp(Length * sizeField, MathF.Min(minHandleLength, Length), Length);
    private float Travel => Length - HandleLength;
    private float HandleCentre => -Length / 2 + HandleLength / 2 + Travel * valueField;

    private void UpdateVisuals()
    {
        if (gameObject == null || handleRect == null) return;
        var s = transform.size;
        handleRect.size = vertical ? new Vector2(s.X, HandleLength) : new Vector2(HandleLength, s.Y);
        var p = handleRect.localPosition;
        handleRect.localPosition = vertical ? p with { X = 0, Y = HandleCentre } : p with { X = HandleCentre, Y = 0 };
    }

    private float Along(Vector2 world)
    {
        var local = transform.InverseTransformPoint(world);
        return vertical ? local.Y : local.X;
    }

    private void SetFromPointer(Vector2 world)
    {
        if (Travel <= 0) return;
        var centre = Along(world) - grabOffset;
        value = (centre + Length / 2 - HandleLength / 2) / Travel;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!interactable || !isActiveAndEnabled) return;
        held = true;
        var at = Along(e.position);
        // grabbing the handle keeps it under the pointer; a press beside it brings it there
        grabOffset = MathF.Abs(at - HandleCentre) <= HandleLength / 2 ? at - HandleCentre : 0;
        SetFromPointer(e.position);
    }

    public void OnPointerUp(PointerEventData e) => held = false;
    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) { if (held && interactable) SetFromPointer(e.position); }
    public void OnEndDrag(PointerEventData e) => held = false;

    /// <summary>A thin rounded bar with a rounded handle.</summary>
    public static Scrollbar Create(Transform? parent, Vector2 barSize, bool vertical, Color track, Color handle)
    {
        var go = new GameObject(vertical ? "Vertical Scrollbar" : "Horizontal Scrollbar", parent);
        go.transform.size = barSize;
        var bar = go.AddComponent<Image>();
        bar.shape = ImageShape.RoundedRect;
        bar.cornerRadius = MathF.Min(barSize.X, barSize.Y) / 2;
        bar.color = track;
        var handleGo = new GameObject("Handle", go.transform);
        var handleImage = handleGo.AddComponent<Image>();
        handleImage.shape = ImageShape.RoundedRect;
        handleImage.cornerRadius = MathF.Min(barSize.X, barSize.Y) / 2;
        handleImage.color = handle;
        var s = go.AddComponent<Scrollbar>();
        s.vertical = vertical;
        s.handleRect = handleGo.transform;
        s.UpdateVisuals();
        return s;
    }
}
