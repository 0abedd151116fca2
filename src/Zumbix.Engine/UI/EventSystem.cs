using System.Numerics;

namespace Zumbix.Engine;

/// <summary>
/// Routes pointer and key events to the topmost hit element that accepts them: a press goes to the
/// nearest handler at or above the hit graphic; a drag starts once the pointer moves past
/// <see cref="dragThreshold"/>; a click is a press and release on the same handler without a drag.
/// </summary>
public sealed class EventSystem
{
    private readonly EngineHost host;
    private readonly PointerEventData data = new();
    private GameObject? hovered;
    private GameObject? pressTarget, clickTarget, dragTarget;
    private bool pressed;
    private IKeyboardFocusHandler? focus;

    internal EventSystem(EngineHost host) { this.host = host; }

    /// <summary>Distance in layout units the pointer must move before a press becomes a drag.</summary>
    public float dragThreshold { get; set; } = 8f;
    public Vector2 pointerPosition { get; private set; }
    public bool isDragging => data.dragging;
    public GameObject? hoveredObject => hovered;

    /// <summary>Keys pressed this frame that no focused field consumed.</summary>
    public event Action<Key>? KeyPressed;

    public IKeyboardFocusHandler? keyboardFocus => focus;

    public void SetKeyboardFocus(IKeyboardFocusHandler? handler)
    {
        if (focus == handler) return;
        var old = focus;
        focus = handler;
        old?.OnFocusChanged(false);
        handler?.OnFocusChanged(true);
    }

    internal void Dispatch(InputEvent e)
    {
        switch (e.kind)
        {
            case InputEventKind.PointerMove: Move(host.canvas.ScreenToWorld(e.position)); break;
            case InputEventKind.PointerDown: data.touch = e.touch; Down(host.canvas.ScreenToWorld(e.position)); break;
            case InputEventKind.PointerUp: Up(host.canvas.ScreenToWorld(e.position)); break;
            case InputEventKind.Wheel: Wheel(host.canvas.ScreenToWorld(e.position), e.wheel); break;
            case InputEventKind.Text:
                if (focus != null && focus is Component fc && fc.isActiveAndEnabled) focus.OnText(e.character);
                break;
            case InputEventKind.KeyDown:
                host.input.Press(e.key);
                if (e.key == Key.Escape && data.dragging) { CancelDrag(); break; }
                if (focus != null && focus is Component f && f.isActiveAndEnabled && e.key != Key.Escape && e.key != Key.F11)
                    focus.OnKey(e.key, e.ctrl);
                else KeyPressed?.Invoke(e.key);
                break;
        }
    }

    /// <summary>The topmost graphic under a world point that takes pointer hits.</summary>
    public Graphic? Raycast(Vector2 world)
    {
        Graphic? hit = null;
        var roots = host.Roots;
        for (var i = 0; i < roots.Count; i++) Walk(roots[i], world, ref hit);
        return hit;
    }

    private static void Walk(GameObject o, Vector2 world, ref Graphic? hit)
    {
        if (!o.activeSelf || !o.alive || !o.blocksRaycasts) return;
        var graphics = o.graphics;
        for (var i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (g.enabled && g.raycastTarget && g.HitTest(world)) hit = g;
        }
        // what a mask clips away cannot be touched either
        var mask = o.rectMask;
        if (mask != null && mask.enabled && !InsideRect(o.transform, world)) return;
        var children = o.transform.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i].gameObject, world, ref hit);
    }

    private static bool InsideRect(Transform t, Vector2 world)
    {
        var local = t.InverseTransformPoint(world);
        return MathF.Abs(local.X) <= t.size.X / 2 && MathF.Abs(local.Y) <= t.size.Y / 2;
    }

    private static GameObject? HandlerFor<T>(Graphic? hit) where T : class
    {
        for (var t = hit?.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].isActiveAndEnabled) return t.gameObject;
        }
        return null;
    }

    // the calls are static lambdas (made once) and the copy of the components is rented, so moving the
    // pointer makes no garbage; the copy lets a handler add or remove components, and handlers may nest
    // live: only active, enabled handlers hear it; otherwise every handler not destroyed
    private void Send<T>(GameObject? target, Action<T, EventSystem> call, bool live = true) where T : class
    {
        if (target == null || !target.alive) return;
        var comps = target.Components;
        var n = comps.Count;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        try
        {
            for (var i = 0; i < n; i++) copy[i] = comps[i];
            for (var i = 0; i < n; i++)
                if (copy[i] is T h && (live ? copy[i].isActiveAndEnabled : !copy[i].destroyedFlag)) call(h, this);
        }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(copy, clearArray: true); }
    }

    private float scrollAmount;

    private void Move(Vector2 world)
    {
        data.delta = world - pointerPosition;
        pointerPosition = world;
        data.position = world;
        var hitObj = Raycast(world);
        var newHover = HandlerFor<IPointerEnterHandler>(hitObj) ?? HandlerFor<IPointerExitHandler>(hitObj);
        if (newHover != hovered)
        {
            Send<IPointerExitHandler>(hovered, static (h, s) => h.OnPointerExit(s.data));
            hovered = newHover;
            Send<IPointerEnterHandler>(hovered, static (h, s) => h.OnPointerEnter(s.data));
        }
        if (!pressed) return;
        if (!data.dragging && dragTarget != null && Vector2.Distance(world, data.pressPosition) >= dragThreshold)
        {
            if (!dragTarget.activeInHierarchy) { dragTarget = null; return; }
            data.dragging = true;
            data.pointerDrag = dragTarget;
            clickTarget = null;
            Send<IBeginDragHandler>(dragTarget, static (h, s) => h.OnBeginDrag(s.data));
        }
        if (data.dragging)
        {
            if (dragTarget == null || !dragTarget.activeInHierarchy) { CancelDrag(); return; }
            Send<IDragHandler>(dragTarget, static (h, s) => h.OnDrag(s.data));
        }
    }

    private void Down(Vector2 world)
    {
        if (pressed) Up(world);
        pointerPosition = world;
        data.position = world;
        data.pressPosition = world;
        data.delta = Vector2.Zero;
        data.dragging = false;
        pressed = true;
        var hitObj = Raycast(world);
        pressTarget = HandlerFor<IPointerDownHandler>(hitObj) ?? HandlerFor<IPointerUpHandler>(hitObj);
        clickTarget = HandlerFor<IPointerClickHandler>(hitObj);
        dragTarget = HandlerFor<IBeginDragHandler>(hitObj) ?? HandlerFor<IDragHandler>(hitObj);
        data.pointerPress = pressTarget ?? clickTarget;
        data.pointerDrag = null;
        // a press outside a focused field takes the focus away
        var focusTarget = HandlerFor<IKeyboardFocusHandler>(hitObj);
        if (focus != null && (focusTarget == null || focusTarget.GetComponent<IKeyboardFocusHandler>() != focus)) SetKeyboardFocus(null);
        Send<IPointerDownHandler>(pressTarget, static (h, s) => h.OnPointerDown(s.data));
    }

    private void Up(Vector2 world)
    {
        if (!pressed) return;
        pressed = false;
        pointerPosition = world;
        data.position = world;
        Send<IPointerUpHandler>(pressTarget, static (h, s) => h.OnPointerUp(s.data));
        if (data.dragging)
        {
            if (dragTarget == null || !dragTarget.activeInHierarchy) { CancelDrag(); return; }
            var target = dragTarget;
            data.dragging = false;
            dragTarget = null;
            Send<IEndDragHandler>(target, static (h, s) => h.OnEndDrag(s.data));
        }
        else if (clickTarget != null)
        {
            var under = HandlerFor<IPointerClickHandler>(Raycast(world));
            if (under == clickTarget) Send<IPointerClickHandler>(clickTarget, static (h, s) => h.OnPointerClick(s.data));
        }
        pressTarget = clickTarget = dragTarget = null;
        data.pointerDrag = null;
    }

    private void Wheel(Vector2 world, float amount)
    {
        var target = HandlerFor<IScrollHandler>(Raycast(world));
        scrollAmount = amount;
        Send<IScrollHandler>(target, static (h, s) => h.OnScroll(s.data, s.scrollAmount));
    }

    /// <summary>Abandons a running drag; the dragged object gets a cancel, not an end.</summary>
    public void CancelDrag()
    {
        if (!data.dragging) return;
        var target = dragTarget;
        data.dragging = false;
        dragTarget = null;
        pressed = false;
        pressTarget = clickTarget = null;
        data.pointerDrag = null;
        // an object switched off mid-drag still hears of it, so it can put itself back when it returns
        if (target != null && target.alive)
            Send<ICancelHandler>(target, static (h, s) => h.OnCancel(s.data), live: false);
    }
}
