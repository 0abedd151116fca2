/*
 * Pins the JSON form of saved records, so that files already on a device stay readable. One sample
 * game and its exact text serve both directions: the write test compares the text, and the read
 * test parses it and writes it again. The remaining tests cover what the sample cannot show,
 * namely absent, null and unknown keys, dictionary keys, and text that TryDeserialize must refuse
 * by returning false.
 */
using Zumbix.Game.Core;
using Zumbix.Game.Modes;
using Zumbix.Game.Supply;

namespace Zumbix.Game.Tests.Modes;

public class SaveJsonTests
{
    /// <summary>
    /// The values differ from the defaults where that matters, while bombCount and
    /// interstitialShown are left unset and deck 1 is empty, so the text also shows how untouched
    /// members are written.
    /// </summary>
    internal static ClassicGame SampleGame() => new ClassicGame
    {
        highScore = 144,
        sumletList = new List<int> { 1, 0, 2 },
        decks = new Dictionary<int, LevelDeck>
        {
            [0] = new LevelDeck(0, 1, new List<Piece>
            {
                new Piece(3, new XY(-1, -1), PieceColor.Red),
                new Piece(4, new XY(-1, -1), PieceColor.Red, togglingEnabled: false, hidden: true),
            }),
            [1] = new LevelDeck(),
        },
        pieces = new List<Piece> { new Piece(5, new XY(2, 3), PieceColor.Orange) },
        bombUsed = true,
        bombState = new List<bool> { false, false, false },
        showCheatValues = 1,
        gameId = 1700000000000,
    };

    /// <summary>
    /// Member order, spelling and numbers are all part of the comparison. Enum values appear as
    /// integers here, Red as 0 and Orange as 3, so reordering PieceColor would change the meaning
    /// of stored games.
    /// </summary>
    internal const string SampleJson =
        "{\"highScore\":144,\"sumletList\":[1,0,2],\"decks\":{" +
        "\"0\":{\"deckNumber\":0,\"deckType\":1,\"pieces\":[" +
        "{\"value\":3,\"location\":{\"posx\":-1,\"posy\":-1},\"pieceColor\":0,\"togglingEnabled\":false,\"hidden\":false,\"deckPieceType\":0}," +
        "{\"value\":4,\"location\":{\"posx\":-1,\"posy\":-1},\"pieceColor\":0,\"togglingEnabled\":false,\"hidden\":true,\"deckPieceType\":0}]}," +
        "\"1\":{\"deckNumber\":0,\"deckType\":0,\"pieces\":null}}," +
        "\"pieces\":[{\"value\":5,\"location\":{\"posx\":2,\"posy\":3},\"pieceColor\":3,\"togglingEnabled\":false,\"hidden\":false,\"deckPieceType\":0}]," +
        "\"bombCount\":0,\"bombUsed\":true,\"bombState\":[false,false,false],\"showCheatValues\":1,\"interstitialShown\":false,\"gameId\":1700000000000}";

    [Fact]
    public void A_classic_game_is_written_with_the_stored_names_numbers_and_nulls()
    {
        Assert.Equal(SampleJson, SaveJson.Serialize(SampleGame()));
    }

    [Fact]
    public void A_stored_classic_game_reads_back_field_for_field()
    {
        Assert.True(SaveJson.TryDeserialize<ClassicGame>(SampleJson, out var g, out _));
        // Writing the parsed game again compares all the stored members at once; the asserts below
        // name a few that would be hard to spot in a long text difference.
        Assert.Equal(SampleJson, SaveJson.Serialize(g));
        Assert.Equal(PieceColor.Orange, g.pieces[0].pieceColor);
        Assert.Equal(new XY(2, 3), g.pieces[0].location);
        Assert.Null(g.decks[1].pieces);
    }

    [Fact]
    public void Missing_keys_keep_the_defaults_and_unknown_keys_are_ignored()
    {
        Assert.True(SaveJson.TryDeserialize<ClassicGame>("{\"bombUsed\":true,\"futureField\":[1,{}]}", out var g, out _));
        Assert.True(g.bombUsed);
        Assert.Equal(0, g.highScore);
        Assert.Equal(0, g.gameId);
        Assert.Empty(g.sumletList);
        Assert.Empty(g.decks);
        Assert.Empty(g.pieces);
        Assert.Empty(g.bombState);
        Assert.True(SaveJson.TryDeserialize<Piece>("{\"value\":2}", out var p, out _));
        // An absent location becomes (-1, -1) and not (0, 0), which is what a plain default XY
        // would be expected to hold.
        Assert.Equal(new XY(-1, -1), p.location);
    }

    [Fact]
    public void A_present_null_leaves_the_list_absent()
    {
        // Unlike an absent key, which leaves an empty list, an explicit null overwrites the
        // default, so code that uses a loaded game has to allow for null lists.
        Assert.True(SaveJson.TryDeserialize<ClassicGame>("{\"sumletList\":null,\"pieces\":null}", out var g, out _));
        Assert.Null(g.sumletList);
        Assert.Null(g.pieces);
    }

    [Fact]
    public void Task_item_maps_use_enumerator_names_and_integer_maps_decimal_keys()
    {
        // Renaming a TaskItem enumerator would change these keys, whereas renumbering it would
        // not.
        var items = new Dictionary<TaskItem, int> { [TaskItem.Blue] = 1, [TaskItem.Combo2] = 3 };
        Assert.Equal("{\"Blue\":1,\"Combo2\":3}", SaveJson.Serialize(items));
        Assert.True(SaveJson.TryDeserialize<Dictionary<TaskItem, int>>("{\"Purple\":4,\"Combo5\":1}", out var back, out _));
        Assert.Equal(4, back[TaskItem.Purple]);
        Assert.Equal(1, back[TaskItem.Combo5]);
        Assert.Equal("{\"12\":7}", SaveJson.Serialize(new Dictionary<int, int> { [12] = 7 }));
    }

    [Fact]
    public void A_leaderboard_entry_keeps_its_member_order_and_writes_a_missing_name_as_null()
    {
        var entry = new LeaderBoard("uid-1", null, 1440, new DateTime(2020, 3, 15, 10, 0, 0, DateTimeKind.Utc));
        string json = SaveJson.Serialize(entry);
        // Only the text of the time between these two fragments is left open; the order of the
        // members around it is fixed.
        Assert.StartsWith("{\"userID\":\"uid-1\",\"scoreTime\":\"", json);
        Assert.EndsWith("\",\"displayName\":null,\"scoreValue\":1440}", json);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"highScore\":\"many\"}")]
    [InlineData("{\"highScore\":null}")]
    [InlineData("{\"highScore\":1e40}")]
    [InlineData("{\"highScore\":1,}")]
    [InlineData("{\"decks\":{\"zero\":{}}}")]
    public void Text_that_is_not_a_record_is_refused_with_a_reason(string? json)
    {
        // The cases range from no text and a wrong root to a bad member: text or null for a
        // number, a number too big for an integer, a trailing comma and a deck key that is no
        // integer. The record must be null even when only one member is bad.
        Assert.False(SaveJson.TryDeserialize(json, out ClassicGame? g, out string? error));
        Assert.Null(g);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Nesting_deeper_than_any_record_is_refused()
    {
        // The brackets balance, 200 arrays inside one object, so the text is not cut short; the
        // reader must return false and not throw or run out of stack.
        string deep = "{\"sumletList\":" + new string('[', 200) + new string(']', 200) + "}";
        Assert.False(SaveJson.TryDeserialize(deep, out ClassicGame? _, out _));
    }
}
