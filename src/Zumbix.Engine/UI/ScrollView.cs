using System.Numerics;

namespace Zumbix.Engine;

/// <summary>
/// Scrolls a content object inside a clipped viewport, by dragging (with a glide after a flick)
/// and by the mouse wheel, never past the content's edges. The content is a child of the viewport
/// whose <see cref="Transform.size"/> is the scrollable extent; at offset 0 its top-left corner sits
/// at the viewport's top-left corner. Normalized positions follow the game's convention: vertical
/// 1 shows the top, 0 the bottom; horizontal 0 shows the left, 1 the right.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPointerDownHandler
{
    private Vector2 offset; // scrolled distance: x to the right, y down
    private Vector2 dragStartOffset, dragStartPointer, lastDragOffset;
    private double lastDragTime;
    private bool dragging;
    private Scrollbar? vbar, hbar;
    private Vector2 lastNormalized = new(float.NaN);
    private readonly HashSet<GameObject> culled = new();

    /// <summary>Raised with the normalized position when it changes.</summary>
    public event Action<Vector2>? onValueChanged;

    /// <summary>The clipped area; this object when not set.</summary>
    public Transform? viewport { get; set; }
    public Transform? content { get; set; }
    public bool vertical { get; set; } = true;
    public bool horizontal { get; set; }
    /// <summary>Layout units per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 80;
    /// <summary>Keeps moving after a flick, slowing down.</summary>
    public bool inertia { get; set; } = true;
    /// <summary>Fraction of the glide speed left after one second.</summary>
    public float decelerationRate { get; set; } = 0.135f;
    /// <summary>Hides a scrollbar while everything fits.</summary>
    public bool hideScrollbarsWhenNotNeeded { get; set; } = true;
    /// <summary>Content rows fully outside the viewport stop taking pointer hits (clipping does not stop them).</summary>
    public bool cullHiddenRows { get; set; } = true;
    /// <summary>Glide speed in layout units per second (x right, y down).</summary>
    public Vector2 velocity { get; set; }
    public bool isDragging => dragging;

    public Scrollbar? verticalScrollbar
    {
        get => vbar;
        set { if (vbar != null) vbar.onValueChanged -= OnVerticalBar; vbar = value; if (vbar != null) vbar.onValueChanged += OnVerticalBar; SyncBars(); }
    }

    public Scrollbar? horizontalScrollbar
    {
        get => hbar;
        set { if (hbar != null) hbar.onValueChanged -= OnHorizontalBar; hbar = value; if (hbar != null) hbar.onValueChanged += OnHorizontalBar; SyncBars(); }
    }

    private Transform View => viewport ?? transform;
    private Vector2 ViewSize => View.size;
    private Vector2 ContentSize => content?.size ?? Vector2.Zero;

    /// <summary>How far the content can scroll on each axis.</summary>
    public Vector2 scrollRange
    {
        get
        {
            var v = ViewSize;
            var c = ContentSize;
            return new Vector2(horizontal ? MathF.Max(0, c.X - v.X) : 0, vertical ? MathF.Max(0, c.Y - v.Y) : 0);
        }
    }

    /// <summary>Distance scrolled from the top-left, in layout units (x right, y down).</summary>
    public Vector2 scrollOffset
    {
        get => offset;
        set { offset = value; velocity = Vector2.Zero; Apply(); }
    }

    public float verticalNormalizedPosition
    {
        get { var r = scrollRange.Y; return r <= 0 ? 1 : 1 - offset.Y / r; }
        set { var r = scrollRange.Y; if (r <= 0) return; scrollOffset = offset with { Y = (1 - Math.Clamp(value, 0, 1)) * r }; }
    }

    public float horizontalNormalizedPosition
    {
        get { var r = scrollRange.X; return r <= 0 ? 0 : offset.X / r; }
        set { var r = scrollRange.X; if (r <= 0) return; scrollOffset = offset with { X = Math.Clamp(value, 0, 1) * r }; }
    }

    /// <summary>(horizontal, vertical) normalized position.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    public void StopMovement() => velocity = Vector2.Zero;

    protected override void Start() => Apply();

    protected override void LateUpdate()
    {
        content?.gameObject.GetComponent<ListLayout>()?.Rebuild();
        if (!dragging && velocity != Vector2.Zero)
        {
            var dt = host.frameTime.unscaledDeltaTime;
            offset += velocity * dt;
            velocity *= MathF.Pow(Math.Clamp(decelerationRate, 0, 1), dt);
            var range = scrollRange;
            // a glide stops at an edge, and once it is too slow to see
            if (offset.X <= 0 || offset.X >= range.X) velocity = velocity with { X = 0 };
            if (offset.Y <= 0 || offset.Y >= range.Y) velocity = velocity with { Y = 0 };
            if (velocity.Length() < 5) velocity = Vector2.Zero;
        }
        Apply();
    }

    /// <summary>Clamps the offset, places the content, updates the scrollbars and row hits.</summary>
    private void Apply()
    {
        if (gameObject == null) return;
        var range = scrollRange;
        offset = new Vector2(Math.Clamp(offset.X, 0, range.X), Math.Clamp(offset.Y, 0, range.Y));
        if (content != null)
        {
            var v = ViewSize;
            var c = ContentSize;
            var p = content.localPosition;
            if (horizontal) p = p with { X = -v.X / 2 + c.X / 2 - offset.X };
            if (vertical) p = p with { Y = v.Y / 2 - c.Y / 2 + offset.Y };
            content.localPosition = p;
            if (cullHiddenRows) CullRows();
        }
        SyncBars();
        var n = normalizedPosition;
        if (n != lastNormalized)
        {
            var first = float.IsNaN(lastNormalized.X);
            lastNormalized = n;
            if (!first) onValueChanged?.Invoke(n);
        }
    }

    private void SyncBars()
    {
        if (gameObject == null) return;
        var v = ViewSize;
        var c = ContentSize;
        if (vbar != null)
        {
            vbar.size = c.Y <= 0 ? 1 : v.Y / c.Y;
            vbar.SetValueWithoutNotify(verticalNormalizedPosition);
            if (hideScrollbarsWhenNotNeeded) vbar.gameObject.SetActive(scrollRange.Y > 0.5f);
        }
        if (hbar != null)
        {
            hbar.size = c.X <= 0 ? 1 : v.X / c.X;
            hbar.SetValueWithoutNotify(horizontalNormalizedPosition);
            if (hideScrollbarsWhenNotNeeded) hbar.gameObject.SetActive(scrollRange.X > 0.5f);
        }
    }

    private void OnVerticalBar(float v) { verticalNormalizedPosition = v; }
    private void OnHorizontalBar(float v) { horizontalNormalizedPosition = v; }

    /// <summary>
    /// Rows scrolled wholly out of the viewport are still in the tree; without this a press on
    /// whatever lies under them (a header above the list) would land on an invisible row.
    /// </summary>
    private void CullRows()
    {
        var view = View;
        var half = ViewSize / 2;
        var viewRect = new RectF(-half.X, -half.Y, 2 * half.X, 2 * half.Y);
        foreach (var child in content!.Children)
        {
            var o = child.gameObject;
            var inside = viewRect.Overlaps(BoundsIn(view, child));
            if (!inside && o.blocksRaycasts) { o.blocksRaycasts = false; culled.Add(o); }
            else if (inside && culled.Remove(o)) o.blocksRaycasts = true;
        }
    }

    private static RectF BoundsIn(Transform space, Transform t)
    {
        var s = t.size / 2;
        Span<Vector2> corners = stackalloc Vector2[] { new(-s.X, -s.Y), new(s.X, -s.Y), new(s.X, s.Y), new(-s.X, s.Y) };
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var p = space.InverseTransformPoint(t.TransformPoint(c));
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    // ---- input ----

    private Vector2 PointerInView(Vector2 world) => View.InverseTransformPoint(world);

    public void OnPointerDown(PointerEventData e) => velocity = Vector2.Zero; // a touch stops a glide

    public void OnBeginDrag(PointerEventData e)
    {
        if (!isActiveAndEnabled) return;
        dragging = true;
        velocity = Vector2.Zero;
        dragStartOffset = offset;
        // the drag began at the press point: measure from there so the threshold is not lost
        dragStartPointer = PointerInView(e.pressPosition);
        lastDragOffset = offset;
        lastDragTime = host.frameTime.unscaledTime;
        OnDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging) return;
        var d = PointerInView(e.position) - dragStartPointer;
        offset = dragStartOffset + new Vector2(horizontal ? -d.X : 0, vertical ? d.Y : 0);
        Apply();
        var now = host.frameTime.unscaledTime;
        var dt = (float)(now - lastDragTime);
        if (dt > 1e-4f)
        {
            var instant = (offset - lastDragOffset) / dt;
            velocity = Vector2.Lerp(velocity, instant, MathF.Min(1, dt * 10));
            lastDragOffset = offset;
            lastDragTime = now;
        }
    }

    public void OnEndDrag(PointerEventData e)
    {
        dragging = false;
        // held still before letting go: no glide
        if (!inertia || host.frameTime.unscaledTime - lastDragTime > 0.1) velocity = Vector2.Zero;
    }

    public void OnScroll(PointerEventData e, float amount)
    {
        if (!isActiveAndEnabled) return;
        velocity = Vector2.Zero;
        // wheel up (positive) brings earlier content into view
        if (vertical) offset.Y -= amount * scrollSensitivity;
        else if (horizontal) offset.X -= amount * scrollSensitivity;
        Apply();
    }

    /// <summary>
    /// A scroll view with the usual parts: a clipped viewport with a background that takes presses,
    /// a content object (size it, or give it a <see cref="ListLayout"/>), and a scrollbar per axis.
    /// </summary>
    public static ScrollView Create(Transform? parent, Vector2 size, bool vertical = true, bool horizontal = false,
        Color? background = null, bool scrollbars = true, float barThickness = 10)
    {
        var go = new GameObject("Scroll View", parent);
        go.transform.size = size;
        var viewGo = new GameObject("Viewport", go.transform);
        viewGo.transform.size = size;
        var bg = viewGo.AddComponent<Image>();
        bg.color = background ?? Color.clear; // takes presses and the wheel between rows
        viewGo.AddComponent<RectMask>();
        var contentGo = new GameObject("Content", viewGo.transform);
        contentGo.transform.size = size;
        var sv = go.AddComponent<ScrollView>();
        sv.viewport = viewGo.transform;
        sv.content = contentGo.transform;
        sv.vertical = vertical;
        sv.horizontal = horizontal;
        if (scrollbars)
        {
            var track = new Color(1, 1, 1, 0.08f);
            var handle = new Color(1, 1, 1, 0.45f);
            if (vertical)
            {
                var bar = Scrollbar.Create(go.transform, new Vector2(barThickness, size.Y - 8), true, track, handle);
                bar.transform.localPosition = new Vector3(size.X / 2 - barThickness / 2 - 3, 0, 0);
                sv.verticalScrollbar = bar;
            }
            if (horizontal)
            {
                var bar = Scrollbar.Create(go.transform, new Vector2(size.X - 8, barThickness), false, track, handle);
                bar.transform.localPosition = new Vector3(0, -size.Y / 2 + barThickness / 2 + 3, 0);
                sv.horizontalScrollbar = bar;
            }
        }
        sv.Apply();
        return sv;
    }
}

/// <summary>
/// Stacks the active children of its object top to bottom (or left to right), each by its own
/// size, and sizes the object to hold them, so a list's content grows as rows are added.
/// </summary>
public sealed class ListLayout : Component
{
    public bool horizontal { get; set; }
    public float spacing { get; set; }
    public float padding { get; set; }
    /// <summary>Resizes the object along the stacking axis to fit the children.</summary>
    public bool fitSize { get; set; } = true;

    protected override void LateUpdate() => Rebuild();

    /// <summary>Places the children now (a scroll view calls this before it clamps).</summary>
    public void Rebuild()
    {
        var children = transform.Children;
        var total = padding * 2;
        var count = 0;
        foreach (var c in children)
        {
            if (!c.gameObject.activeSelf) continue;
            total += horizontal ? c.size.X : c.size.Y;
            count++;
        }
        if (count > 1) total += spacing * (count - 1);
        var size = transform.size;
        if (fitSize) transform.size = size = horizontal ? size with { X = total } : size with { Y = total };
        var cursor = horizontal ? -size.X / 2 + padding : size.Y / 2 - padding;
        foreach (var c in children)
        {
            if (!c.gameObject.activeSelf) continue;
            var p = c.localPosition;
            if (horizontal)
            {
                c.localPosition = p with { X = cursor + c.size.X / 2 };
                cursor += c.size.X + spacing;
            }
            else
            {
                c.localPosition = p with { Y = cursor - c.size.Y / 2 };
                cursor -= c.size.Y + spacing;
            }
        }
    }
}
