/*
 * Checks that GlyphSets.Drawable turns the no-break spaces U+00A0, U+202F and U+2007 into plain
 * spaces before text is drawn.
 */
using Zumbix.Engine;

namespace Zumbix.Engine.Tests.Backends;

public sealed class GlyphSetsTests
{
    [Theory]
    [InlineData("Version du jeu\u00A0: 1.0.0", "Version du jeu : 1.0.0")]
    [InlineData("Bienvenue\u202F!", "Bienvenue !")]
    [InlineData("1\u2007000\u00A0pièces", "1 000 pièces")]
    [InlineData("plain text", "plain text")]
    public void No_break_spaces_are_drawn_as_spaces(string text, string drawn) =>
        Assert.Equal(drawn, GlyphSets.Drawable(text));

    [Fact]
    public void Text_without_them_is_passed_on_as_it_is_and_text_with_them_is_copied_once()
    {
        var plain = "Notez cette version";
        Assert.Same(plain, GlyphSets.Drawable(plain));
        var spaced = "Notez cette version\u00A0: +100";
        // Assert.Same compares references, so the second call must return the string made by the
        // first, not an equal copy.
        Assert.Same(GlyphSets.Drawable(spaced), GlyphSets.Drawable(spaced));
    }
}
