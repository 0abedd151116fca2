/*
 * Checks the JSON form of level records in both directions. One record with every key filled is
 * written and read back, then its raw text is inspected for key names and number format.
 * Hand-written JSON covers the keyed list form, defaults for missing keys, and records that must
 * be refused with a FormatException.
 */
using System.Text.Json;
using Zumbix.Rules;

namespace Zumbix.Levels.Tests;

public sealed class LevelJsonTests
{
    /// <summary>
    /// Shared by the tests and never changed by them. The purples list is empty, not null, so that
    /// a round trip can show the two are kept apart.
    /// </summary>
    private static readonly LevelRecord Everything = new(new LevelDefinition
    {
        levelNumber = 7, scoreTarget = 456, allowedMoves = 30, maxValue = 8,
        unknownRatio = 0.05f, toggleRatio = 0.1f, orangeRatio = 0.06f, greenRatio = 0.031f, bombRatio = 0.02f, magicRatio = 0.04f,
        combo2 = 1, combo3 = 2, combo4 = 3, combo5 = 4,
        blues = [new(2, 3, PieceColor.Blue, 4)],
        oranges = [new(1, 2, PieceColor.Orange, 5), new(6, 2, PieceColor.Orange, 3)],
        greens = [new(4, 5, PieceColor.Green, 1)],
        purples = [],
        numberShifter = [(2, 2), (5, 5)],
        emptyGrid = [(0, 0), (7, 0), (0, 7), (7, 7), (3, 3)],
    }, "levelInfoToggling", "toggling");

    [Fact]
    public void A_record_with_every_key_comes_back_as_written()
    {
        string json = LevelJson.WriteCatalogue([Everything]);
        var back = Assert.Single(LevelJson.ReadCatalogue(json));
        var (s, e) = (back.definition, Everything.definition);
        Assert.Equal((e.levelNumber, e.scoreTarget, e.allowedMoves, e.maxValue), (s.levelNumber, s.scoreTarget, s.allowedMoves, s.maxValue));
        // Compared without tolerance: a ratio such as 0.031f must come back as the very same
        // float.
        Assert.Equal([e.unknownRatio, e.toggleRatio, e.orangeRatio, e.greenRatio, e.bombRatio, e.magicRatio],
            [s.unknownRatio, s.toggleRatio, s.orangeRatio, s.greenRatio, s.bombRatio, s.magicRatio]);
        Assert.Equal((1, 2, 3, 4), (s.combo2, s.combo3, s.combo4, s.combo5));
        Assert.Equal(e.blues, s.blues);
        Assert.Equal(e.oranges, s.oranges);
        Assert.Equal(e.greens, s.greens);
        // an empty task list is a task already met, not an absent one
        Assert.NotNull(s.purples);
        Assert.Empty(s.purples);
        // The with expressions make a changed copy, so the shared record keeps its empty list. A
        // null list has to come back null.
        Assert.Null(LevelJson.ReadCatalogue(LevelJson.WriteCatalogue([Everything with { definition = e with { purples = null } }]))[0].definition.purples);
        Assert.Equal(e.numberShifter, s.numberShifter);
        Assert.Equal(e.emptyGrid, s.emptyGrid);
        Assert.Equal(("levelInfoToggling", "toggling"), (back.info, back.piece));
        // Writing the record again must give identical text, which also covers anything the checks
        // above do not compare.
        Assert.Equal(json, LevelJson.WriteCatalogue([back]));
    }

    [Fact]
    public void The_written_file_holds_the_game_s_keys_and_plain_decimals()
    {
        // The catalogue is an object keyed by level number, so level 7 sits under "7".
        using var doc = JsonDocument.Parse(LevelJson.WriteCatalogue([Everything]));
        var level = doc.RootElement.GetProperty("7");
        // Looks at the raw text because a parsed number would hide the difference: 0.06f widened
        // to double would be written as 0.05999999865889549.
        Assert.Equal("0.06", level.GetProperty("orangeRatio").GetRawText());
        Assert.Equal(2, level.GetProperty("oranges")[0].GetProperty("y").GetInt32());
        Assert.Equal((int)PieceColor.Orange, level.GetProperty("oranges")[1].GetProperty("pieceColor").GetInt32());
        // A shifter is only a cell in the definition, yet its entry is written with a value of 0.
        Assert.Equal(0, level.GetProperty("numberShifter")[0].GetProperty("value").GetInt32());
        Assert.Equal(5, level.GetProperty("emptyGrid").GetArrayLength());
    }

    [Fact]
    public void Lists_read_from_the_store_s_keyed_form_and_take_their_kind_from_the_list()
    {
        // Here a list is an object with "0", "1" and so on as keys, and must read the same as an
        // array.
        const string json = """{"3": {"levelNumber": 3, "purples": {"0": {"x": 1, "y": 2, "pieceColor": 2, "value": 5}}, "emptyGrid": {"0": {"x": 0, "y": 0}}}}""";
        var s = Assert.Single(LevelJson.ReadCatalogue(json)).definition;
        Assert.Equal([new PlacedPiece(1, 2, PieceColor.Purple, 5)], s.purples);
        Assert.Equal([(0, 0)], s.emptyGrid);
        // A missing number reads as 0 and is not an error.
        Assert.Equal(0, s.allowedMoves);
    }

    /// <summary>
    /// The cases are a number given as text, a fraction where a whole number is needed, a piece
    /// without its value, a list and a text of the wrong type, and a key that disagrees with the
    /// level number inside.
    /// </summary>
    [Theory]
    [InlineData("""{"1": {"levelNumber": "1"}}""", "levelNumber")]
    [InlineData("""{"1": {"levelNumber": 1, "allowedMoves": 2.5}}""", "allowedMoves")]
    [InlineData("""{"1": {"levelNumber": 1, "blues": [{"x": 1, "y": 2, "pieceColor": 2}]}}""", "no value")]
    [InlineData("""{"1": {"levelNumber": 1, "emptyGrid": 4}}""", "not a list")]
    [InlineData("""{"1": {"levelNumber": 1, "info": 4}}""", "info")]
    [InlineData("""{"5": {"levelNumber": 6}}""", "level 6")]
    public void A_broken_record_is_refused_naming_what_is_wrong(string json, string named)
    {
        var e = Assert.Throws<FormatException>(() => LevelJson.ReadCatalogue(json));
        // Only a fragment is matched, so the message may be reworded as long as it still names the
        // culprit.
        Assert.Contains(named, e.Message, StringComparison.Ordinal);
    }
}
