/*
 * Checks the writes that RemoteCloud keeps while the server cannot take them: how they are saved,
 * sent again, refused, and shown to readers in the meantime. Clouds opened in one test share the
 * fake server, the step clock and the folder, so disposing one and opening another plays a restart
 * of the game. The server is steered through Away, Override and LoseAnswer, and StepUntil releases
 * the background loops' waits until the expected state is reached. Results are read from the
 * writes the server applied, the values listeners hear, the log and the files in the folder.
 */
using System.Collections.Concurrent;
using System.Net;
using Zumbix.Cloud.Database;
using Zumbix.Cloud.Remote;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Tests.Remote;

public sealed class QueuedWriteTests : IDisposable
{
    /// <summary>
    /// Fixed client time in milliseconds, so that a queued server timestamp has a known value in
    /// the overlay rows: 1700000000000.
    /// </summary>
    private const long Now = 1_700_000_000_000;
    private readonly FakeCloudServer server = new();
    private readonly StepClock clock = new();
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> log = new();
    /// <summary>
    /// Clouds to dispose at the end, so that a failing test leaves no loop running.
    /// </summary>
    private readonly List<RemoteCloud> open = new();
    /// <summary>
    /// A new name for each test instance, so no test reads a queue left by another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zumbix-remote-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test may have disposed a cloud itself to play a restart, so Dispose has to bear a
        // second call. Clouds go before the folder, so none is still writing in it while it is
        // deleted.
        foreach (var c in open) c.Dispose();
        // The folder does not exist when a test opened no cloud, as in the overlay theory.
        try { Directory.Delete(folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private string QueueFile => Path.Combine(folder, WriteQueueFile.FileName);

    /// <summary>
    /// Each call connects anew to the same fake server and uses the same folder, so a second cloud
    /// finds the files the first one left.
    /// </summary>
    private RemoteCloud Open()
    {
        var cloud = RemoteCloud.Open(new Uri("http://127.0.0.1:5080/"), folder, new RemoteCloudOptions
        {
            Handler = server.Connect(), Clock = clock, ClockMs = () => Now, LoggerFactory = new QueueLogger(log),
            Analytics = new NoAnalytics(),
        });
        open.Add(cloud);
        return cloud;
    }

    private sealed class NoAnalytics : Zumbix.Cloud.Analytics.IAnalytics
    {
        public void LogEvent(string name) { }
    }

    /// <summary>
    /// The task also completes while the server is away, once the write is queued, which is why
    /// tests can await it offline.
    /// </summary>
    private static Task Set(RemoteCloud cloud, string path, object? value) => cloud.Database.GetReference(path).SetValueAsync(value);

    /// <summary>
    /// A node without a value is given as the text "null", to match the JSON texts it is compared
    /// with.
    /// </summary>
    private static async Task<string> Get(RemoteCloud cloud, string path) => (await cloud.Database.GetReference(path).GetValueAsync()).GetRawJsonValue() ?? "null";

    /// <summary>Lets the loops' waits run out until <paramref name="done"/>, a bounded number of times.</summary>
    private void StepUntil(Func<bool> done, string what)
    {
        for (int i = 0; i < 50 && !done(); i++)
        {
            // The loops ask for their waits on other threads, so a step made too early would
            // release nothing. Each round therefore first waits up to two seconds of real time for
            // a pending wait or for the goal. The clock is shared by the queue and the streams, so
            // tests should not count on a number of steps.
            SpinWait.SpinUntil(() => done() || clock.Waiting > 0, TimeSpan.FromSeconds(2));
            clock.Step();
        }
        Eventually.True(done, what);
    }

    [Fact]
    public async Task Writes_made_offline_outlive_a_restart_and_land_in_order_once_when_the_server_is_back()
    {
        var first = Open();
        // Signing in needs the server, so it comes before the server goes away.
        await first.Auth.SignInAnonymouslyAsync();
        server.Away = true;
        await Set(first, "users/u1/gold", 10);
        await Set(first, "users/u1/boosters/bomb", 2);
        await Set(first, "users/u1/gold", 7);
        // Both writes to gold are kept, so the count is 3 and not 2: a later write does not
        // replace an earlier one to the same path.
        Assert.Equal((false, 3), (first.IsOnline, first.QueuedWrites));
        first.Dispose();

        // the game starts again with the server still away: the queue is read back, nothing is sent
        var again = Open();
        // The account comes back without the server, and the count of 3 comes from the file alone.
        Assert.Equal((false, 3, "u1"), (again.IsOnline, again.QueuedWrites, again.Auth.CurrentUser?.UserId));
        Assert.Empty(server.AppliedNow());

        server.Away = false;
        StepUntil(() => again.QueuedWrites == 0, "the queue sent");

        Assert.True(again.IsOnline);
        var applied = server.AppliedNow();
        Assert.Equal([("users/u1/gold", "10"), ("users/u1/boosters/bomb", "2"), ("users/u1/gold", "7")], applied.Select(a => (a.Path, a.Json)));
        // Each write has a key of its own; if the two gold writes shared one, the server could
        // take the second for a repeat and leave 10 where 7 belongs.
        Assert.Equal(3, applied.Select(a => a.Key).Distinct().Count());
        Assert.All(applied, a => Assert.True(Guid.TryParse(a.Key, out _)));
        // An emptied queue leaves no file behind, so a later start has nothing to read back.
        Assert.False(File.Exists(QueueFile));
    }

    [Fact]
    public async Task A_write_whose_answer_was_lost_goes_again_with_its_first_key_and_lands_once()
    {
        var cloud = Open();
        await cloud.Auth.SignInAnonymouslyAsync();
        int lost = 0;
        // The method is tested first, so only PUTs are counted, and the answer to the first of
        // them is lost. The client cannot tell whether that write landed.
        server.LoseAnswer = r => r.Method == "PUT" && Interlocked.Increment(ref lost) == 1;

        await Set(cloud, "users/u1/gold", 5);
        StepUntil(() => cloud.QueuedWrites == 0, "the queue sent");

        var puts = server.Writes.ToList();
        Assert.Equal(2, puts.Count);
        Assert.NotNull(puts[0].IdempotencyKey);
        // The same key on both requests lets the server see the second as a repeat, which is why
        // two PUTs lead to one applied write.
        Assert.Equal(puts[0].IdempotencyKey, puts[1].IdempotencyKey);
        Assert.Single(server.AppliedNow());
    }

    [Fact]
    public async Task A_queued_write_the_server_refuses_is_dropped_with_a_log_line_and_the_rest_go_on()
    {
        var cloud = Open();
        await cloud.Auth.SignInAnonymouslyAsync();
        server.Away = true;
        await Set(cloud, "users/u1/a", 1);
        await Set(cloud, "users/u1/b", 2);
        await Set(cloud, "users/u1/c", 3);
        // The refusal is in place before the server comes back, so the queue cannot slip b
        // through.
        server.Override = r => r.Method == "PUT" && r.Target.EndsWith("/b", StringComparison.Ordinal)
            ? FakeCloudServer.Json(HttpStatusCode.Forbidden, "{\"code\":\"PermissionDenied\",\"message\":\"not a record the game writes\"}")
            : null;
        server.Away = false;

        StepUntil(() => cloud.QueuedWrites == 0, "the queue emptied");

        // The write after the refused one still lands; a refusal that stayed at the head would
        // block the queue for good.
        Assert.Equal(["users/u1/a", "users/u1/c"], server.AppliedNow().Select(a => a.Path));
        Assert.Contains(log, l => l.Level == LogLevel.Warning
            && l.Message.Contains("refused the queued write at /users/u1/b", StringComparison.Ordinal)
            && l.Message.Contains("not a record the game writes", StringComparison.Ordinal));
    }

    /// <summary>
    /// A wait named by the server is used as it is, here 30 seconds; without one the queue starts
    /// from its own first wait of 0.5. None of these answers may drop the write, unlike the refusal
    /// in the test above.
    /// </summary>
    [Theory]
    [InlineData(429, "{\"code\":\"Throttled\",\"message\":\"slow down\"}", 30, 30.0)]
    [InlineData(408, "", null, 0.5)]
    [InlineData(503, "{\"code\":\"StorageFailure\",\"message\":\"the store is closed\"}", null, 0.5)]
    public async Task A_busy_or_late_server_keeps_the_write_and_is_asked_again_after_a_wait(int status, string body, int? retryAfter, double wait)
    {
        var cloud = Open();
        await cloud.Auth.SignInAnonymouslyAsync();
        int puts = 0;
        server.Override = r =>
        {
            // The first two PUTs get the busy answer. From the third on, null lets the fake server
            // apply the write.
            if (r.Method != "PUT" || Interlocked.Increment(ref puts) > 2) return null;
            var busy = FakeCloudServer.Json((HttpStatusCode)status, body);
            if (retryAfter is { } s) busy.Headers.RetryAfter = new System.Net.Http.Headers.RetryConditionHeaderValue(TimeSpan.FromSeconds(s));
            return busy;
        };

        // the first try and the queue's first retry both meet the busy server
        await Set(cloud, "users/u1/gold", 9);
        // Both conditions are needed: the second PUT alone does not show that the queue has gone
        // on to ask for its wait. The counter is changed on other threads, hence the volatile
        // read.
        Eventually.True(() => Volatile.Read(ref puts) == 2 && clock.Waiting > 0, "the queue waiting after its retry");
        Assert.Contains(TimeSpan.FromSeconds(wait), clock.AskedNow());
        Assert.Equal(1, cloud.QueuedWrites);

        StepUntil(() => cloud.QueuedWrites == 0, "the queue sent");
        var keys = server.Writes.Select(w => w.IdempotencyKey).Distinct();
        // The tries all carry one key, so the write stays the same write however often it is sent.
        Assert.Single(keys);
        Assert.Single(server.AppliedNow());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_game_started_while_the_server_is_away_plays_under_the_account_last_seen_until_the_server_says(bool sessionEnded)
    {
        var first = Open();
        await first.Auth.SignInAnonymouslyAsync();
        first.Dispose();
        server.Away = true;

        var again = Open();
        // The user comes from what the first run left in the folder. SessionEnded is still false
        // because the server has not been asked yet.
        Assert.Equal(("u1", false), (again.Auth.CurrentUser?.UserId, again.Auth.SessionEnded));
        using var heard = new System.Collections.Concurrent.BlockingCollection<string>();
        // The event is also expected when the user turns out unchanged, so both cases of the
        // theory have something to wait for.
        again.Auth.CurrentUserChanged += (_, e) => heard.Add(e.User?.UserId ?? "none");
        if (sessionEnded)
            server.Override = r => r.Target == "/v1/auth/resume"
                ? FakeCloudServer.Json(HttpStatusCode.Unauthorized, "{\"code\":\"SessionExpired\",\"message\":\"Sign in again.\"}")
                : null;
        // Done after the override is set; otherwise the session check could get the fake server's
        // usual answer first.
        server.Away = false;
        StepUntil(() => heard.Count > 0, "the session checked");

        Assert.True(heard.TryTake(out var now));
        Assert.Equal(sessionEnded ? "none" : "u1", now);
        Assert.Equal((sessionEnded ? null : "u1", sessionEnded), (again.Auth.CurrentUser?.UserId, again.Auth.SessionEnded));
        // The account file lives as long as the session: kept when the server confirms it, removed
        // when the session has ended, so the next start does not bring the user back.
        Assert.Equal(!sessionEnded, File.Exists(Path.Combine(folder, AccountFile.FileName)));
    }

    // ---- what reads see while writes wait

    [Theory]
    // a queued leaf over the server's node
    [InlineData("{\"gold\":5,\"name\":\"A\"}", "users/u1/gold=7", "users/u1", "{\"gold\":7,\"name\":\"A\"}")]
    // later writes win, below and above
    [InlineData("offline", "users/u1={\"gold\":1};users/u1/gold=2", "users/u1/gold", "2")]
    [InlineData("offline", "users/u1/gold=2;users/u1={\"gold\":1}", "users/u1/gold", "1")]
    // a node inside a queued one is known without the server
    [InlineData("offline", "users/u1={\"gold\":1,\"x\":{\"y\":3}}", "users/u1/x", "{\"y\":3}")]
    // only a part of the node is known: the server is needed
    [InlineData("offline", "users/u1/gold=7", "users/u1", "offline")]
    // a queued removal removes
    [InlineData("{\"a\":1,\"b\":2}", "users/u1/a=null", "users/u1", "{\"b\":2}")]
    [InlineData("{\"a\":1}", "users/u1/a=null", "users/u1", "null")]
    // the server's time, until the server sets it, is the client's
    [InlineData("offline", "users/u1/t={\".sv\":\"timestamp\"}", "users/u1/t", "1700000000000")]
    // writes elsewhere change nothing
    [InlineData("{\"a\":1}", "users/u2/a=5;users/u10/a=6", "users/u1", "{\"a\":1}")]
    public void Queued_writes_show_through_what_the_server_holds(string server, string queued, string target, string expected)
    {
        // Each row lists its writes as path=json, parted by semicolons and in queue order. The
        // split stops at the first equals sign, so one inside the JSON would be kept.
        var writes = queued.Split(';').Select(w => w.Split('=', 2))
            .Select(p => new QueuedWrite(Guid.NewGuid().ToString(), "u1", TreePath.Parse(p[0]), TreeJson.Parse(p[1])));
        // "offline" means that the server's value is unknown, which is not the same as a known
        // "null".
        bool serverKnown = server != "offline";

        // The result tells whether the node can be known at all. With users/u1/gold=7 queued and
        // no server, users/u1 is not known because its other children are not, while a node inside
        // a queued users/u1 is. Removing the last child leaves null, not an empty object. Paths
        // match by whole segments, so a write to users/u10 does not touch users/u1.
        bool known = QueuedWritesTransport.Overlay(TreePath.Parse(target), serverKnown ? TreeJson.Parse(server) : null, serverKnown, writes, Now, out var seen);

        Assert.Equal(expected, known ? TreeJson.Write(seen) : "offline");
    }

    [Fact]
    public async Task The_players_own_values_do_not_jump_back_while_their_writes_wait()
    {
        var cloud = Open();
        await cloud.Auth.SignInAnonymouslyAsync();
        server.Set("users/u1/gold", "100");
        using var heard = new BlockingCollection<string>();
        void OnGold(object? sender, ValueChangedEventArgs e) => heard.Add(e.Error?.Code.ToString() ?? (e.Snapshot!.GetRawJsonValue() ?? "null"));
        cloud.Database.GetReference("users/u1/gold").ValueChanged += OnGold;
        var stream = server.NextStream();
        stream.Value("100");
        // The first value must have arrived before the server goes away, or the 40 below could be
        // the first thing heard.
        Assert.True(heard.TryTake(out var start, TimeSpan.FromSeconds(10)));
        Assert.Equal("100", start);

        // the server goes away: the stream drops and the player spends
        server.Away = true;
        stream.Break();
        await Set(cloud, "users/u1/gold", 40);
        // The listener hears the queued value at once, with the server away and its stream broken.
        Assert.True(heard.TryTake(out var spent, TimeSpan.FromSeconds(10)));
        Assert.Equal("40", spent);
        Assert.Equal("40", await Get(cloud, "users/u1/gold"));
        // No queued write covers this node, so the read has to fail rather than report it as
        // empty.
        var unknown = await Assert.ThrowsAsync<CloudException>(() => Get(cloud, "users/u1/boosters"));
        Assert.Equal(CloudErrorCode.Offline, unknown.Code);

        // back: the write lands, the stream re-opens on the value the player already sees
        server.Away = false;
        // The queue and the stream wait separately and may finish in either order, so both are
        // awaited.
        StepUntil(() => cloud.QueuedWrites == 0 && server.StreamsWaiting > 0, "the queue sent and the stream opened again");
        server.NextStream().Value("40");
        Assert.Equal("40", await Get(cloud, "users/u1/gold"));
        // Proving silence takes real time, so the test allows 200 ms for a wrong second value to
        // show up.
        Assert.False(heard.TryTake(out var again, TimeSpan.FromMilliseconds(200)), "heard again: " + again);
        cloud.Database.GetReference("users/u1/gold").ValueChanged -= OnGold;
    }

    [Fact]
    public async Task A_listener_opened_while_the_server_is_away_starts_from_what_the_server_said_last()
    {
        var cloud = Open();
        await cloud.Auth.SignInAnonymouslyAsync();
        using var first = new BlockingCollection<string>();
        void OnFirst(object? sender, ValueChangedEventArgs e) => first.Add(e.Snapshot?.GetRawJsonValue() ?? e.Error!.Code.ToString());
        cloud.Database.GetReference("userGolds/u1/goldTotal").ValueChanged += OnFirst;
        var stream = server.NextStream();
        stream.Value("460");
        Assert.True(first.TryTake(out var start, TimeSpan.FromSeconds(10)));
        Assert.Equal("460", start);
        // The first listener is gone before the second starts, so the 460 heard below must have
        // been remembered beyond the listener that received it.
        cloud.Database.GetReference("userGolds/u1/goldTotal").ValueChanged -= OnFirst;

        // away: a new screen listens to the same total, and to a node it never heard
        server.Away = true;
        stream.Break();
        using var later = new BlockingCollection<string>();
        void OnLater(object? sender, ValueChangedEventArgs e) => later.Add(e.Snapshot?.GetRawJsonValue() ?? e.Error!.Code.ToString());
        cloud.Database.GetReference("userGolds/u1/goldTotal").ValueChanged += OnLater;
        Assert.True(later.TryTake(out var shown, TimeSpan.FromSeconds(10)), "the new listener heard nothing while the server was away");
        Assert.Equal("460", shown);
        using var never = new BlockingCollection<string>();
        void OnNever(object? sender, ValueChangedEventArgs e) => never.Add(e.Snapshot?.GetRawJsonValue() ?? "error");
        cloud.Database.GetReference("userGolds/u1/boosters").ValueChanged += OnNever;
        // Nothing is raised for a node without a remembered value: a null here would tell the
        // screen that the player has no boosters.
        Assert.False(never.TryTake(out var guessed, TimeSpan.FromMilliseconds(200)), "a value never heard was made up: " + guessed);
        // Unhooked before the server returns, so that the next stream to open is the one for
        // goldTotal.
        cloud.Database.GetReference("userGolds/u1/boosters").ValueChanged -= OnNever;

        // back: the server's own value replaces it
        server.Away = false;
        StepUntil(() => server.StreamsWaiting > 0, "the stream opened again");
        server.NextStream().Value("474");
        Assert.True(later.TryTake(out var fresh, TimeSpan.FromSeconds(10)));
        Assert.Equal("474", fresh);
        cloud.Database.GetReference("userGolds/u1/goldTotal").ValueChanged -= OnLater;
    }

    // ---- the file

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"version\":1,\"writes\":[{\"key\":\"k1\",\"user\":\"u1\",\"path\":\"users/u1/gold\",\"val")]
    [InlineData("{\"version\":9,\"writes\":[]}")]
    [InlineData("{\"version\":1,\"writes\":[{\"key\":\"k1\",\"user\":\"u1\",\"path\":\"users/u1.gold\",\"value\":1}]}")]
    [InlineData("{\"version\":1,\"writes\":[{\"key\":\"k1\",\"user\":\"u1\",\"path\":\"a\",\"value\":1},{\"key\":\"k1\",\"user\":\"u1\",\"path\":\"b\",\"value\":2}]}")]
    public async Task An_unreadable_queue_is_moved_aside_with_a_log_line_and_the_game_goes_on(string text)
    {
        // No cloud has been opened yet, so the test makes the folder itself.
        Directory.CreateDirectory(folder);
        // The rows hold text that is not JSON, a file cut off in the middle, a version of 9, a
        // path with a dot in it, and two writes under one key. In the last the JSON itself is
        // sound, so reading has to check the content as well.
        await File.WriteAllTextAsync(QueueFile, text);

        var cloud = Open();

        Assert.Equal(0, cloud.QueuedWrites);
        // The file is renamed and not deleted, and the check below shows its text untouched, so
        // the lost writes can still be looked up.
        var aside = Assert.Single(Directory.GetFiles(folder, WriteQueueFile.FileName + ".unreadable-*"));
        Assert.Equal(text, await File.ReadAllTextAsync(aside));
        Assert.Contains(log, l => l.Level == LogLevel.Error && l.Message.Contains(aside, StringComparison.Ordinal));
        await cloud.Auth.SignInAnonymouslyAsync();
        await Set(cloud, "users/u1/gold", 1);
        // A single applied write shows that the queue works again and also that nothing from the
        // unreadable file was sent.
        Assert.Single(server.AppliedNow());
    }

    [Fact]
    public async Task A_save_torn_before_its_rename_leaves_the_queue_it_would_have_replaced()
    {
        var cloud = Open();
        await cloud.Auth.SignInAnonymouslyAsync();
        server.Away = true;
        await Set(cloud, "users/u1/gold", 3);
        cloud.Dispose();
        // Plays a crash in the middle of a save. Saves go to the .tmp file first and are then
        // renamed over the queue, so the queue file still holds the earlier write.
        await File.WriteAllTextAsync(QueueFile + ".tmp", "{\"version\":1,\"writes\":[{\"ke");

        var again = Open();

        Assert.Equal(1, again.QueuedWrites);
        // Opening clears away the leftover, and the check after it shows that it is not taken for
        // an unreadable queue.
        Assert.False(File.Exists(QueueFile + ".tmp"));
        Assert.Empty(Directory.GetFiles(folder, "*.unreadable-*"));
    }

    [Fact]
    public async Task A_write_behind_waiting_ones_does_not_hold_its_caller_while_the_disk_is_slow()
    {
        // The slow disk is played with a named pipe made by mkfifo, which Windows does not have.
        if (OperatingSystem.IsWindows()) return;
        var cloud = Open();
        await cloud.Auth.SignInAnonymouslyAsync();
        server.Away = true;
        // Leaves one write waiting, so that the next one has to line up behind it.
        await Set(cloud, "users/u1/gold", 3);
        // a disk that does not answer: the save's temporary file is a pipe nobody reads yet
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", QueueFile + ".tmp")) mkfifo.WaitForExit();

        // Opening a pipe for writing blocks until someone opens it for reading, so the save now
        // stands still until the reader below comes.
        Task? write = null;
        // the game's frame thread calls this
        var caller = new Thread(() => write = Set(cloud, "users/u1/gold", 4)) { IsBackground = true };
        // The call runs on its own thread so that a blocked caller shows as a Join that runs out
        // after three seconds, not as a hanging test.
        caller.Start();
        bool returned = caller.Join(TimeSpan.FromSeconds(3));
        bool doneBeforeTheDisk = write?.IsCompleted ?? false;

        // the disk answers (read either way, so a failing run does not hang): what the save wrote
        // is both writes, and the write counts as done
        var saved = new MemoryStream();
        // Opening the reader lets the save go on, and the copy ends when the save closes its side.
        using (var reader = new FileStream(QueueFile + ".tmp", FileMode.Open, FileAccess.Read)) await reader.CopyToAsync(saved);
        Assert.True(returned, "the caller waited for the disk");
        // The write counts as queued at once, but its task was not complete before the disk
        // answered: a caller who awaits it knows that the write is saved.
        Assert.Equal((2, false), (cloud.QueuedWrites, doneBeforeTheDisk));
        await write!.WaitAsync(TimeSpan.FromSeconds(10));
        using var doc = System.Text.Json.JsonDocument.Parse(saved.ToArray());
        // A save writes the whole queue, not just the new entry, so both writes are in it.
        Assert.Equal(2, doc.RootElement.GetProperty("writes").GetArrayLength());
        // the pipe was renamed into the queue's place: out of the way of the clean-up
        File.Delete(QueueFile);
    }
}
