using Zumbix.Game.Shell;

namespace Zumbix.Game.Tests.Localization;

/// <summary>Arabic as the glyph drawer must receive it: contextual forms, right-to-left lines, numbers and Latin kept readable.</summary>
public sealed class ArabicShaperTests
{
    [Theory]
    // seen, lam-alef (final, after a joining letter), meem isolated after the ligature
    [InlineData("سلام", "\uFEE1\uFEFC\uFEB3")]
    [InlineData("لا", "\uFEFB")]
    // meem initial, reh final, hah initial after a letter that does not join forward, beh medial, alef final
    [InlineData("مرحبا", "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3")]
    // only right-joining letters: every one isolated
    [InlineData("دار", "\uFEAD\uFE8D\uFEA9")]
    // beh initial joins the lam-alef, which takes its final form
    [InlineData("بلا", "\uFEFC\uFE91")]
    // lam-alef with hamza above, madda and hamza below
    [InlineData("لأ", "\uFEF7")]
    [InlineData("سلآم", "\uFEE1\uFEF6\uFEB3")]
    [InlineData("لإ", "\uFEF9")]
    // a haraka neither joins nor breaks joining, and stays drawn after its letter
    [InlineData("بَب", "\uFE90\uFE91\u064E")]
    [InlineData("لَا", "\uFEFB\u064E")]
    // hamza stands alone; the letter before it takes its final form, the one after it starts again
    [InlineData("جاء", "\uFE80\uFE8E\uFE9F")]
    [InlineData("بءب", "\uFE8F\uFE80\uFE8F")]
    // tatweel makes its neighbours join through it
    [InlineData("بـب", "\uFE90\u0640\uFE91")]
    public void Letters_take_their_contextual_forms_in_right_to_left_order(string logical, string display)
    {
        Assert.Equal(Hex(display), Hex(ArabicShaper.ToDisplay(logical)));
    }

    [Theory]
    // the number reads left to right at the line's left end, after the word read from the right
    [InlineData("المرحلة 12", "12 \uFE94\uFEE0\uFEA3\uFEAE\uFEE4\uFEDF\uFE8D")]
    [InlineData("السعر 1,500", "1,500 \uFEAE\uFECC\uFEB4\uFEDF\uFE8D")]
    // Latin and a number after it stay one left-to-right run
    [InlineData("سلام Zumbix 2", "Zumbix 2 \uFEE1\uFEFC\uFEB3")]
    // a number before a Latin word is its own run
    [InlineData("سلام 2024 Zumbix", "Zumbix 2024 \uFEE1\uFEFC\uFEB3")]
    // a number at the start of the logical line ends up at its right end
    [InlineData("3 لا", "\uFEFB 3")]
    // brackets around right-to-left text are mirrored
    [InlineData("(نعم)", "(\uFEE2\uFECC\uFEE7)")]
    // each line is ordered on its own
    [InlineData("لا\nسلام", "\uFEFB\n\uFEE1\uFEFC\uFEB3")]
    // a line that starts with a Latin word is still read from the right
    [InlineData("Zumbix لا", "\uFEFB Zumbix")]
    public void Lines_read_right_to_left_with_numbers_and_latin_kept_left_to_right(string logical, string display)
    {
        Assert.Equal(Hex(display), Hex(ArabicShaper.ToDisplay(logical)));
    }

    [Theory]
    [InlineData("Score 12!")]
    [InlineData("name@example.com")]
    [InlineData("Привет, мир")]
    [InlineData("")]
    public void Text_without_right_to_left_letters_is_left_alone(string text)
    {
        Assert.Same(text, ArabicShaper.ToDisplay(text));
    }

    private static string Hex(string s) => string.Join(" ", s.Select(c => c < 128 ? c.ToString() : $"{(int)c:X4}"));
}
