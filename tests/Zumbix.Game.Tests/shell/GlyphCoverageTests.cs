using System.Globalization;
using System.Text.Json;
using Zumbix.Engine;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Tests.Localization;

/// <summary>The faces the game draws with, shaped headlessly (HarfBuzz needs no window).</summary>
public sealed class GameFaces : IDisposable
{
    internal readonly TextShaper regular, bold;
    private readonly ShapingFace[] fallbacks;

    public GameFaces()
    {
        fallbacks = RaylibOptions.DefaultFallbackFontPaths.Select(ShapingFace.Read).ToArray();
        regular = new TextShaper(ShapingFace.Read(RaylibOptions.DefaultFontPath), fallbacks);
        bold = new TextShaper(ShapingFace.Read(RaylibOptions.DefaultBoldFontPath), fallbacks);
    }

    internal TextShaper For(TextFace face) => face == TextFace.Bold ? bold : regular;

    public void Dispose()
    {
        regular.Dispose();
        bold.Dispose();
        regular.Main.Dispose();
        bold.Main.Dispose();
        foreach (var f in fallbacks) f.Dispose();
    }
}

/// <summary>
/// Every text the game ships, shaped as the renderer shapes it: each character gets a glyph of some
/// face, and Arabic letters keep joining inside their words, with marks that take no room of their own.
/// </summary>
public sealed class GlyphCoverageTests(GameFaces faces) : IClassFixture<GameFaces>
{
    private static readonly Dictionary<string, Dictionary<string, string>> resource =
        JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, string>>>(File.ReadAllText(LanguageResource.DefaultPath))!;

    /// <summary>Names a player may type, in scripts none of the game's own texts use.</summary>
    private static readonly Dictionary<string, string> names = new()
    {
        ["chinese"] = "玩家小明", ["japanese"] = "プレイヤー山田", ["korean"] = "플레이어", ["emoji"] = "Sam 😀🎉👍",
        ["arabic"] = "محمد ٢٠٢٤", ["mixed"] = "李 & Zoë",
    };

    private static IReadOnlyDictionary<string, string> Texts(string set) => set switch
    {
        "English table" => Shell.Texts.English,
        "player names" => names,
        _ => resource[set],
    };

    public static TheoryData<string, TextFace> Sets()
    {
        var d = new TheoryData<string, TextFace>();
        foreach (var set in resource.Keys.Append("English table").Append("player names"))
        foreach (var face in new[] { TextFace.Regular, TextFace.Bold })
            d.Add(set, face);
        return d;
    }

    [Theory]
    [MemberData(nameof(Sets))]
    public void Every_character_draws_from_a_glyph(string set, TextFace face)
    {
        var shaper = faces.For(face);
        var faults = new List<string>();
        foreach (var (key, text) in Texts(set))
            foreach (var line in GlyphSets.Drawable(text).Split('\n'))
            {
                var fault = GlyphCheck.Missing(shaper, line);
                if (fault != null) faults.Add($"{key}: {fault}");
            }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    public static TheoryData<TextFace> Faces() => new() { TextFace.Regular, TextFace.Bold };

    [Theory]
    [MemberData(nameof(Faces))]
    public void Arabic_letters_join_inside_words_and_marks_take_no_room(TextFace face)
    {
        var shaper = faces.For(face);
        var faults = new List<string>();
        foreach (var (key, text) in resource["Arabic"].Append(new("language name", Language.Arabic.Native())))
            foreach (var line in text.Split('\n'))
            {
                var shaped = shaper.Shape(GlyphSets.Drawable(line));
                var fault = GlyphCheck.Joining(shaper, line, shaped);
                if (fault != null) faults.Add($"{key}: {fault}");
            }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}

/// <summary>What the glyph tests look for in a shaped line.</summary>
internal static class GlyphCheck
{
    public static string? Missing(TextShaper shaper, string line)
    {
        var shaped = shaper.Shape(line);
        if (shaped.missing == 0) return null;
        var lost = new List<string>();
        for (var i = 0; i < shaped.count; i++)
            if (shaped.character[i] == '?' && line[shaped.cluster[i]] != '?')
                lost.Add($"U+{char.ConvertToUtf32(line, shaped.cluster[i]):X4}");
        return "no glyph for " + string.Join(" ", lost);
    }

    private enum Joins { None, Right, Dual, Causing, Transparent }

    // how Arabic letters join, as the script defines it (not as any font or shaper does)
    private static Joins JoiningOf(char c)
    {
        if (c is '\u0640' or '\u200D') return Joins.Causing;
        if (CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) return Joins.Transparent;
        if (c is '\u0621' or '\u0674') return Joins.None;
        if (c is >= '\u0622' and <= '\u0625' or '\u0627' or '\u0629' or >= '\u062F' and <= '\u0632' or '\u0648'
            or >= '\u0671' and <= '\u0673' or >= '\u0675' and <= '\u0677' or >= '\u0688' and <= '\u0699'
            or '\u06C0' or >= '\u06C3' and <= '\u06CB' or '\u06CD' or '\u06CF' or '\u06D2' or '\u06D3' or '\u06D5') return Joins.Right;
        if (c is >= '\u0620' and <= '\u064A' or >= '\u066E' and <= '\u06D3' or '\u06FA' or '\u06FB' or '\u06FC' or '\u06FF') return Joins.Dual;
        return Joins.None;
    }

    private static Joins Neighbour(string s, int i, int step)
    {
        for (var k = i + step; k >= 0 && k < s.Length; k += step)
        {
            var j = JoiningOf(s[k]);
            if (j != Joins.Transparent) return j;
        }
        return Joins.None;
    }

    /// <summary>
    /// Null when every Arabic letter that should join a neighbour is drawn with a glyph other than
    /// its isolated one, and every mark adds nothing to the line's width; otherwise what is wrong.
    /// </summary>
    public static string? Joining(TextShaper shaper, string line, ShapedText shaped)
    {
        var faults = new List<string>();
        for (var i = 0; i < shaped.count; i++)
        {
            var at = shaped.cluster[i];
            var c = line[at];
            var j = JoiningOf(c);
            if (j == Joins.Transparent)
            {
                if (shaped.advances[i] != 0) faults.Add($"the mark U+{(int)c:X4} at {at} takes room");
                continue;
            }
            if (j is not (Joins.Dual or Joins.Right)) continue;
            var joinsBefore = Neighbour(line, at, -1) is Joins.Dual or Joins.Causing;
            var joinsAfter = j == Joins.Dual && Neighbour(line, at, 1) is Joins.Dual or Joins.Right or Joins.Causing;
            if (!joinsBefore && !joinsAfter) continue;
            var isolated = shaper.Shape(c.ToString());
            if (isolated.count == 1 && isolated.glyph[0] == shaped.glyph[i] && shaped.face[i] == isolated.face[0])
                faults.Add($"U+{(int)c:X4} at {at} is drawn isolated");
        }
        return faults.Count == 0 ? null : string.Join(", ", faults);
    }
}

/// <summary>Lines come out in the order they are read: right to left, with numbers and Latin kept left to right.</summary>
public sealed class ShapingOrderTests(GameFaces faces) : IClassFixture<GameFaces>
{
    // the source character of each glyph, left to right as drawn (a ligature shows its first character)
    private string Visual(string text)
    {
        var shaped = faces.regular.Shape(text);
        var sb = new System.Text.StringBuilder();
        for (var i = 0; i < shaped.count; i++)
            if (i == 0 || shaped.cluster[i] != shaped.cluster[i - 1]) sb.Append(text[shaped.cluster[i]]);
        return sb.ToString();
    }

    [Theory]
    // the number reads left to right at the line's left end, after the word read from the right
    [InlineData("المرحلة 12", "12 ةلحرملا")]
    [InlineData("السعر 1,500", "1,500 رعسلا")]
    // Latin and a number after it stay one left-to-right run; lam-alef is one glyph
    [InlineData("سلام Zumbix 2", "Zumbix 2 ملس")]
    [InlineData("سلام 2024 Zumbix", "Zumbix 2024 ملس")]
    // a number at the start of the logical line ends up at its right end
    [InlineData("3 لا", "ل 3")]
    // a line that starts with a Latin word is still read from the right
    [InlineData("Zumbix لا", "ل Zumbix")]
    // a mark is drawn with its letter, not after the next one
    [InlineData("بَب", "بَب")]
    [InlineData("Score 12!", "Score 12!")]
    [InlineData("Привет, мир", "Привет, мир")]
    public void Runs_are_put_in_reading_order(string logical, string visual) =>
        Assert.Equal(visual, Visual(logical));

    [Theory]
    [InlineData("كوّن")]
    [InlineData("مجانًا")]
    [InlineData("سلام")]
    public void The_joining_check_finds_letters_drawn_one_by_one(string word)
    {
        // what a drawer without a shaper makes: every letter alone, every glyph with room of its own
        var parts = word.Select(c => faces.regular.Shape(c.ToString())).ToArray();
        var drawn = new ShapedText(parts.Sum(p => p.count));
        var k = 0;
        for (var i = 0; i < parts.Length; i++)
            for (var j = 0; j < parts[i].count; j++, k++)
            {
                drawn.glyph[k] = parts[i].glyph[j];
                drawn.cluster[k] = i;
                drawn.advances[k] = Math.Max(parts[i].advances[j], 0.25f);
            }
        var fault = GlyphCheck.Joining(faces.regular, word, drawn);
        Assert.NotNull(fault);
        Assert.Contains("drawn isolated", fault);
        if (word.Any(c => Bidi.IsMark(c))) Assert.Contains("takes room", fault);
        Assert.Null(GlyphCheck.Joining(faces.regular, word, faces.regular.Shape(word)));
    }
}
