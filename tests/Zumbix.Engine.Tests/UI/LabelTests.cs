/*
 * Checks how a text label breaks, shrinks and transforms its caption to suit its box. The tests
 * build a label through LabelOf, advance the engine with h.Step, then compare the strings the
 * headless renderer drew in that frame and the font size the label reports. Layout results are
 * read only after a step, so a changed property needs another step before it is checked.
 * ShrinkFloor and DisplayTransform are static on Label, so they affect more than the label under
 * test.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Engine.Tests.Support;

namespace Zumbix.Engine.Tests.UI;

// The headless renderer measures 0.55 em a character, so a 20-unit font is 11 units a character.
public sealed class LabelTests : EngineTest
{
    private Label LabelOf(string text, float w, float hgt, float size, bool wrap, bool shrink)
    {
        var o = Make("label");
        o.transform.size = new Vector2(w, hgt);
        var l = o.AddComponent<Label>();
        l.text = text;
        l.fontSize = size;
        l.wrap = wrap;
        l.shrinkToFit = shrink;
        return l;
    }

    [Theory]
    [InlineData("Hello", 100, 50, 32, false, true, "Hello", 32f)]
    [InlineData("Hello world", 100, 50, 32, false, true, "Hello world", 16f)]   // shrinks until it fits
    [InlineData("Hello world wide", 100, 50, 32, false, true, "Hello world wide", 16f)] // never below half
    [InlineData("Hello world", 100, 50, 32, false, false, "Hello world", 32f)]
    [InlineData("one two three", 100, 200, 20, true, false, "one two|three", 20f)]
    [InlineData("abcdefghijkl", 50, 200, 20, true, false, "abcd|efgh|ijkl", 20f)]  // a long word breaks
    [InlineData("a\nb c", 300, 200, 20, true, false, "a|b c", 20f)]
    [InlineData("one two three four", 100, 30, 20, true, true, "one two three|four", 13.12f)] // too many lines for the height
    [InlineData("one two three", 0, 0, 20, true, true, "one two three", 20f)]       // no box: one line
    public void Lines_wrap_and_shrink_to_the_box(string text, float w, float hgt, float size, bool wrap, bool shrink, string lines, float rendered)
    {
        // Worked row: "Hello world" is 11 characters, 193.6 wide at size 32 but 96.8 at 16, so it
        // fits 100 only after shrinking. The 16 characters of "Hello world wide" still need 140.8
        // at 16, yet stop there because 16 is half of 32.
        var l = LabelOf(text, w, hgt, size, wrap, shrink);
        h.Step();
        // A wrapped caption reaches the renderer as one string per line; the bar in the test data
        // separates those lines.
        Assert.Equal(lines.Split('|'), h.backend.HeadlessRenderer.LastFrameTexts);
        Assert.Equal(rendered, l.renderedFontSize, 2);
    }

    // the floor is 20 canvas units on this portrait canvas (one pixel a unit)
    [Theory]
    [InlineData("Hello world wide", 100, 30, 32, 1f, "Hello world wide", 20f)]   // stops at the floor, too short a box for two lines
    [InlineData("Hello world wide", 100, 90, 32, 1f, "Hello|world|wide", 25.92f)] // breaks into lines rather than shrink past the floor
    [InlineData("Hello world", 100, 50, 32, 0.5f, "Hello world", 32f)]          // a scaled-down parent reaches the floor sooner
    [InlineData("Hello world wide", 100, 30, 16, 1f, "Hello world wide", 16f)]   // set under the floor: keeps its size
    [InlineData("Hello", 100, 50, 32, 1f, "Hello", 32f)]
    public void Captions_never_shrink_under_the_floor(string text, float w, float hgt, float size, float parentScale, string lines, float rendered)
    {
        // Set before the step, because the step lays the text out against this floor.
        Label.ShrinkFloor = (20, 12);
        var parent = Make("window");
        parent.transform.localScale = new Vector3(parentScale, parentScale, 1);
        var l = LabelOf(text, w, hgt, size, false, true);
        // The 0.5 row relies on the label taking the window's scale: 32 units are then drawn as
        // 16, already under the floor of 20, so the caption keeps 32 and overflows instead of
        // shrinking.
        l.transform.SetParent(parent.transform, false);
        h.Step();
        Assert.Equal(lines.Split('|'), h.backend.HeadlessRenderer.LastFrameTexts);
        Assert.Equal(rendered, l.renderedFontSize, 2);
    }

    [Fact]
    public void A_size_cap_draws_smaller_but_keeps_the_size_the_caption_fits_alone()
    {
        Label.ShrinkFloor = (20, 12);
        var l = LabelOf("Hi", 100, 50, 32, false, true);
        l.sizeCap = 24;
        h.Step();
        Assert.Equal(24f, l.renderedFontSize);
        Assert.Equal(32f, l.ownFittedSize);
        // renderedFontSize follows the cap while ownFittedSize stays at what the box alone allows.
        l.sizeCap = 10; // never under the floor either
        h.Step();
        Assert.Equal(20f, l.renderedFontSize);
    }

    [Fact]
    public void A_fitted_text_fits_its_box()
    {
        // At size 30 a character is 16.5 wide, so 12 fit in 200 and the sentence needs four lines,
        // far taller than 60. Shrinking is therefore certain.
        var l = LabelOf("the quick brown fox jumps over the lazy dog", 200, 60, 30, true, true);
        h.Step();
        var texts = h.backend.HeadlessRenderer.LastFrameTexts;
        var size = l.renderedFontSize;
        Assert.True(size < 30);
        // Half a unit of slack absorbs rounding in the width; the height check below allows a
        // quarter of the font size.
        Assert.All(texts, t => Assert.True(t.Length * 0.55f * size <= 200.5f, $"'{t}' is too wide at {size}"));
        Assert.True(texts.Count * size * l.lineSpacing <= 60 + size * 0.25f);
    }

    [Fact]
    public void Changing_the_text_lays_it_out_again()
    {
        var l = LabelOf("Hello world", 100, 50, 32, false, true);
        h.Step();
        // The size must return to 32, which shows that fitting starts again from fontSize and not
        // from the last shrunken size.
        l.text = "Hi";
        h.Step();
        Assert.Equal(new[] { "Hi" }, h.backend.HeadlessRenderer.LastFrameTexts);
        Assert.Equal(32f, l.renderedFontSize);
        // Null counts as no text: nothing is drawn and the step must not throw.
        l.text = null!;
        h.Step();
        Assert.Empty(h.backend.HeadlessRenderer.LastFrameTexts);
    }

    [Fact]
    public void The_display_transform_turns_logical_text_into_what_is_drawn()
    {
        Label.DisplayTransform = s => new string(s.Reverse().ToArray());
        // The transform is static, so it is cleared even when an assertion fails; otherwise later
        // labels would draw reversed.
        try
        {
            LabelOf("abc", 300, 50, 20, false, false);
            h.Step();
            Assert.Equal(new[] { "cba" }, h.backend.HeadlessRenderer.LastFrameTexts);
        }
        finally { Label.DisplayTransform = null; }
    }

    [Fact]
    public void Labels_take_no_pointer_hits_by_default()
    {
        var l = LabelOf("x", 100, 100, 20, false, false);
        Assert.False(l.raycastTarget);
        Assert.Null(host.events.Raycast(Vector2.Zero));
    }
}
