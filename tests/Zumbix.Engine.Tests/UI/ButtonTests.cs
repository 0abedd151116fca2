/*
 * Checks when a button raises onClick and how the tint of its image follows its state. The
 * constructor sets up a 200 by 80 button centred on the world origin, so a pointer at Vector2.Zero
 * hits it, and counts its clicks in a field that the tests compare.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Engine.Tests.Support;

namespace Zumbix.Engine.Tests.UI;

public sealed class ButtonTests : EngineTest
{
    private readonly Button button;
    private readonly Image image;
    private int clicks;

    public ButtonTests()
    {
        var o = Box("button", Vector2.Zero, new Vector2(200, 80));
        image = o.GetComponent<Image>().NotNull();
        button = o.AddComponent<Button>();
        button.onClick += () => clicks++;
    }

    [Fact]
    public void A_click_raises_onClick_while_interactable()
    {
        h.ClickWorld(Vector2.Zero);
        button.interactable = false;
        h.ClickWorld(Vector2.Zero);
        // Calling Click from code obeys interactable just like the pointer does, so of three
        // attempts one counts.
        button.Click();
        Assert.Equal(1, clicks);
        Assert.Equal(button.disabledTint, image.tint);
    }

    [Fact]
    public void A_switched_off_button_does_not_click()
    {
        button.enabled = false;
        button.Click();
        h.ClickWorld(Vector2.Zero);
        // Enabling the button again leaves the inactive game object as the one thing that can stop
        // the next click.
        button.enabled = true;
        button.gameObject.SetActive(false);
        button.Click();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void The_tint_follows_hover_and_press_and_resets_when_disabled()
    {
        var px = h.PxOfWorld(Vector2.Zero);
        h.backend.HeadlessInput.Enqueue(new InputEvent(InputEventKind.PointerMove, px));
        h.Step();
        Assert.Equal(button.hoverTint, image.tint);
        h.backend.HeadlessInput.Enqueue(new InputEvent(InputEventKind.PointerDown, px));
        h.Step();
        Assert.Equal(button.pressedTint, image.tint);
        // The reset has to happen during deactivation itself: no frame is stepped before the
        // check, although the pointer is still held down on the button.
        button.gameObject.SetActive(false);
        Assert.Equal(button.normalTint, image.tint);
    }

    [Fact]
    public void RemoveAllListeners_drops_every_binding()
    {
        button.RemoveAllListeners();
        button.Click();
        Assert.Equal(0, clicks);
    }
}
