/*
 * Checks a queue that writes files in the background, where a later write to a path replaces one
 * still waiting. Write hands over the content, TryGetPending shows it until it is on disk, and
 * Flush waits for the queue to empty. HoldWrites stops the writing for a while, so a test can look
 * at waiting content without racing the worker. The hook AtomicFile.Flushed runs between writing
 * the content and the rename, and tests use it to look inside a write or to make it fail. The last
 * tests set threads and a killed process against the promise that a reader finds an old or a whole
 * new file.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Zumbix.Engine;
using Zumbix.Engine.Tests.Support;

namespace Zumbix.Engine.Tests.Platform;

public sealed class WriteBehindFilesTests : IDisposable
{
    private readonly TempFolder dir = new();
    private readonly WriteBehindFiles files = new();
    private readonly List<(LogLevel level, string text)> lines = new();
    private readonly LogCapture sink;

    /// <summary>
    /// Lines may be logged from the worker's thread, so the list is locked here and again where it
    /// is read.
    /// </summary>
    public WriteBehindFilesTests() => sink = new LogCapture(onLine: (l, m) => { lock (lines) lines.Add((l, m)); });

    public void Dispose()
    {
        // The queue goes first: disposing it may still write files and log, which needs the folder
        // and the capture alive.
        files.Dispose();
        sink.Dispose();
        dir.Dispose();
    }

    private static byte[] B(string s) => Encoding.UTF8.GetBytes(s);
    /// <summary>
    /// Null means that nothing is waiting for the path, so a reader would go to the disk.
    /// </summary>
    private string? Pending(string path) => files.TryGetPending(path, out var c) ? Encoding.UTF8.GetString(c) : null;
    private static string[] FilesIn(string folder) => Directory.GetFiles(folder).Select(f => Path.GetFileName(f)).ToArray();

    [Fact]
    public void Each_file_lands_its_writes_in_order_and_ends_on_the_last_while_several_threads_write()
    {
        // One thread writes each file, so there is a definite order to check for every path
        // although the threads run side by side.
        var paths = Enumerable.Range(0, 4).Select(i => dir.File($"f{i}.json")).ToArray();
        // what each file held each time the worker was about to replace it
        var before = paths.ToDictionary(p => p, _ => new List<int>());
        void OnFlushed(string path)
        {
            // The hook is static and may be called for files of other tests, so unknown paths are
            // passed over. The file still holds the previous write at this point: if 1, 4 and 300
            // landed, the list becomes 1, 4.
            if (before.TryGetValue(path, out var list) && File.Exists(path)) list.Add(int.Parse(File.ReadAllText(path), CultureInfo.InvariantCulture));
        }
        const int writes = 300;
        AtomicFile.Flushed += OnFlushed;
        try
        {
            // Lets the threads go together, so that their writes really overlap.
            using var start = new Barrier(paths.Length);
            var threads = paths.Select(p => new Thread(() =>
            {
                start.SignalAndWait();
                for (var g = 1; g <= writes; g++) files.Write(p, B(g.ToString(CultureInfo.InvariantCulture)));
            })).ToArray();
            foreach (var t in threads) t.Start();
            foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(30)));
            Assert.True(files.Flush());
        }
        finally { AtomicFile.Flushed -= OnFlushed; }

        foreach (var p in paths)
        {
            Assert.Equal(writes.ToString(CultureInfo.InvariantCulture), File.ReadAllText(p));
            // Equal only if the numbers strictly rise. Gaps are fine, because waiting writes are
            // replaced by later ones; an older number after a newer one, or the same one twice,
            // fails.
            Assert.Equal(before[p].Distinct().Order(), before[p]);
        }
        Assert.Equal(0, files.pendingCount);
    }

    [Fact]
    public void Content_not_yet_on_disk_is_what_a_read_sees_and_only_the_last_of_it_is_written()
    {
        var path = dir.File("save.json");
        File.WriteAllText(path, "old");
        var flushes = 0;
        string? readMidWrite = null;
        void OnFlushed(string p)
        {
            if (p != path) return;
            flushes++;
            // Taken before the rename, while the disk still has "old": the content must stay
            // visible to readers until it has truly landed.
            readMidWrite = Pending(path);
        }
        AtomicFile.Flushed += OnFlushed;
        try
        {
            // Holds the worker so that the five versions pile up. The hold ends with this block,
            // before Flush needs the worker again.
            using (files.HoldWrites())
            {
                for (var g = 1; g <= 5; g++)
                {
                    files.Write(path, B("v" + g));
                    Assert.Equal("v" + g, Pending(path));
                }
                Assert.Equal("old", File.ReadAllText(path));
                Assert.Null(Pending(dir.File("other.json")));
            }
            Assert.True(files.Flush());
        }
        finally { AtomicFile.Flushed -= OnFlushed; }

        Assert.Equal("v5", readMidWrite);
        Assert.Equal("v5", File.ReadAllText(path));
        Assert.Null(Pending(path));
        // Five writes and one flush: v1 to v4 were replaced in the queue and never reached the
        // disk.
        Assert.Equal(1, flushes);
    }

    [Fact]
    public void Disposing_the_platform_lands_every_waiting_file_and_later_writes_land_at_once()
    {
        using var backend = new HeadlessBackend();
        var platform = new PlatformServices(dir.File("data"), "1.0.0", "en", backend.Window, backend.Renderer) { launchExternal = false };
        var other = Path.Combine(platform.persistentDataPath, "other.json");
        // Without the hold the worker could write both files early, and the check that nothing is
        // on disk yet would depend on timing.
        var hold = platform.files.HoldWrites();
        platform.store.SetInt("a", 1);
        platform.store.Save();
        platform.files.Write(other, B("x"));
        Assert.False(File.Exists(platform.store.FilePath));

        hold.Dispose();
        platform.Dispose();

        Assert.Contains("\"a\": 1", File.ReadAllText(platform.store.FilePath));
        Assert.Equal("x", File.ReadAllText(other));
        Assert.Equal(0, platform.files.pendingCount);
        platform.files.Write(other, B("y"));
        // Read back with no Flush in between: after disposal Write has to finish the file before
        // it returns.
        Assert.Equal("y", File.ReadAllText(other));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_write_is_reported_once_with_its_reason_and_leaves_the_old_file(bool withCallback)
    {
        var path = dir.File("save.json");
        File.WriteAllText(path, "old");
        var reasons = new List<string>();
        // the disk fills up after the content went out, before the rename
        void Fail(string p) { if (p == path) throw new IOException("No space left on device"); }
        AtomicFile.Flushed += Fail;
        try
        {
            // The callback decides where the failure goes: with one it gets the reason, without
            // one the queue logs a warning.
            files.Write(path, B("new"), withCallback ? r => reasons.Add(r) : null);
            // True even though the write failed: Flush reports that nothing is waiting any more,
            // not that the content was saved.
            Assert.True(files.Flush());
        }
        finally { AtomicFile.Flushed -= Fail; }

        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal(new[] { "save.json" }, FilesIn(dir.path));
        // A failed write is given up and not kept for another try, so readers go back to the old
        // file.
        Assert.Null(Pending(path));
        List<string> warnings;
        lock (lines) warnings = lines.Where(l => l.level == LogLevel.Warning && l.text.Contains("No space")).Select(l => l.text).ToList();
        if (withCallback)
        {
            // The callback gets the bare reason, while the log line also names the file; reporting
            // in both places would show one failure twice.
            Assert.Equal(new[] { "No space left on device" }, reasons);
            Assert.Empty(warnings);
        }
        else Assert.Equal("save.json could not be written: No space left on device", Assert.Single(warnings));

        // The failing hook is detached by now, and the queue must still work after an error.
        files.Write(path, B("newer"));
        Assert.True(files.Flush());
        Assert.Equal("newer", File.ReadAllText(path));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Writers_of_one_path_never_meet_on_a_temporary_file(bool twoQueues)
    {
        var path = dir.File("shared.json");
        // Each writer has its own letter and its own length, 20000 to 20007, so a mixture of two
        // writes, or a cut one, matches none of them.
        var contents = Enumerable.Range(0, 8).Select(i => new string((char)('a' + i), 20000 + i)).ToArray();
        var errors = new ConcurrentBag<string>();
        using var other = new WriteBehindFiles();
        using var start = new Barrier(contents.Length);
        var threads = contents.Select((c, i) => new Thread(() =>
        {
            start.SignalAndWait();
            for (var n = 0; n < 25; n++)
            {
                // With two queues, even writers use one and odd writers the other, so two workers
                // meet on the path. Otherwise the eight threads call AtomicFile directly. Either
                // way a clash shows up as an error in the bag.
                if (twoQueues) (i % 2 == 0 ? files : other).Write(path, B(c), errors.Add);
                else if (!AtomicFile.TryWriteAllBytes(path, B(c), out var e)) errors.Add(e!);
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(30)));
        Assert.True(files.Flush());
        Assert.True(other.Flush());

        Assert.Empty(errors);
        // Which writer wins is open; the file only has to equal one of the contents completely.
        Assert.Contains(File.ReadAllText(path), contents);
        Assert.Equal(new[] { "shared.json" }, FilesIn(dir.path));
    }

    [Fact]
    public void A_writer_killed_at_any_moment_leaves_the_old_file_or_a_whole_new_one()
    {
        // The moment of the kill is random, so several runs give it a chance to fall in different
        // stages of a write.
        for (var run = 0; run < 6; run++)
        {
            using var folder = new TempFolder();
            var path = folder.File("save.txt");
            File.WriteAllText(path, "old");
            using var output = new BlockingCollection<string>();
            using var child = ChildProcess.Start("--save-writer", path);
            // Lines arrive on another thread, hence the blocking collection; null marks the end of
            // the output and is not a line.
            child.OutputDataReceived += (_, e) => { if (e.Data != null) output.Add(e.Data); };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            // kill after a random number of batches: the worker is somewhere in a write
            var batches = Random.Shared.Next(0, 30);
            // Starting at -1 lets "ready" bring the count to 0, so it then equals the number of
            // batches queued. With batches = 0 the child is killed right after it reports ready.
            var seen = -1; // "ready" first
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // Each wait lasts at most a second, so a silent child still lets the deadline be
            // checked.
            while (seen < batches && DateTime.UtcNow < deadline)
                if (output.TryTake(out var line, 1000) && (line == "ready" || line.StartsWith("queued ", StringComparison.Ordinal))) seen++;
            // Without this, a child that never got going would leave "old" in place and the test
            // would pass with nothing tried.
            Assert.True(seen == batches, $"run {run}: the writer reached {seen} of {batches} batches in time");
            child.Kill();
            Assert.True(child.WaitForExit(10_000));
            // and its output has ended: no line arrives once the collection is gone
            child.WaitForExit();

            var text = File.ReadAllText(path);
            Assert.True(text == "old" || ChildProcess.IsWholeSave(text), $"run {run}, killed after {batches} batches: a torn file of {text.Length} characters");
            // the next writer of the file clears what the killed one left half-way
            using var next = new WriteBehindFiles();
            next.Write(path, B("after"));
            Assert.True(next.Flush());
            Assert.Equal(new[] { "save.txt" }, FilesIn(folder.path));
        }
    }
}
