/*
 * Checks SaveFiles against real files, with every test working in a TempFolder of its own that is
 * disposed when it ends. The write tests put known content in place, write over it, then look at
 * both the file and its folder, because a replaced file with debris beside it would still be a
 * failure. The read tests expect bad input to come back as null, with a reason where one is asked
 * for, and not as an exception.
 */
using System.Text;
using Zumbix.Game.Modes;

namespace Zumbix.Game.Tests.Modes;

public class SaveFileTests
{
    // what lies beside the file in its folder: a write leaves nothing there
    private static string[] Beside(string path) =>
        Directory.GetFiles(Path.GetDirectoryName(path).NotNull()).Where(f => f != path).Select(f => Path.GetFileName(f)).ToArray();

    [Fact]
    public void An_atomic_write_replaces_the_whole_file_and_leaves_no_temp_file()
    {
        using var dir = new TempFolder();
        string path = dir.File("/a.gameData");
        // The old text is far longer than the new two characters, so a write that overwrote in
        // place without cutting the file would leave x's behind and fail the comparison.
        File.WriteAllText(path, new string('x', 5000));
        Assert.True(SaveFiles.WriteAllTextAtomic(path, "{}"));
        Assert.Equal("{}", File.ReadAllText(path));
        Assert.Empty(Beside(path));
    }

    [Fact]
    public void A_write_that_dies_half_way_leaves_the_old_file_whole()
    {
        using var dir = new TempFolder();
        string path = dir.File("/a.gameData");
        File.WriteAllText(path, "{\"highScore\":48}");
        // The callback gets eight bytes out before it throws. WriteAtomic must catch that, return
        // false and pass on the exception's message as the error.
        bool written = SaveFiles.WriteAtomic(path, stream =>
        {
            stream.Write(Encoding.UTF8.GetBytes("{\"highSc"));
            throw new IOException("No space left on device");
        }, out string? error);
        Assert.False(written);
        Assert.Equal("No space left on device", error);
        Assert.Equal("{\"highScore\":48}", File.ReadAllText(path));
        Assert.Empty(Beside(path));
    }

    [Fact]
    public void A_temp_file_left_by_a_crash_is_neither_read_nor_in_the_way()
    {
        using var dir = new TempFolder();
        string path = dir.File("/a.gameData");
        File.WriteAllText(path, "old");
        // the temporary file of a writer that was killed (no process has this id)
        File.WriteAllText(dir.File("/.a.gameData." + int.MaxValue + ".0123456789ab.tmp"), "{\"half");
        Assert.Equal("old", SaveFiles.ReadAllText(path));
        Assert.True(SaveFiles.WriteAllTextAtomic(path, "new"));
        Assert.Equal("new", SaveFiles.ReadAllText(path));
        // The stale file has to be gone as well, although a different process id is in its name.
        Assert.Empty(Beside(path));
    }

    [Fact]
    public void A_write_creates_a_missing_data_folder_and_fails_cleanly_where_none_can_exist()
    {
        using var dir = new TempFolder();
        Assert.True(SaveFiles.WriteAllTextAtomic(dir.File("/new/sub/a.user"), "1"));
        File.WriteAllText(dir.File("/plainfile"), "");
        // A plain file stands where the folder would have to be, so no folder can be created.
        Assert.False(SaveFiles.WriteAllTextAtomic(dir.File("/plainfile/a.user"), "1", out string? error));
        Assert.NotNull(error);
        Assert.False(SaveFiles.WriteAllTextAtomic(null, "1"));
    }

    /// <summary>
    /// Null means that no file is written at all. In the second case 0xC3 opens a two-byte sequence
    /// that 0x28 cannot continue; the third is one byte over the limit. The functions delay
    /// building that large array until its case runs.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[]?>> unreadable = new()
    {
        ["missing"] = () => null,
        ["not UTF-8"] = () => new byte[] { 0x7B, 0xC3, 0x28, 0x7D },
        ["too large"] = () => new byte[SaveFiles.maxFileBytes + 1],
    };

    public static TheoryData<string> UnreadableFiles => new(unreadable.Keys);

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_reads_as_null_with_a_reason(string what)
    {
        using var dir = new TempFolder();
        string path = dir.File("/f");
        var content = unreadable[what]();
        if (content != null) File.WriteAllBytes(path, content);
        Assert.Null(SaveFiles.ReadAllText(path, out string? error));
        Assert.False(string.IsNullOrEmpty(error), what);
    }

    [Fact]
    public void A_folder_in_place_of_the_file_reads_as_null()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("/f"));
        Assert.Null(SaveFiles.ReadAllText(dir.File("/f")));
    }

    [Fact]
    public void A_byte_order_mark_is_not_part_of_the_text()
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.File("/f"), new byte[] { 0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}' });
        Assert.Equal("{}", SaveFiles.ReadAllText(dir.File("/f")));
    }
}
