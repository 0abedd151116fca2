/*
 * Checks which button or text field holds the keyboard focus and where key presses end up.
 * ButtonAt builds buttons that write their name to the inherited log when clicked, while keys
 * collects what arrives at KeyPressed, that is, the keys nothing in the interface has used.
 * Comparing the two shows who took a key. Most tests step one frame after building the layout and
 * then send keys through h.PressKey.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Engine.Tests.Support;

namespace Zumbix.Engine.Tests.UI;

/// <summary>Keyboard focus: Tab order, what takes the focus, Enter and Space, key handlers.</summary>
public sealed class FocusTests : EngineTest
{
    private readonly List<string> keys = new();

    public FocusTests() { host.events.KeyPressed += k => keys.Add(k.ToString()); }

    private Button ButtonAt(string name, Vector2 centre, Transform? parent = null)
    {
        var go = Box(name, centre, new Vector2(120, 60), parent);
        var label = new GameObject("Caption", go.transform).AddComponent<Label>();
        label.transform.size = new Vector2(100, 40);
        // A child is hit before its parent, so the caption gives up pointer hits to keep the
        // button's own image the topmost thing at its centre.
        label.raycastTarget = false;
        var b = go.AddComponent<Button>();
        b.onClick += () => log.Add(name);
        return b;
    }

    /// <summary>
    /// Null while no button has the focus.
    /// </summary>
    private string? Focused => host.events.focusedButton?.gameObject.name;

    // a grid of buttons laid out out of order in the tree: reading order is top row first, left to right
    private void Grid()
    {
        ButtonAt("bottom", new(0, -300));
        ButtonAt("topRight", new(150, 300));
        ButtonAt("middle", new(0, 0));
        ButtonAt("topLeft", new(-150, 310)); // a little higher, still the same row
    }

    /// <summary>
    /// Four buttons and five presses, so the last one shows the wrap. With no focus yet, Tab begins
    /// at the first button and Shift+Tab at the last. Creation order would put "bottom" first, so
    /// the order has to come from the positions.
    /// </summary>
    [Theory]
    [InlineData(false, "topLeft,topRight,middle,bottom,topLeft")]
    [InlineData(true, "bottom,middle,topRight,topLeft,bottom")]
    public void Tab_walks_the_buttons_in_reading_order_and_wraps(bool shift, string expected)
    {
        Grid();
        h.Step();
        var seen = new List<string?>();
        for (var i = 0; i < 5; i++) { h.PressKey(Key.Tab, shift); seen.Add(Focused); }
        Assert.Equal(expected, string.Join(",", seen));
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("inactive")]
    [InlineData("covered")]
    [InlineData("offCanvas")]
    public void Tab_skips_buttons_a_pointer_could_not_use(string how)
    {
        ButtonAt("a", new(0, 200));
        var b = ButtonAt("b", new(0, 0));
        ButtonAt("c", new(0, -200));
        // Each case makes b unusable in its own way. The blocker is made later and so lies above
        // b, covering all of its 120 by 60 units without reaching a or c, 200 units away. At y =
        // 1500 the button is far outside the layout area.
        switch (how)
        {
            case "disabled": b.interactable = false; break;
            case "inactive": b.gameObject.SetActive(false); break;
            case "covered": Box("blocker", new(0, 0), new Vector2(300, 100)); break;
            case "offCanvas": b.transform.position = new Vector3(0, 1500, 0); break;
        }
        h.Step();
        var seen = new List<string?>();
        for (var i = 0; i < 3; i++) { h.PressKey(Key.Tab); seen.Add(Focused); }
        Assert.Equal(new[] { "a", "c", "a" }, seen);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_and_space_press_the_focused_button_and_nothing_else(Key key)
    {
        Grid();
        h.Step();
        h.PressKey(key);
        Assert.Empty(log);
        Assert.Equal(new[] { key.ToString() }, keys); // without a focus the key goes on to the game
        h.PressKey(Key.Tab);
        h.PressKey(Key.Tab);
        // Two Tabs lead to the second button in reading order, topRight. The focused button uses
        // up the key, and the Tabs were used as well, so keys still holds the single entry from
        // before.
        h.PressKey(key);
        Assert.Equal(new[] { "topRight" }, log);
        Assert.Single(keys);
    }

    [Fact]
    public void A_button_that_becomes_unusable_loses_the_focus_and_is_not_pressed()
    {
        var a = ButtonAt("a", new(0, 100));
        ButtonAt("b", new(0, -100));
        h.Step();
        h.PressKey(Key.Tab);
        Assert.True(a.isFocused);
        // The focus must be dropped by this assignment itself, as no frame is stepped before the
        // check. The next Tab then passes over a and finds b.
        a.interactable = false;
        Assert.Null(host.events.focusedButton);
        h.PressKey(Key.Enter);
        Assert.Empty(log);
        h.PressKey(Key.Tab);
        Assert.Equal("b", Focused);
    }

    [Fact]
    public void The_focus_ring_shows_while_focused_and_a_pointer_press_takes_it_away()
    {
        var a = ButtonAt("a", new(0, 100));
        h.Step();
        h.PressKey(Key.Tab);
        // The ring is a child object of the button, looked up by name after the focus has arrived.
        var ring = a.transform.Children.Select(c => c.gameObject).Single(o => o.name == "FocusRing");
        Assert.True(ring.activeSelf);
        Assert.NotEqual(a.normalTint, a.targetGraphic!.tint);
        // There is no element at this point: pressing on nothing takes the focus away too.
        h.ClickWorld(new Vector2(300, -500));
        Assert.Null(host.events.focusedButton);
        Assert.False(ring.activeSelf);
        Assert.Equal(a.normalTint, a.targetGraphic.tint);
    }

    [Fact]
    public void A_disabled_button_is_dimmed_with_its_caption_and_takes_no_hover()
    {
        var a = ButtonAt("a", new(0, 0));
        var caption = a.GetComponentInChildren<Label>()!;
        h.Step();
        a.interactable = false;
        // The pointer arrives while the button is disabled, so it must neither change the tint now
        // nor be remembered as a hover when the button is enabled again.
        h.backend.HeadlessInput.Enqueue(new InputEvent(InputEventKind.PointerMove, h.PxOfWorld(Vector2.Zero)));
        h.Step();
        Assert.Equal(a.disabledTint, a.targetGraphic!.tint);
        Assert.Equal(a.disabledContentTint, caption.tint);
        a.interactable = true;
        Assert.Equal(Color.white, caption.tint);
        Assert.Equal(a.normalTint, a.targetGraphic.tint); // the pointer came while it was off: no hover now
    }

    /// <summary>
    /// Logs each key it is offered before deciding, so the log shows who was asked; returning true
    /// for the wanted key stops it from going further.
    /// </summary>
    private sealed class Catcher(List<string> log, string id, Key wanted) : Component, IKeyHandler
    {
        public bool OnKeyPressed(Key key, bool shift) { log.Add($"{id}:{key}"); return key == wanted; }
    }

    [Fact]
    public void Key_handlers_hear_keys_before_the_game_and_the_last_added_first()
    {
        var first = Make("first").AddComponent(new Catcher(log, "first", Key.Left));
        var second = Make("second").AddComponent(new Catcher(log, "second", Key.Escape));
        host.events.AddKeyHandler(first);
        host.events.AddKeyHandler(second);
        // Escape is taken by second, so first does not hear of it. Left is passed on by second and
        // taken by first, and Up is wanted by neither and reaches the game. Once second is
        // disabled it is skipped, so the last Escape goes through first to the game.
        h.PressKey(Key.Escape);
        h.PressKey(Key.Left);
        h.PressKey(Key.Up);
        second.enabled = false;
        h.PressKey(Key.Escape);
        Assert.Equal(new[] { "second:Escape", "second:Left", "first:Left", "second:Up", "first:Up", "first:Escape" }, log);
        Assert.Equal(new[] { "Up", "Escape" }, keys);
    }

    [Fact]
    public void Tab_moves_through_text_fields_too_and_typing_lands_in_the_focused_one()
    {
        var go = Box("field", new(0, 100), new Vector2(300, 60));
        var field = go.AddComponent<TextField>();
        ButtonAt("ok", new(0, -100));
        h.Step();
        // The field lies above the button, so it comes first in Tab order. The second Tab must
        // move the focus on instead of being typed, which is why the text is still "ab".
        h.PressKey(Key.Tab);
        Assert.True(field.isFocused);
        h.Type("ab");
        h.PressKey(Key.Tab);
        Assert.False(field.isFocused);
        Assert.Equal("ok", Focused);
        Assert.Equal("ab", field.text);
    }
}
