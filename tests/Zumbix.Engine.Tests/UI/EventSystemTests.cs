/*
 * Checks how the event system turns raw pointer and key input into handler calls. Small components
 * write a line such as "a.down" to the log inherited from EngineTest, and the tests compare that
 * log, so the order of calls matters as much as their number. Input comes from the helpers of h or
 * is queued by hand on the headless backend, where a following h.Step delivers it. Drag state,
 * hover and focus are read from host.events.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Engine.Tests.Support;

namespace Zumbix.Engine.Tests.UI;

public sealed class EventSystemTests : EngineTest
{
    /// <summary>
    /// Takes part in all pointer events, so its log shows the complete sequence the event system
    /// sent to one object.
    /// </summary>
    private sealed class Pad(List<string> log, string id) : Component,
        IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler,
        IEndDragHandler, ICancelHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public Vector2 lastDrag;
        public void OnPointerDown(PointerEventData e) => log.Add($"{id}.down");
        public void OnPointerUp(PointerEventData e) => log.Add($"{id}.up");
        public void OnPointerClick(PointerEventData e) => log.Add($"{id}.click");
        /// <summary>
        /// Reset at each OnBeginDrag, so a second drag on the same pad would log its own line.
        /// </summary>
        private bool dragged;
        public void OnBeginDrag(PointerEventData e) { log.Add($"{id}.begin"); dragged = false; }
        // one line for a whole run of drag events
        public void OnDrag(PointerEventData e) { lastDrag = e.position; if (!dragged) log.Add($"{id}.drag"); dragged = true; }
        public void OnEndDrag(PointerEventData e) => log.Add($"{id}.end");
        public void OnCancel(PointerEventData e) => log.Add($"{id}.cancel");
        public void OnPointerEnter(PointerEventData e) => log.Add($"{id}.enter");
        public void OnPointerExit(PointerEventData e) => log.Add($"{id}.exit");
    }

    /// <summary>
    /// Handles nothing but clicks, so presses, releases and hovering leave no trace and an empty
    /// log means that no click was raised.
    /// </summary>
    private sealed class Clicker(List<string> log, string id) : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData e) => log.Add($"{id}.click");
    }

    /// <summary>
    /// Elements overlap in the order they are made: a pad created later lies above an earlier
    /// sibling.
    /// </summary>
    private Pad PadAt(string id, Vector2 centre, float size = 100, Transform? parent = null) =>
        Box(id, centre, new Vector2(size, size), parent).AddComponent(new Pad(log, id));

    /// <summary>
    /// Drops the lines whose ending is one of the given kinds, for tests where hovering is beside
    /// the point: Without("enter", "exit") reduces "a.enter", "a.down" to "a.down".
    /// </summary>
    private IEnumerable<string> Without(params string[] kinds) => log.Where(l => !kinds.Any(k => l.EndsWith("." + k, StringComparison.Ordinal)));

    [Fact]
    public void A_click_is_a_press_and_release_on_the_same_handler()
    {
        PadAt("a", new(0, 0));
        h.ClickWorld(new Vector2(10, -10));
        // Hovering is brought up to date before the press is delivered, hence enter before down,
        // and the release is reported before the click it leads to.
        Assert.Equal(new[] { "a.enter", "a.down", "a.up", "a.click" }, log);
    }

    [Fact]
    public void Releasing_over_another_handler_is_not_a_click()
    {
        Box("a", new(-100, 0), new(100, 100)).AddComponent(new Clicker(log, "a"));
        Box("b", new(100, 0), new(100, 100)).AddComponent(new Clicker(log, "b"));
        h.DragWorld(new(-100, 0), new(100, 0));
        Assert.Empty(log);
    }

    /// <summary>
    /// The limit itself counts as passed: 8 units against a threshold of 8 start a drag, 7.9 do
    /// not. A press that has become a drag ends with up and end, and no click follows.
    /// </summary>
    [Theory]
    [InlineData(5f, 8f, false)]
    [InlineData(7.9f, 8f, false)]
    [InlineData(8f, 8f, true)]
    [InlineData(40f, 8f, true)]
    [InlineData(40f, 50f, false)]
    public void A_press_becomes_a_drag_once_the_pointer_passes_the_threshold(float distance, float threshold, bool drags)
    {
        host.events.dragThreshold = threshold;
        PadAt("a", Vector2.Zero);
        h.DragWorld(Vector2.Zero, new Vector2(distance, 0), 0.1f);
        var expected = drags
            ? new[] { "a.enter", "a.down", "a.begin", "a.drag", "a.up", "a.end" }
            : new[] { "a.enter", "a.down", "a.up", "a.click" };
        Assert.Equal(expected, log);
    }

    [Fact]
    public void A_drag_stays_with_the_pressed_handler_wherever_the_pointer_goes()
    {
        var a = PadAt("a", new(-200, 0));
        PadAt("b", new(200, 0));
        h.DragWorld(new(-200, 0), new(200, 50));
        // The filter also lets lines from b through, so this shows that b, under the pointer at
        // the release, receives nothing but hover events.
        Assert.Equal(new[] { "a.down", "a.begin", "a.drag", "a.up", "a.end" }, Without("enter", "exit"));
        Assert.Equal(new Vector2(200, 50), a.lastDrag);
        Assert.False(host.events.isDragging);
    }

    [Fact]
    public void Escape_during_a_drag_cancels_it_and_the_release_then_does_nothing()
    {
        var keys = new List<Key>();
        host.events.KeyPressed += keys.Add;
        PadAt("a", Vector2.Zero);
        h.DragWorld(Vector2.Zero, new Vector2(100, 0), release: false);
        Assert.True(host.events.isDragging);
        // A running drag uses up this Escape, so it does not reach KeyPressed, and the later
        // release brings neither up, end nor click. The second Escape finds no drag and goes on to
        // the game.
        h.PressKey(Key.Escape);
        Assert.False(host.events.isDragging);
        h.backend.HeadlessInput.Enqueue(new InputEvent(InputEventKind.PointerUp, h.PxOfWorld(new Vector2(100, 0))));
        h.Step();
        Assert.Equal(new[] { "a.down", "a.begin", "a.drag", "a.cancel" }, Without("enter", "exit"));
        Assert.Empty(keys);

        h.PressKey(Key.Escape);
        Assert.Equal(new[] { Key.Escape }, keys);
    }

    /// <summary>
    /// Whether the next event is a move or the release, the drag must finish with a cancel and not
    /// with an end, even though its object is inactive by then.
    /// </summary>
    [Theory]
    [InlineData(InputEventKind.PointerMove)]
    [InlineData(InputEventKind.PointerUp)]
    public void A_drag_whose_object_is_switched_off_is_cancelled(InputEventKind next)
    {
        var a = PadAt("a", Vector2.Zero);
        h.DragWorld(Vector2.Zero, new Vector2(50, 0), release: false);
        a.gameObject.SetActive(false);
        h.backend.HeadlessInput.Enqueue(new InputEvent(next, h.PxOfWorld(new Vector2(60, 0))));
        h.Step();
        Assert.Equal("a.cancel", log.Last());
        Assert.DoesNotContain("a.end", log);
        Assert.False(host.events.isDragging);
    }

    [Fact]
    public void The_topmost_hit_wins_and_bringing_to_front_changes_it()
    {
        var a = PadAt("a", Vector2.Zero);
        PadAt("b", new(20, 0));
        // The pads cover x from -50 to 50 and from -30 to 70, so x = 10 lies on both. The upper
        // one takes the whole press and nothing is passed down to a.
        h.ClickWorld(new(10, 0));
        Assert.Contains("b.click", log);
        Assert.DoesNotContain("a.down", log);

        // Without clearing, the b.click of the first half would break the last assertion.
        log.Clear();
        a.transform.SetAsLastSibling();
        h.ClickWorld(new(10, 0));
        Assert.Contains("a.click", log);
        Assert.DoesNotContain("b.click", log);
    }

    [Fact]
    public void A_child_is_hit_before_its_parent_and_a_press_climbs_to_the_nearest_handler()
    {
        var parent = PadAt("parent", Vector2.Zero, 300);
        Box("badge", new(50, 0), new(40, 40), parent.transform);
        var button = PadAt("button", new(-50, 0), 60, parent.transform);
        // Both points also lie on the parent. One handler gets each click: the button's does not
        // go on to the parent as well.
        h.ClickWorld(new(50, 0));   // the badge has no handler: its parent takes it
        h.ClickWorld(new(-50, 0));
        Assert.Equal(new[] { "parent.click", "button.click" }, log.Where(l => l.EndsWith(".click", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("blocks")]
    [InlineData("raycastTarget")]
    [InlineData("inactive")]
    [InlineData("destroyed")]
    public void A_top_element_that_takes_no_hits_lets_them_through(string how)
    {
        PadAt("under", Vector2.Zero);
        var top = PadAt("top", Vector2.Zero);
        // The top pad covers the lower one exactly, so a click can reach "under" only if the top
        // one is passed over. No frame is stepped between the change and the click.
        switch (how)
        {
            case "blocks": top.gameObject.blocksRaycasts = false; break;
            case "raycastTarget": top.GetComponent<Image>().NotNull().raycastTarget = false; break;
            case "inactive": top.gameObject.SetActive(false); break;
            case "destroyed": GameObject.Destroy(top.gameObject); break;
        }
        h.ClickWorld(Vector2.Zero);
        Assert.Contains("under.click", log);
        Assert.DoesNotContain("top.click", log);
    }

    [Fact]
    public void A_parent_that_blocks_no_hits_lets_them_through_its_children_too()
    {
        PadAt("under", Vector2.Zero);
        var panel = Make("panel");
        PadAt("inside", Vector2.Zero, 100, panel.transform);
        // The flag is set on the panel alone; the pad inside keeps its own setting and must still
        // be skipped because of its ancestor.
        panel.blocksRaycasts = false;
        h.ClickWorld(Vector2.Zero);
        Assert.Contains("under.click", log);
        Assert.DoesNotContain("inside.click", log);
    }

    [Fact]
    public void Hovering_enters_and_leaves()
    {
        PadAt("a", new(-200, 0));
        PadAt("b", new(200, 0));
        void MoveTo(Vector2 w) { h.backend.HeadlessInput.Enqueue(new InputEvent(InputEventKind.PointerMove, h.PxOfWorld(w))); h.Step(); }
        MoveTo(new(-200, 0));
        // This stays within a, which spans x from -250 to -150, so it must not log a second enter.
        // The last move goes to an empty spot and leaves nothing hovered.
        MoveTo(new(-190, 0));
        MoveTo(new(200, 0));
        MoveTo(new(0, 400));
        Assert.Equal(new[] { "a.enter", "a.exit", "b.enter", "b.exit" }, log);
        Assert.Null(host.events.hoveredObject);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1440, 1280)]  // bars left and right
    [InlineData(720, 2000)]   // bars above and below
    [InlineData(360, 640)]
    public void Clicks_in_layout_units_land_on_the_same_spot_in_any_window(int width, int height)
    {
        // The host made by the base class has to go first, since the objects below belong to the
        // new one.
        h.Dispose();
        using var other = new HeadlessHost(width, height);
        var o = new GameObject("corner");
        // The layout area is 720 by 1280 units, which puts its top-left corner at (-360, 640). The
        // 40 unit square fills that corner, so a click at (20, 20) hits its middle and one at (60,
        // 60) misses by 20 units, whatever the window's scale or bars.
        o.transform.size = new Vector2(40, 40);
        o.transform.position = new Vector3(-340, 620, 0); // 20 units in from the top-left corner
        o.AddComponent<Image>();
        o.AddComponent(new Clicker(log, "corner"));
        other.Click(20, 20);
        other.Click(60, 60);
        Assert.Equal(new[] { "corner.click" }, log);
    }

    [Fact]
    public void Typed_keys_reach_the_focused_handler_and_a_press_elsewhere_takes_the_focus_away()
    {
        var field = Box("field", new(0, 200), new(200, 60)).AddComponent(new Field());
        PadAt("elsewhere", new(0, -200));
        host.events.SetKeyboardFocus(field);
        var keys = new List<Key>();
        host.events.KeyPressed += keys.Add;
        // Text and Backspace go to the focused field and stay hidden from the game, while Escape
        // passes the field by and arrives at KeyPressed.
        h.Type("ab");
        h.PressKey(Key.Backspace);
        h.PressKey(Key.Escape);
        Assert.Equal("ab|Backspace", field.seen);
        Assert.Equal(new[] { Key.Escape }, keys);
        // The pad clicked here does not handle keyboard focus itself; pressing it is still enough
        // to clear the focus and tell the field.
        h.ClickWorld(new(0, -200));
        Assert.Null(host.events.keyboardFocus);
        Assert.False(field.focused);
    }

    /// <summary>
    /// Puts text and keys into one string in order of arrival, with a bar before each key, so
    /// typing ab and then Backspace gives "ab|Backspace".
    /// </summary>
    private sealed class Field : Component, IKeyboardFocusHandler
    {
        public string seen = "";
        public bool focused;
        public void OnText(char c) => seen += c;
        public void OnKey(Key key, bool ctrl) => seen += "|" + key;
        public void OnFocusChanged(bool f) => focused = f;
    }

    /// <summary>
    /// PressKey steps a frame of its own, so the three calls make frames 1 to 3. GetKeyDown must
    /// hold in the frame of the press and be gone in the next.
    /// </summary>
    [Fact]
    public void Key_presses_are_visible_for_the_frame_they_arrive_in()
    {
        var seen = new List<(int frame, bool down)>();
        Make().AddComponent(new Hooks()).onUpdate = () => seen.Add((Time.frameCount, Input.GetKeyDown(Key.Space)));
        h.Step();
        h.PressKey(Key.Space);
        h.Step();
        Assert.Equal(new[] { (1, false), (2, true), (3, false) }, seen);
    }
}
