/*
 * Checks that a store survives damage, a version mismatch, a full disk and a killed writer, and
 * that a plain restart keeps its content. The file tests bring the file behind a Harness into some
 * state, let go of it, then open a cloud on it and look at the open report, the log and the data;
 * the full-disk test instead limits a cloud that is already open. Opening may move the file, so
 * bytes to compare are read beforehand. The restart test sits in an abstract base whose subclasses
 * supply the harness, so one body runs on SQLite and on PostgreSQL.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Zumbix.Cloud.Rules;
using Zumbix.Engine.Tests.Support;

namespace Zumbix.Cloud.Tests.Store;

/// <summary>Damaged and foreign files, a full disk, and a writer killed mid-load.</summary>
public sealed class DurabilityTests : IDisposable
{
    private readonly Harness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Each row pairs the way the file is spoiled with a fragment of the problem text expected for
    /// it, so the three causes must stay distinguishable in the report.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "random bytes", "is not an SQLite database" },
        { "another program's SQLite file", "belongs to another program" },
        { "damaged pages", "is damaged" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_moved_aside_whole_and_a_fresh_cloud_starts(string kind, string problem)
    {
        // Two of the cases write the file before any cloud has been opened, so the folder has to
        // exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(h.CloudFile)!);
        switch (kind)
        {
            case "random bytes":
                File.WriteAllBytes(h.CloudFile, Enumerable.Range(0, 10_000).Select(i => (byte)(i * 31)).ToArray());
                break;
            case "another program's SQLite file":
                // Without pooling, disposing the connection really closes the file; a pooled
                // handle could still hold it when the test reads it and the cloud moves it.
                using (var c = new SqliteConnection($"Data Source={h.CloudFile};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE photos(id INTEGER PRIMARY KEY, name TEXT); INSERT INTO photos(name) VALUES ('cat')";
                    cmd.ExecuteNonQuery();
                }
                break;
            default:
                // Handles "damaged pages": a genuine store is built first, because only a file
                // recognised as the cloud's own can be reported as damaged rather than foreign.
                var full = h.Open();
                // 500 entries with 60-character names hold at least 30,000 characters, so plenty
                // of the file lies beyond its first 4096 bytes.
                for (int i = 0; i < 500; i++) full.Put($"leaderBoard/u{i:D3}", $"{{\"userID\":\"u{i:D3}\",\"scoreValue\":{i},\"displayName\":\"{new string('n', 60)}\"}}");
                h.Close(full);
                var bytes = File.ReadAllBytes(h.CloudFile);
                // The first 4096 bytes stay as they were, SQLite's 100-byte header among them.
                // Overwriting those too would turn this into the "is not an SQLite database" case.
                for (int i = 4096; i < bytes.Length; i++) bytes[i] = (byte)(i * 7);
                File.WriteAllBytes(h.CloudFile, bytes);
                break;
        }
        var original = File.ReadAllBytes(h.CloudFile);

        using var cloud = h.Open();
        Assert.Contains(problem, cloud.OpenReport.Problem);
        Assert.NotNull(cloud.OpenReport.MovedAsidePath);
        // The file set aside must equal the bad one byte for byte, so nothing in it is lost to a
        // repair attempt.
        Assert.Equal(original, File.ReadAllBytes(cloud.OpenReport.MovedAsidePath!));
        Assert.Contains(h.Log, l => l.Level == LogLevel.Error && l.Message.Contains(cloud.OpenReport.MovedAsidePath!));
        // The price list comes from the seeding of a new store, which shows that the replacement
        // is usable and not merely empty.
        Assert.Contains("\"bomb\"", cloud.Json("priceList"));
    }

    [Fact]
    public void A_file_from_a_newer_game_is_refused_and_left_alone()
    {
        // Opening and closing once leaves a valid store on disk, so the version number is the only
        // thing wrong with it afterwards.
        h.Close(h.Open());
        using (var c = new SqliteConnection($"Data Source={h.CloudFile};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA user_version = 99";
            cmd.ExecuteNonQuery();
        }
        // Read after the version was changed and before the open, so the comparison below covers
        // just what the refused open did.
        var bytes = File.ReadAllBytes(h.CloudFile);
        var e = Assert.Throws<CloudException>(() => h.Open());
        Assert.Contains("newer version", e.Message);
        Assert.Equal(bytes, File.ReadAllBytes(h.CloudFile));
        // A newer file is intact, so unlike a damaged one it must not be renamed; no set-aside
        // file may appear beside it.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(h.CloudFile)!, "*.unreadable-*"));
    }

    [Fact]
    public async Task A_full_disk_fails_the_write_and_keeps_what_was_stored()
    {
        using var cloud = h.Open();
        var me = await cloud.Auth.SignInAnonymouslyAsync();
        await cloud.Database.GetReference($"users/{me.UserId}/displayName").SetValueAsync("Ada");
        // SQLite's page limit stands in for the disk running out of room.
        cloud.DatabaseServer.File.WithWriter(c =>
        {
            // The limit belongs to the connection and is not stored in the file, so it has to be
            // set on the writer's own connection. With 50 pages in use, for example, it becomes 52
            // and the file can grow by two.
            long pages = Convert.ToInt64(c.Scalar("PRAGMA page_count"), CultureInfo.InvariantCulture);
            return c.Scalar($"PRAGMA max_page_count = {pages + 2}");
        });
        // 400 names of 100 characters are 40,000 characters before keys and scores, far more than
        // the small allowance is meant to take.
        var board = Enumerable.Range(0, 400).ToDictionary(i => $"u{i:D3}", i => (object)new Dictionary<string, object> { ["userID"] = $"u{i:D3}", ["scoreValue"] = i, ["displayName"] = new string('x', 100) });
        var e = await Assert.ThrowsAsync<CloudException>(() => Task.Run(() => cloud.DatabaseServer.Write(Principal.Backend, "leaderBoard", Zumbix.Cloud.Tree.TreeValues.FromObject(board))));
        Assert.Equal(CloudErrorCode.StorageFailure, e.Code);
        Assert.Contains("full", e.Message);
        // Some entries may have fitted before the limit was hit; reading null shows that the whole
        // write was rolled back.
        Assert.Equal("null", cloud.Json("leaderBoard"));
        Assert.Equal("Ada", (await cloud.Database.GetReference($"users/{me.UserId}/displayName").GetValueAsync()).ValueText);
        // A short name replacing one of equal length needs hardly any room, so this shows the
        // writer still works after the failed transaction.
        await cloud.Database.GetReference($"users/{me.UserId}/displayName").SetValueAsync("Bea");
        Assert.Equal("\"Bea\"", cloud.Json($"userInfo/{me.UserId}/displayName"));
    }

    [Fact]
    public async Task A_writer_killed_mid_load_loses_no_committed_batch_and_leaves_no_partial_one()
    {
        string bench = Path.Combine(AppContext.BaseDirectory, "Zumbix.Cloud.Bench.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { "exec", bench, "--crash-writer", h.CloudFile, h.ClientFolder("writer") }) start.ArgumentList.Add(a);
        using var lines = new System.Collections.Concurrent.BlockingCollection<string>();
        using var writer = Process.Start(start)!;
        // Number of the last batch the writer has reported; -1 means none yet, as batches count
        // from 0.
        int committed = -1;
        writer.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        writer.BeginOutputReadLine();
        // Standard error is redirected too, so it must be drained even though nobody looks at it;
        // a full pipe would block the writer.
        writer.BeginErrorReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Each take waits at most a second, so the deadline is checked again even when the writer
        // is silent. The prefix is 10 characters long, so "committed 12" gives 12.
        while (committed < 3 && DateTime.UtcNow < deadline)
            if (lines.TryTake(out var line, 1000) && line.StartsWith("committed ", StringComparison.Ordinal)) committed = int.Parse(line[10..], CultureInfo.InvariantCulture);
        Assert.True(committed >= 3, "the writer did not commit in time");
        // A random pause of 5 to 39 ms makes the kill land at a different point of the load from
        // run to run.
        Thread.Sleep(new Random().Next(5, 40));
        writer.Kill(entireProcessTree: true);
        // Without a timeout this also waits until the redirected output has been handed over, so
        // the drain below sees the last batches reported before the kill.
        writer.WaitForExit();
        while (lines.TryTake(out var line)) if (line.StartsWith("committed ", StringComparison.Ordinal)) committed = int.Parse(line[10..], CultureInfo.InvariantCulture);

        using var cloud = h.Open();
        Assert.Null(cloud.OpenReport.Problem);
        var board = cloud.DatabaseServer.Read(Principal.Backend, "leaderBoard").NotNull();
        // A key starts with one character and five digits for the batch: digits 00012 put the
        // entry in batch 12. The result maps each batch to its number of entries.
        var batches = board.Children.GroupBy(c => c.Key[..6]).ToDictionary(g => int.Parse(g.Key[1..], CultureInfo.InvariantCulture), g => g.Count());
        // A batch that is missing altogether counts as 0 and fails here as well.
        for (int b = 0; b <= committed; b++) Assert.Equal(Bench.CrashWriter.BatchSize, batches.GetValueOrDefault(b));
        Assert.All(batches, kv => Assert.Equal(Bench.CrashWriter.BatchSize, kv.Value));
        // The kill can fall between a commit and its report, so one batch beyond the last reported
        // number is allowed, but not two.
        Assert.True(batches.Keys.Max() <= committed + 1);
        // The ordering table is kept beside the tree itself, so its row count must match the
        // children or the two were not committed together.
        long indexed = cloud.DatabaseServer.File.Read(c => Convert.ToInt64(c.Scalar("SELECT count(*) FROM tree_order WHERE parent = 'leaderBoard'"), CultureInfo.InvariantCulture));
        Assert.Equal(board.ChildCount, indexed);
        Assert.Equal("ok", cloud.DatabaseServer.File.Read(c => c.Scalar("PRAGMA integrity_check")));
        var top = cloud.DatabaseServer.Query(Principal.Backend, "leaderBoard", "scoreValue", 1).Single();
        // The last entry of the highest batch has the top score: for batch 4 that is 40,000 plus
        // the batch size minus 1. Finding it through the ordered query shows that the index has
        // the right values too.
        Assert.Equal(batches.Keys.Max() * 10_000 + Bench.CrashWriter.BatchSize - 1, top.Value.Child("scoreValue").NotNull().IntegerValue);
        await Task.CompletedTask;
    }
}

/// <summary>What a store holds is there again when the cloud opens it anew.</summary>
public abstract class RestartTests : IDisposable
{
    private readonly Harness h;

    /// <summary>
    /// The base class takes over the harness and disposes it after the test.
    /// </summary>
    protected RestartTests(Harness h) => this.h = h;

    public void Dispose()
    {
        h.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public async Task A_restart_keeps_accounts_data_totals_and_lists()
    {
        var first = h.Open();
        var ada = await first.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", "correct horse");
        await first.Database.GetReference($"users/{ada.UserId}/displayName").SetValueAsync("Ada");
        await first.Database.GetReference($"userGolds/{ada.UserId}/addedSpent/1700000000000Bomb").SetValueAsync(
            new Dictionary<string, object> { ["type"] = "Bomb", ["timeStamp"] = Zumbix.Cloud.Database.ServerValue.Timestamp, ["amount"] = -60 });
        for (int i = 0; i < 20; i++) first.Put($"leaderBoard/u{i:D2}", $"{{\"userID\":\"u{i:D2}\",\"scoreValue\":{i * 10}}}");
        // The empty path reads the whole tree, so the later comparison covers every node and not
        // just those written here.
        string before = first.Json("");
        long gold = first.Gold(ada.UserId);
        h.Close(first);

        using var again = h.Open();
        Assert.Null(again.OpenReport.Problem);
        // Seeding again would overwrite or duplicate stored data, so a store that already has
        // content must get no seed nodes.
        Assert.Equal(0, again.SeededNodes);
        Assert.Equal(before, again.Json(""));
        Assert.Equal(gold, again.Gold(ada.UserId));
        // Nobody has signed in since the reopen, so the session itself must have been remembered.
        Assert.Equal(ada.UserId, again.Auth.CurrentUser?.UserId);
        var top = await again.Database.GetReference("leaderBoard").OrderByChild("scoreValue").LimitToLast(3).GetValueAsync();
        // Scores run from 0 to 190 in tens; the last three are 170, 180 and 190, returned in
        // ascending order.
        Assert.Equal(["u17", "u18", "u19"], top.Children.Select(c => c.Key));
        Assert.Equal(ada.UserId, (await again.Auth.SignInWithEmailAndPasswordAsync("ada@example.com", "correct horse")).UserId);
    }
}

public sealed class RestartOnSqlite() : RestartTests(new Harness());

/// <summary>
/// The collection hands in the shared fixture, and each test instance asks it for a harness with a
/// database of its own.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class RestartOnPostgres(PostgresFixture pg) : RestartTests(pg.Harness());
