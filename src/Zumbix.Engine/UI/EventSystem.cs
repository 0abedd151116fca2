using System.Numerics;

namespace Zumbix.Engine;

/// <summary>
/// Hears keys before the game-wide <see cref="EventSystem.KeyPressed"/> (keyboard play of a scene);
/// returning true keeps the key from going further.
/// </summary>
public interface IKeyHandler
{
    bool OnKeyPressed(Key key, bool shift);
}

/// <summary>
/// Routes pointer and key events to the topmost hit element that accepts them: a press goes to the
/// nearest handler at or above the hit graphic; a drag starts once the pointer moves past
/// <see cref="dragThreshold"/>; a click is a press and release on the same handler without a drag.
/// Tab and Shift+Tab walk a focus across the buttons and text fields a pointer could reach now, in
/// reading order; Enter or Space presses the focused button.
/// </summary>
public sealed class EventSystem
{
    private readonly EngineHost host;
    private readonly PointerEventData data = new();
    private GameObject? hovered;
    private GameObject? pressTarget, clickTarget, dragTarget;
    private bool pressed;
    private IKeyboardFocusHandler? focus;
    private Button? focusButton;
    private readonly List<Component> stops = new();
    private readonly List<IKeyHandler> keyHandlers = new();

    internal EventSystem(EngineHost host) { this.host = host; }

    /// <summary>Distance in layout units the pointer must move before a press becomes a drag.</summary>
    public float dragThreshold { get; set; } = 8f;
    public Vector2 pointerPosition { get; private set; }
    public bool isDragging => data.dragging;
    public GameObject? hoveredObject => hovered;

    /// <summary>Keys pressed this frame that no focused field consumed.</summary>
    public event Action<Key>? KeyPressed;

    public IKeyboardFocusHandler? keyboardFocus => focus;

    /// <summary>The button Tab reached; Enter or Space presses it.</summary>
    public Button? focusedButton => focusButton;

    /// <summary>Key handlers asked last-added first, before <see cref="KeyPressed"/>.</summary>
    public void AddKeyHandler(IKeyHandler handler) { if (!keyHandlers.Contains(handler)) keyHandlers.Add(handler); }
    public void RemoveKeyHandler(IKeyHandler handler) => keyHandlers.Remove(handler);

    /// <summary>Moves the focus ring to a button, or takes it away (null).</summary>
    public void SetButtonFocus(Button? button)
    {
        if (focusButton == button) return;
        var old = focusButton;
        focusButton = button;
        old?.SetFocused(false);
        if (button != null)
        {
            SetKeyboardFocus(null);
            button.SetFocused(true);
        }
    }

    /// <summary>
    /// Moves the focus to the next (or previous) reachable button or text field, wrapping round;
    /// false when nothing on screen takes the focus.
    /// </summary>
    public bool MoveFocus(bool backwards = false)
    {
        CollectStops();
        if (stops.Count == 0) { SetButtonFocus(null); return false; }
        Component? current = focusButton != null ? focusButton : focus as Component;
        var i = current == null ? -1 : stops.IndexOf(current);
        var n = stops.Count;
        var next = i < 0 ? (backwards ? n - 1 : 0) : (i + (backwards ? n - 1 : 1)) % n;
        var stop = stops[next];
        stops.Clear();
        if (stop is Button b) SetButtonFocus(b);
        else
        {
            SetButtonFocus(null);
            if (stop is TextField field) field.ActivateInputField();
        }
        return true;
    }

    /// <summary>True when a pointer could use the control now: on, usable, on the canvas and not covered.</summary>
    public bool IsReachable(Component c)
    {
        if (!c.isActiveAndEnabled || !c.gameObject.alive) return false;
        if (c is Button { interactable: false } || c is TextField { interactable: false }) return false;
        var t = c.transform;
        if (t.size.X <= 0 || t.size.Y <= 0) return false;
        var p = t.position;
        var world = new Vector2(p.X, p.Y);
        var canvas = host.canvas;
        if (MathF.Abs(world.X) > canvas.layoutWidth / 2 || MathF.Abs(world.Y) > canvas.layoutHeight / 2) return false;
        return HandlerFor<IPointerClickHandler>(Raycast(world)) == c.gameObject;
    }

    private void CollectStops()
    {
        stops.Clear();
        var roots = host.Roots;
        for (var i = 0; i < roots.Count; i++) CollectStops(roots[i]);
        // reading order: rows from the top (y up), then left to right; a row is a band of 24 units
        stops.Sort(static (a, b) => b.transform.position.Y.CompareTo(a.transform.position.Y));
        var start = 0;
        for (var i = 1; i <= stops.Count; i++)
        {
            if (i < stops.Count && stops[start].transform.position.Y - stops[i].transform.position.Y <= 24) continue;
            stops.Sort(start, i - start, RowOrder.Instance);
            start = i;
        }
    }

    private sealed class RowOrder : IComparer<Component>
    {
        public static readonly RowOrder Instance = new();
        public int Compare(Component? a, Component? b) => a!.transform.position.X.CompareTo(b!.transform.position.X);
    }

    private void CollectStops(GameObject o)
    {
        if (!o.activeSelf || !o.alive) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Button or TextField && IsReachable(comps[i])) { stops.Add(comps[i]); break; }
        var children = o.transform.Children;
        for (var i = 0; i < children.Count; i++) CollectStops(children[i].gameObject);
    }

    private bool PressFocused()
    {
        var b = focusButton;
        if (b == null) return false;
        if (!IsReachable(b)) { SetButtonFocus(null); return false; }
        b.Click();
        return true;
    }

    private bool AskKeyHandlers(Key key, bool shift)
    {
        for (var i = keyHandlers.Count - 1; i >= 0; i--)
        {
            if (i >= keyHandlers.Count) continue;
            var handler = keyHandlers[i];
            if (handler is Component c && !c.isActiveAndEnabled) continue;
            if (handler.OnKeyPressed(key, shift)) return true;
        }
        return false;
    }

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
                if (e.key == Key.Tab && !e.ctrl) { MoveFocus(e.shift); break; }
                if (focus != null && focus is Component f && f.isActiveAndEnabled && e.key != Key.Escape && e.key != Key.F11)
                    focus.OnKey(e.key, e.ctrl);
                else if ((e.key == Key.Enter || e.key == Key.Space) && PressFocused()) { }
                else if (!AskKeyHandlers(e.key, e.shift)) KeyPressed?.Invoke(e.key);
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
        // the pointer takes over from the keyboard: the focus ring goes
        SetButtonFocus(null);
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

    private readonly PointerEventData virtualData = new();

    /// <summary>
    /// The event a pointer held at a world point would make (one shared object), so keyboard play can
    /// drive the same drag handlers a pointer does.
    /// </summary>
    public PointerEventData VirtualPointer(Vector2 world)
    {
        virtualData.delta = world - virtualData.position;
        virtualData.position = world;
        virtualData.dragging = true;
        return virtualData;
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
