/*
 * Checks that AtomicFile replaces a file as a whole or leaves it alone, and that its reader gives
 * null when there is no file to read. Each test works on real files in its own temporary folder,
 * which is deleted on Dispose. Listing the folder afterwards is how leftover temporary files are
 * caught.
 */
using Zumbix.Engine;
using Zumbix.Engine.Tests.Support;

namespace Zumbix.Engine.Tests.Platform;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder dir = new();
    public void Dispose() => dir.Dispose();

    [Fact]
    public void A_write_replaces_the_whole_file_and_leaves_nothing_beside_it()
    {
        var path = Path.Combine(dir.path, "sub", "save.json");
        // The folder "sub" does not exist yet, so the write has to create it. The long first text
        // would leave a tail behind "short" if the file were overwritten in place.
        AtomicFile.WriteAllText(path, new string('x', 10000));
        AtomicFile.WriteAllText(path, "short");
        Assert.Equal("short", File.ReadAllText(path));
        Assert.Equal(new[] { "save.json" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_failed_write_leaves_what_was_there_and_no_temporary_file()
    {
        // the target is a folder holding a file: the final rename cannot replace it
        var path = dir.File("save.json");
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "old.txt"), "old content");

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(path, "new content"));

        Assert.Equal("old content", File.ReadAllText(Path.Combine(path, "old.txt")));
        // GetFiles does not list folders, so the blocking "save.json" folder is not counted and
        // only a leftover file could fail this.
        Assert.Empty(Directory.GetFiles(dir.path));
    }

    [Fact]
    public void Text_is_written_and_read_as_UTF8()
    {
        var path = dir.File("t.txt");
        AtomicFile.WriteAllText(path, "مرحبا – привет");
        Assert.Equal("مرحبا – привет", AtomicFile.TryReadAllText(path));
        // Reads past AtomicFile with a stated encoding, so that a matching mistake in its writer
        // and reader cannot hide.
        Assert.Equal("مرحبا – привет", File.ReadAllText(path, System.Text.Encoding.UTF8));
    }

    [Fact]
    public void Reading_a_missing_file_or_a_folder_gives_null()
    {
        Assert.Null(AtomicFile.TryReadAllText(dir.File("missing.json")));
        Assert.Null(AtomicFile.TryReadAllText(dir.path));
    }
}
