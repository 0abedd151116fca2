/*
 * Checks a key and value store kept in a JSON file: typed reads, fallbacks, reloading, and what
 * happens when the file is damaged or cannot be written. Setters change the store in memory and
 * Save writes it out, so a reload is tested by making a second store on the same path after Save.
 * Problems with the file must show up as warnings in the captured log and never as exceptions.
 */
using Zumbix.Engine;
using Zumbix.Engine.Tests.Support;

namespace Zumbix.Engine.Tests.Platform;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempFolder dir = new();
    private readonly LogCapture log = new();
    private IReadOnlyList<(LogLevel level, string text)> lines => log.LevelLines;

    public void Dispose() { log.Dispose(); dir.Dispose(); }

    [Fact]
    public void Values_survive_a_save_and_a_reload()
    {
        var path = dir.File("prefs.json");
        var s = new KeyValueStore(path);
        // Quotes and a non-ASCII letter make the text depend on correct escaping and encoding in
        // the file.
        s.SetString("name", "Zoë \"quoted\"");
        s.SetInt("best", 1440);
        s.SetFloat("volume", 0.25f);
        s.Save();

        var back = new KeyValueStore(path);
        Assert.Equal("Zoë \"quoted\"", back.GetString("name"));
        Assert.Equal(1440, back.GetInt("best"));
        Assert.Equal(0.25f, back.GetFloat("volume"));
        Assert.True(back.HasKey("best"));
        Assert.False(back.HasKey("missing"));
    }

    [Fact]
    public void Missing_keys_and_keys_of_another_kind_give_the_fallback()
    {
        var s = new KeyValueStore(dir.File("prefs.json"));
        s.SetString("text", "12");
        Assert.Equal(7, s.GetInt("missing", 7));
        Assert.Equal("x", s.GetString("missing", "x"));
        // The text "12" is not parsed into a number, so asking for an int gives the fallback 3.
        Assert.Equal(3, s.GetInt("text", 3));
        s.SetInt("number", 5);
        Assert.Equal("none", s.GetString("number", "none"));
        s.DeleteKey("number");
        Assert.Equal(-1, s.GetInt("number", -1));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Numbers_read_the_same_before_and_after_a_reload(bool reload)
    {
        var path = dir.File("prefs.json");
        var s = new KeyValueStore(path);
        s.SetInt("whole", 3);
        s.SetFloat("fraction", 2.5f);
        // Swaps in a store read from disk; the asserts below must hold for both, because a caller
        // cannot know whether a value was set or loaded.
        if (reload) { s.Save(); s = new KeyValueStore(path); }
        Assert.Equal(3f, s.GetFloat("whole"));
        // A fraction stored as a float can be read as an int: 2.5 gives 2 instead of the fallback.
        Assert.Equal(2, s.GetInt("fraction"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("not json at all")]
    [InlineData("{\"a\": 1,}")]
    [InlineData("{\"a\": 1, \"a\": 2}")]
    [InlineData("\0\0\0\0")]
    public void A_broken_file_starts_an_empty_store_that_saves_over_it(string content)
    {
        var path = dir.File("prefs.json");
        File.WriteAllText(path, content);
        var s = new KeyValueStore(path);
        // Two of the rows do contain an "a", with a trailing comma or a duplicate key. It must be
        // missing here, since a broken file is dropped as a whole and not read up to the error.
        Assert.False(s.HasKey("a"));
        Assert.Contains(lines, l => l.level == LogLevel.Warning && l.text.Contains("prefs.json"));
        s.SetInt("a", 9);
        s.Save();
        // A third store reads the file again, proving that the broken content was replaced and not
        // just ignored in memory.
        Assert.Equal(9, new KeyValueStore(path).GetInt("a"));
    }

    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("42")]
    [InlineData("{\"nested\": {\"x\": 1}, \"list\": [1], \"kept\": 4}")]
    public void Only_top_level_plain_values_are_read(string content)
    {
        var path = dir.File("prefs.json");
        File.WriteAllText(path, content);
        var s = new KeyValueStore(path);
        Assert.False(s.HasKey("nested"));
        Assert.False(s.HasKey("list"));
        // "kept" is read although unreadable entries stand beside it. The rows with an array or a
        // bare number give an empty store, so the default 0 comes back.
        Assert.Equal(content.Contains("kept") ? 4 : 0, s.GetInt("kept"));
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_logged_and_does_not_throw()
    {
        var path = dir.File("prefs.json");
        Directory.CreateDirectory(path); // a folder where the file should be
        var s = new KeyValueStore(path);
        s.SetInt("a", 1);
        s.Save();
        Assert.Contains(lines, l => l.level == LogLevel.Warning && l.text.Contains("could not be saved"));
        // The failed save must not lose the value in memory, so the game can carry on with it.
        Assert.Equal(1, s.GetInt("a"));
    }
}
