/*
 * Drives the slider, toggle, text field and scroll view with simulated pointer, wheel and key
 * input, and checks their values, events and visible parts. Widgets are created without a parent
 * and sit centred on the world origin, so expected positions are measured from (0, 0) with y up.
 * Handlers that collect events are attached before the input under test, so the lists show both
 * the values and the number of notifications. Queued input events take effect on the next step.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Engine.Tests.Support;

namespace Zumbix.Engine.Tests.UI;

public sealed class SliderTests : EngineTest
{
    private readonly List<float> changes = new();

    private Slider Make(float min, float max, bool whole, bool vertical)
    {
        // The track is 400 long in either direction, running from -200 to 200 along its axis.
        var size = vertical ? new Vector2(40, 400) : new Vector2(400, 40);
        var s = Slider.Create(null, size, Color.black, Color.white, Color.white, vertical);
        s.minValue = min;
        s.maxValue = max;
        s.wholeNumbers = whole;
        s.SetValueWithoutNotify(min);
        // Subscribed last, so setting the range and the starting value leaves no entry in changes.
        s.onValueChanged += changes.Add;
        h.Step();
        return s;
    }

    [Theory]
    [InlineData(false, 0f, 1f, false, -100f, 0.25f)]
    [InlineData(false, 0f, 10f, true, 64f, 7f)]
    [InlineData(false, -5f, 5f, false, 200f, 5f)]
    [InlineData(true, 0f, 1f, false, 100f, 0.75f)]
    [InlineData(true, 0f, 100f, true, -120f, 20f)]
    public void A_press_on_the_track_jumps_to_that_point(bool vertical, float min, float max, bool whole, float along, float expected)
    {
        // Worked row: a press at 64 is (64 + 200) / 400 = 0.66 of the track, 6.6 in a range of 0
        // to 10, and whole numbers make it 7.
        var s = Make(min, max, whole, vertical);
        h.ClickWorld(vertical ? new Vector2(0, along) : new Vector2(along, 0));
        Assert.Equal(expected, s.value, 3);
        // One press must give exactly one notification, already rounded.
        Assert.Equal(new[] { expected }, changes.Select(v => MathF.Round(v, 3)));
        // the handle sits at the value, the fill reaches it
        var n = (expected - min) / (max - min);
        // Computed from the rounded value, not the press point: for value 7 the handle sits at 80
        // rather than 64, and the fill is 280 long.
        var at = -200 + 400 * n;
        Assert.Equal(at, vertical ? s.handleRect!.localPosition.Y : s.handleRect!.localPosition.X, 2);
        Assert.Equal(400 * n, vertical ? s.fillRect!.size.Y : s.fillRect!.size.X, 2);
    }

    [Fact]
    public void A_drag_past_the_end_stops_at_the_maximum()
    {
        var s = Make(0, 1, false, false);
        // The track ends at 200, so the last 400 units of the drag lie beyond the maximum.
        h.DragWorld(new Vector2(-100, 0), new Vector2(600, 0));
        Assert.Equal(1f, s.value);
        // Comparing with the sorted list proves the value never went back during the drag.
        Assert.Equal(changes.OrderBy(v => v), changes);
        Assert.Equal(1f, changes[^1]);
    }

    [Fact]
    public void Grabbing_the_handle_moves_it_by_the_drag_without_a_jump()
    {
        var s = Make(0, 1, false, false);
        // Set quietly, so changes holds only what the drag causes.
        s.SetValueWithoutNotify(0.5f);
        // the handle (40 wide) is centred at x 0: grab it 10 to the right of its centre
        h.DragWorld(new Vector2(10, 0), new Vector2(110, 0));
        // 100 units of drag are a quarter of the track, so 0.5 becomes 0.75. Had the press jumped
        // to the pointer, the value would start at 0.525 and end at 0.775, which the 0.76 limit
        // below catches.
        Assert.Equal(0.75f, s.value, 3);
        Assert.DoesNotContain(changes, v => v > 0.76f || v < 0.5f);
    }

    [Fact]
    public void An_unusable_slider_ignores_the_pointer()
    {
        var s = Make(0, 1, false, false);
        s.interactable = false;
        // On a usable slider this click would give 0.75.
        h.ClickWorld(new Vector2(100, 0));
        h.DragWorld(new Vector2(-100, 0), new Vector2(150, 0));
        Assert.Equal(0f, s.value);
        Assert.Empty(changes);
        Assert.Equal(s.disabledTint, s.targetGraphic!.tint);
    }

    [Fact]
    public void Values_set_in_code_are_clamped_and_notify_only_on_change()
    {
        var s = Make(0, 10, true, false);
        s.value = 3.4f;
        s.value = 3.2f; // rounds to the same 3
        s.value = 42;
        // The quiet change to 5 is why 10 appears twice in the list: going back to the end is a
        // change again and is reported.
        s.SetValueWithoutNotify(5);
        s.normalizedValue = 2; // beyond the end
        // Lowering the maximum pulls the value from 10 to 4 and reports it like any other change.
        s.maxValue = 4; // the value follows a shrinking range
        Assert.Equal(new[] { 3f, 10f, 10f, 4f }, changes);
        Assert.Equal(4f, s.value);
    }
}

public sealed class ToggleTests : EngineTest
{
    [Fact]
    public void Clicks_flip_the_state_and_show_the_check_mark_while_on()
    {
        var t = Toggle.Create(null, 60, Color.white, Color.black, "Sound", 200);
        var seen = new List<bool>();
        t.onValueChanged += seen.Add;
        h.Step();
        // The check mark is shown by enabling its graphic, so enabled has to follow isOn.
        Assert.False(t.graphic!.enabled);
        h.ClickWorld(Vector2.Zero);
        Assert.True(t.isOn);
        Assert.True(t.graphic.enabled);
        // the caption is part of the toggle
        h.ClickWorld(new Vector2(100, 0));
        Assert.False(t.isOn);
        Assert.False(t.graphic.enabled);
        Assert.Equal(new[] { true, false }, seen);
    }

    [Fact]
    public void An_unusable_toggle_keeps_its_state_and_code_can_set_it_quietly()
    {
        var t = Toggle.Create(null, 60, Color.white, Color.black);
        var seen = new List<bool>();
        t.onValueChanged += seen.Add;
        t.interactable = false;
        h.ClickWorld(Vector2.Zero);
        Assert.False(t.isOn);
        // The quiet setter skips the event but still updates the check mark, without a step in
        // between.
        t.SetIsOnWithoutNotify(true);
        Assert.True(t.graphic!.enabled);
        t.isOn = true; // no change, no event
        Assert.Empty(seen);
    }
}

public sealed class TextFieldTests : EngineTest
{
    private readonly TextField field;
    private readonly List<string> changes = new();
    private readonly List<string> ended = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so the field starts empty and unfocused and
    /// both lists start clear.
    /// </summary>
    public TextFieldTests()
    {
        field = TextField.Create(null, new Vector2(400, 60), 32, "Name");
        field.onValueChanged += changes.Add;
        field.onEndEdit += ended.Add;
        h.Step();
    }

    /// <summary>
    /// The click also places the caret by its position, so tests focus first and type afterwards
    /// when the caret matters.
    /// </summary>
    private void Focus() => h.ClickWorld(Vector2.Zero);

    /// <summary>
    /// The modifier travels on the key event itself, and the step is what makes the field handle
    /// it.
    /// </summary>
    private void Ctrl(Key key)
    {
        h.backend.HeadlessInput.Enqueue(new InputEvent(InputEventKind.KeyDown, Vector2.Zero, key, ctrl: true));
        h.Step();
    }

    private string Clipboard { get => h.backend.Window.ClipboardText; set => h.backend.Window.ClipboardText = value; }

    /// <summary>Keys by letter: B backspace, D delete, L left, R right, H home, E end; "+x" types x.</summary>
    private void Keys(string script)
    {
        // Steps are split at commas, so a script cannot type a comma; an unknown letter throws
        // instead of being skipped.
        foreach (var step in script.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step.StartsWith('+')) { h.Type(step[1..]); continue; }
            h.PressKey(step switch
            {
                "B" => Key.Backspace, "D" => Key.Delete, "L" => Key.Left, "R" => Key.Right, "H" => Key.Home, "E" => Key.End,
                _ => throw new ArgumentException(step),
            });
        }
    }

    [Theory]
    [InlineData("B", "ab", 2)]
    [InlineData("L,L,B", "bc", 0)]
    [InlineData("H,D", "bc", 0)]
    [InlineData("L,D", "ab", 2)]
    [InlineData("H,R,+X", "aXbc", 2)]
    [InlineData("H,L,B", "abc", 0)]
    [InlineData("E,B,B,B,B,B", "", 0)]
    [InlineData("L,L,L,L,R,R,R,R,+!", "abc!", 4)]
    public void Editing_keys_change_the_text_at_the_caret(string keys, string text, int caret)
    {
        Focus();
        // The caret is now at 3, after the c. For "L,L,B" it moves to 1 and backspace removes the
        // a, leaving "bc" with the caret at 0. Keys that would pass either end do nothing: four
        // lefts stop at 0, and four rights stop at 3.
        h.Type("abc");
        Keys(keys);
        Assert.Equal(text, field.text);
        Assert.Equal(caret, field.caretPosition);
        // The last reported text must match the field, so an edit without a notification would
        // fail here.
        Assert.Equal(field.text, changes.LastOrDefault() ?? "");
    }

    [Fact]
    public void Typing_needs_the_focus_a_click_gives()
    {
        // Without focus the text is dropped, not kept for later: it does not appear after the
        // click either.
        h.Type("lost");
        Assert.Equal("", field.text);
        Focus();
        Assert.True(field.isFocused);
        h.Type("héllo");
        Assert.Equal("héllo", field.text);
        // Typing reports once per character, not once per call.
        Assert.Equal(5, changes.Count);
        Assert.False(field.placeholder!.enabled);
    }

    [Fact]
    public void Characters_are_edited_whole_even_in_two_halves_or_with_accents()
    {
        Focus();
        h.Type("a\U0001F600e\u0301"); // an emoji (a surrogate pair) and e + combining acute
        Assert.Equal("a\U0001F600e\u0301", field.text);
        // Backspace takes the e and its accent together, two code units in one press.
        Keys("B");
        Assert.Equal("a\U0001F600", field.text);
        // Left steps over the whole emoji, so b lands between a and the emoji; End and backspace
        // then remove the emoji in one go.
        Keys("L,+b,E,B");
        Assert.Equal("ab", field.text);
        Assert.DoesNotContain(field.text, char.IsSurrogate);
    }

    [Fact]
    public void The_character_limit_holds_for_typing_pasting_and_code_and_never_splits_a_pair()
    {
        field.characterLimit = 5;
        Focus();
        h.Type("abcdefg");
        Assert.Equal("abcde", field.text);
        Clipboard = "xyz";
        // The field is full, so the paste adds nothing and replaces nothing.
        Ctrl(Key.V);
        Assert.Equal("abcde", field.text);
        // Lowering the limit cuts the existing text at once, without waiting for an edit.
        field.characterLimit = 3;
        Assert.Equal("abc", field.text);
        Keys("B");
        h.Type("\U0001F600"); // two code units do not fit in the one left
        Assert.Equal("ab", field.text);
        // The limit counts UTF-16 code units. Cutting at 3 would keep half of the emoji, so the
        // text ends before it, at "12".
        field.text = "12\U0001F6003";
        Assert.Equal("12", field.text);
    }

    [Fact]
    public void Paste_inserts_one_line_at_the_caret_and_copy_takes_the_text()
    {
        Focus();
        h.Type("ad");
        Keys("L");
        // The line break becomes one space and so does the tab, giving the four characters "b c ".
        // Inserted at caret 1 they move it to 5.
        Clipboard = "b\r\nc\t";
        Ctrl(Key.V);
        Assert.Equal("ab c d", field.text);
        Assert.Equal(5, field.caretPosition);
        // Emptied first, so the text found afterwards can only come from the copy.
        Clipboard = "";
        // Nothing is selected, so copy takes the whole text, and cut below empties the field.
        Ctrl(Key.C);
        Assert.Equal("ab c d", Clipboard);
        Ctrl(Key.X);
        Assert.Equal("", field.text);
        Assert.Equal("ab c d", Clipboard);
    }

    [Fact]
    public void A_password_shows_bullets_and_cannot_be_copied_out()
    {
        field.passwordMode = true;
        Focus();
        h.Type("pa\U0001F600s");
        Assert.Equal("pa\U0001F600s", field.text);
        // Four bullets for five code units: the emoji counts as one character.
        Assert.Equal("\u2022\u2022\u2022\u2022", field.textComponent!.text);
        Assert.DoesNotContain(h.backend.HeadlessRenderer.LastFrameTexts, t => t.Contains('p'));
        // A marker text: it must survive both keys, and cut must not delete the password either.
        Clipboard = "untouched";
        Ctrl(Key.C);
        Ctrl(Key.X);
        Assert.Equal("untouched", Clipboard);
        Assert.Equal("pa\U0001F600s", field.text);
    }

    [Fact]
    public void Enter_a_click_elsewhere_or_disabling_ends_the_edit()
    {
        var submitted = new List<string>();
        field.onSubmit += submitted.Add;
        Focus();
        h.Type("one");
        h.PressKey(Key.Enter);
        Assert.False(field.isFocused);
        // Enter has taken the focus away, so this letter goes nowhere.
        h.Type("x");
        Assert.Equal("one", field.text);
        Focus();
        h.Click(10, 10); // empty canvas far from the field
        Assert.False(field.isFocused);
        Focus();
        // Deactivating ends the edit immediately; the focus is checked with no step between.
        field.gameObject.SetActive(false);
        Assert.Null(host.events.keyboardFocus);
        // Enter alone submits, while each of the three ways of leaving the field reports an end of
        // edit.
        Assert.Equal(new[] { "one" }, submitted);
        Assert.Equal(new[] { "one", "one", "one" }, ended);
    }

    [Fact]
    public void Long_text_scrolls_inside_the_box_and_keeps_the_caret_in_view()
    {
        Focus();
        // 80 characters at 17.6 units are 1408 wide, far more than the 400-wide field holds.
        h.Type(new string('w', 80));
        var view = field.viewport!.size.X;
        var label = field.textComponent!.transform;
        var caretX = field.caretImage!.transform.localPosition.X;
        Assert.True(label.localPosition.X < -view, "the start of the text has scrolled out to the left");
        // The caret position is relative to the middle of the viewport, so half its width either
        // way is the visible range.
        Assert.InRange(caretX, -view / 2, view / 2);
        Assert.True(field.caretImage.enabled);
        Assert.Equal(new Vector2(400, 60), field.transform.size);
        // The label keeps the viewport's width while its text overflows; scrolling moves the label
        // and does not resize it.
        Assert.Equal(new Vector2(view, 60), label.size);
        // Home must undo the scroll completely and bring the caret back to the left edge.
        Keys("H");
        Assert.Equal(0, label.localPosition.X);
        Assert.InRange(field.caretImage.transform.localPosition.X, -view / 2, -view / 2 + 10);
    }

    [Fact]
    public void A_click_puts_the_caret_at_the_nearest_character_edge()
    {
        field.text = "abcdef";
        // the headless renderer gives every character 0.55 em: 17.6 units at size 32
        var left = -field.viewport!.size.X / 2;
        // 2.3 characters in is nearer to edge 2 than to edge 3.
        h.ClickWorld(new Vector2(left + 17.6f * 2.3f, 0));
        Assert.Equal(2, field.caretPosition);
        // 5.8 rounds to 6, the position after the last character.
        h.ClickWorld(new Vector2(left + 17.6f * 5.8f, 0));
        Assert.Equal(6, field.caretPosition);
    }

    [Fact]
    public void An_unusable_field_takes_no_focus()
    {
        field.interactable = false;
        // The click lands on the field but is ignored, so the typed letter has no receiver.
        Focus();
        h.Type("x");
        Assert.False(field.isFocused);
        Assert.Equal("", field.text);
    }
}

public sealed class ScrollViewTests : EngineTest
{
    private const float RowHeight = 100;

    /// <summary>A 400 x 300 list of ten 100-tall rows (1000 tall): it can scroll 700.</summary>
    private (ScrollView view, List<Transform> rows) List(int rows = 10, float rowHeight = RowHeight)
    {
        var sv = ScrollView.Create(null, new Vector2(400, 300));
        // Without inertia the content stays where a drag leaves it, which keeps the expected
        // offsets exact. The flick test turns it back on.
        sv.inertia = false;
        sv.content!.gameObject.AddComponent<ListLayout>();
        var list = new List<Transform>();
        for (var i = 0; i < rows; i++)
        {
            var row = new GameObject("row" + i, sv.content);
            row.transform.size = new Vector2(400, rowHeight);
            row.AddComponent<Image>();
            list.Add(row.transform);
        }
        // The step runs the layout that places the rows and sizes the content; positions read
        // earlier would not be final.
        h.Step();
        return (sv, list);
    }

    [Fact]
    public void Rows_stack_from_the_top_of_the_viewport()
    {
        var (sv, rows) = List();
        Assert.Equal(1000, sv.content!.size.Y);
        // The viewport is 300 tall and centred, so its top is at 150. The first row's centre lies
        // 50 below that and the tenth's 950 below.
        Assert.Equal(150 - 50, rows[0].position.Y, 3);
        Assert.Equal(150 - 950, rows[9].position.Y, 3);
        // Vertically 1 means the top and 0 the bottom, the reverse of scrollOffset.Y, which grows
        // downwards through the list.
        Assert.Equal(1f, sv.verticalNormalizedPosition);
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_pointer_and_stops_at_the_ends()
    {
        var (sv, rows) = List();
        h.DragWorld(new Vector2(0, -100), new Vector2(0, 100));
        // Pulling the content up by 200 reveals what lies below, so the offset rises by 200 and
        // the first row moves from 100 to 300.
        Assert.Equal(200, sv.scrollOffset.Y, 2);
        Assert.Equal(300, rows[0].position.Y, 2);
        Assert.Equal(1 - 200f / 700, sv.verticalNormalizedPosition, 3);
        // Two more drags of 280 would bring the offset to 760, so the content has to stop at 700.
        h.DragWorld(new Vector2(0, -140), new Vector2(0, 140), 0.2f);
        h.DragWorld(new Vector2(0, -140), new Vector2(0, 140), 0.2f);
        Assert.Equal(700, sv.scrollOffset.Y, 2);
        Assert.Equal(0f, sv.verticalNormalizedPosition, 3);
        // the last row's bottom edge rests on the viewport's bottom edge
        Assert.Equal(-150 + 50, rows[9].position.Y, 2);
        // Three drags are needed on the way back: two cover only 560 of the 700.
        h.DragWorld(new Vector2(0, 140), new Vector2(0, -140), 0.2f);
        h.DragWorld(new Vector2(0, 140), new Vector2(0, -140), 0.2f);
        h.DragWorld(new Vector2(0, 140), new Vector2(0, -140), 0.2f);
        Assert.Equal(0, sv.scrollOffset.Y, 2);
    }

    [Fact]
    public void The_wheel_scrolls_by_steps_within_the_ends()
    {
        var (sv, _) = List();
        // Wheel events carry a pixel position, and this one keeps the pointer over the list.
        var px = h.PxOfWorld(Vector2.Zero);
        void Wheel(float amount) { h.backend.HeadlessInput.Enqueue(new InputEvent(InputEventKind.Wheel, px, wheel: amount)); h.Step(); }
        Wheel(-1);
        Wheel(-2);
        // Negative amounts scroll down, and the amounts add up: 1 and 2 make three steps.
        Assert.Equal(3 * sv.scrollSensitivity, sv.scrollOffset.Y, 2);
        Wheel(10);
        Assert.Equal(0, sv.scrollOffset.Y);
        Wheel(-100);
        Assert.Equal(700, sv.scrollOffset.Y);
    }

    [Fact]
    public void The_scrollbar_and_the_normalized_position_drive_each_other()
    {
        var (sv, rows) = List();
        var bar = sv.verticalScrollbar!;
        // The handle's share is the visible part of the content, 300 / 1000.
        Assert.Equal(0.3f, bar.size, 3);
        Assert.Equal(1f, bar.value);
        sv.verticalNormalizedPosition = 0;
        Assert.Equal(700, sv.scrollOffset.Y, 2);
        Assert.Equal(0f, bar.value);
        // the handle rests at the bottom of the bar
        Assert.Equal(-bar.transform.size.Y / 2 + bar.handleRect!.size.Y / 2, bar.handleRect.localPosition.Y, 2);
        // Setting the bar moves the content directly, with no step needed: half of 700 is 350.
        bar.value = 0.5f;
        Assert.Equal(350, sv.scrollOffset.Y, 2);
        Assert.Equal(150 - 50 + 350, rows[0].position.Y, 2);
    }

    [Fact]
    public void Content_that_fits_does_not_scroll_and_hides_the_bar()
    {
        // Two rows are 200 tall in a 300-tall viewport, so the scroll range is zero. The
        // normalized position must still read 1.
        var (sv, _) = List(rows: 2);
        h.DragWorld(new Vector2(0, 50), new Vector2(0, 120));
        Assert.Equal(Vector2.Zero, sv.scrollOffset);
        Assert.Equal(1f, sv.verticalNormalizedPosition);
        Assert.False(sv.verticalScrollbar!.gameObject.activeSelf);
    }

    [Fact]
    public void A_button_in_a_row_clicks_but_a_drag_over_it_scrolls()
    {
        var (sv, rows) = List();
        var clicks = 0;
        var button = rows[1].gameObject.AddComponent<Button>();
        button.onClick += () => clicks++;
        h.ClickWorld(rows[1].position.AsVector2());
        Assert.Equal(1, clicks);
        // Press and release both involve the button's row, but moving 120 units turns the press
        // into a scroll, so the click count stays at 1.
        h.DragWorld(rows[1].position.AsVector2(), rows[1].position.AsVector2() + new Vector2(0, 120));
        Assert.Equal(1, clicks);
        Assert.Equal(120, sv.scrollOffset.Y, 2);
    }

    [Fact]
    public void A_row_scrolled_out_of_view_does_not_catch_presses_meant_for_what_is_under_it()
    {
        // a header drawn before the list, just above it: the first row slides over it when scrolled
        var header = Box("header", new Vector2(0, 200), new Vector2(400, 100));
        var headerClicks = 0;
        header.AddComponent<Button>().onClick += () => headerClicks++;
        // Created after the header, so its rows lie on top. Without clipping to the viewport the
        // scrolled row would take the press.
        var (sv, rows) = List();
        var rowClicks = 0;
        rows[0].gameObject.AddComponent<Button>().onClick += () => rowClicks++;
        // The header covers y 150 to 250, just above the viewport. An offset of 100 lifts the
        // first row's centre from 100 to 200, exactly over it.
        sv.scrollOffset = new Vector2(0, 100);
        h.Step();
        Assert.Equal(200, rows[0].position.Y, 2);
        h.ClickWorld(new Vector2(0, 200));
        Assert.Equal(1, headerClicks);
        Assert.Equal(0, rowClicks);
        // The counter-check: back inside the viewport the same row does take the click.
        sv.scrollOffset = Vector2.Zero;
        h.Step();
        h.ClickWorld(rows[0].position.AsVector2());
        Assert.Equal(1, rowClicks);
    }

    [Fact]
    public void A_horizontal_list_scrolls_sideways_and_its_position_can_be_tweened()
    {
        var sv = ScrollView.Create(null, new Vector2(400, 120), vertical: false, horizontal: true);
        sv.inertia = false;
        var layout = sv.content!.gameObject.AddComponent<ListLayout>();
        layout.horizontal = true;
        layout.spacing = 20;
        for (var i = 0; i < 5; i++) new GameObject("cell" + i, sv.content).transform.size = new Vector2(180, 120);
        h.Step();
        Assert.Equal(5 * 180 + 4 * 20, sv.content.size.X);
        // Horizontally the start of the list is 0, unlike the vertical position, which starts at
        // 1.
        Assert.Equal(0f, sv.horizontalNormalizedPosition);
        h.DragWorld(new Vector2(100, 0), new Vector2(-100, 0));
        Assert.Equal(200, sv.scrollOffset.X, 2);
        sv.horizontalScrollbar!.value = 1;
        // The content is 980 wide and the viewport 400, which leaves 580 to scroll.
        Assert.Equal(580, sv.scrollOffset.X, 2);
        Tweens.To(() => sv.horizontalNormalizedPosition, v => sv.horizontalNormalizedPosition = v, 0, 0.2f, sv);
        // Runs past the tween's 0.2 seconds so that its end value has been applied.
        h.StepSeconds(0.3f);
        Assert.Equal(0, sv.scrollOffset.X, 2);
        Assert.Equal(0f, sv.horizontalScrollbar.value, 3);
    }

    [Fact]
    public void A_flick_glides_on_after_release_and_a_held_drag_does_not()
    {
        var (sv, _) = List();
        sv.inertia = true;
        h.DragWorld(new Vector2(0, -100), new Vector2(0, 0), 0.1f);
        // The content follows the pointer until release, so whatever is added after this point is
        // the glide.
        var atRelease = sv.scrollOffset.Y;
        Assert.True(h.StepUntil(() => sv.velocity == Vector2.Zero, 5), "the glide slows to a stop");
        Assert.True(sv.scrollOffset.Y > atRelease + 20, $"glided from {atRelease} to {sv.scrollOffset.Y}");
        Assert.InRange(sv.scrollOffset.Y, 0, 700);

        sv.scrollOffset = Vector2.Zero;
        h.DragWorld(new Vector2(0, -100), new Vector2(0, 0), 0.1f, release: false);
        // The pointer rests while still pressed, and the speed of the drag must have died away
        // before the release.
        h.StepSeconds(0.3f);
        // Released where the drag ended, so the event itself adds no movement.
        h.backend.HeadlessInput.Enqueue(new InputEvent(InputEventKind.PointerUp, h.PxOfWorld(Vector2.Zero)));
        h.Step();
        var held = sv.scrollOffset.Y;
        h.StepSeconds(0.5f);
        Assert.Equal(held, sv.scrollOffset.Y);
    }
}

internal static class VectorExtensions
{
    /// <summary>
    /// Drops Z, so a row's world position can be used as a pointer target.
    /// </summary>
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}
