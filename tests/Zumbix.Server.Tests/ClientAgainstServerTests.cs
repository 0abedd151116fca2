/*
 * Runs the game's RemoteCloud client against a TestServer over HTTP, once with the server's own
 * store file and once on PostgreSQL. Open makes each client with the stepped clock and a folder of
 * this test case, and keeps it so that Dispose can close it before the folder goes. Heard gathers
 * what listeners are told; Eventually waits for a result in real time, while StepUntil also moves
 * the clock so that the client's retries come due. LosesAnswers sits in the client's HTTP path and
 * hides answers to writes the server has already handled.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Zumbix.Cloud;
using Zumbix.Cloud.Database;
using Zumbix.Cloud.Remote;
using Zumbix.Cloud.Tests.Remote;

namespace Zumbix.Server.Tests;

/// <summary>
/// The game's own cloud client (RemoteCloud over HTTP) against the real server: what the game does
/// online, and a server that goes away mid-session and comes back on the same store.
/// </summary>
public sealed class ClientAgainstServerTests : IDisposable
{
    /// <summary>
    /// Passed to the client as its Clock, so its retry waits end when StepUntil steps this clock
    /// and not after real time.
    /// </summary>
    private readonly StepClock clock = new();
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each case its own client
    /// and server files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zumbix-server-tests", "client-" + Guid.NewGuid().ToString("N"));
    private readonly List<IDisposable> open = new();

    /// <summary>
    /// Clients are closed before the folder is deleted, since their files lie in it and an open
    /// file can block the delete. A test that never created the folder is fine; another delete
    /// failure still surfaces.
    /// </summary>
    public void Dispose()
    {
        foreach (var d in open) d.Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    /// <summary>Drops the answer of the next PUTs after the server has had them: applied there, unknown here.</summary>
    // the delegating handler owns the inner one
#pragma warning disable CA2000
    private sealed class LosesAnswers() : DelegatingHandler(new SocketsHttpHandler())
#pragma warning restore CA2000
    {
        /// <summary>
        /// How many PUT answers are still to be dropped. It falls with each PUT, also below zero,
        /// so set it right before the write that should lose its answer.
        /// </summary>
        public int PutsToLose;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var response = await base.SendAsync(request, cancellationToken);
            // The method is tested first, so requests other than PUT do not use up the count. With
            // PutsToLose at 1, the next PUT brings it to 0 and is lost; the one after brings it to
            // -1 and gets its answer.
            if (request.Method != HttpMethod.Put || Interlocked.Decrement(ref PutsToLose) < 0) return response;
            response.Dispose();
            throw new HttpRequestException("the connection dropped before the answer came");
        }
    }

    private sealed class NoAnalytics : Zumbix.Cloud.Analytics.IAnalytics
    {
        public void LogEvent(string name) { }
    }

    private RemoteCloud Open(Uri server, HttpMessageHandler? handler = null)
    {
        var cloud = RemoteCloud.Open(server, Path.Combine(folder, "game"), new RemoteCloudOptions
        {
            Handler = handler, Clock = clock, Analytics = new NoAnalytics(),
        });
        open.Add(cloud);
        return cloud;
    }

    /// <summary>Every value a listener hears, as JSON.</summary>
    private sealed class Heard
    {
        /// <summary>
        /// Listener calls may come from other threads while the test reads, hence the concurrent
        /// queue. Values stay in the order heard, which Last relies on.
        /// </summary>
        private readonly ConcurrentQueue<string> values = new();

        /// <summary>
        /// An empty node is recorded as "null", and an event without a snapshot as "error " and its
        /// code, so a failed listener shows up in the list and is not mistaken for silence.
        /// </summary>
        public void On(object? sender, ValueChangedEventArgs e) => values.Enqueue(e.Snapshot is { } v ? v.GetRawJsonValue() ?? "null" : "error " + e.Error?.Code);

        public string[] Now => values.ToArray();

        public string? Last => values.LastOrDefault();
    }

    /// <summary>Lets the client's retry waits run out until <paramref name="done"/>, a bounded number of times.</summary>
    private void StepUntil(Func<bool> done, string what)
    {
        // Each pass first gives the client up to 200 ms of real time to finish or to start waiting
        // on the clock. Stepping at once could move the time before the retry had begun its wait,
        // and the step would be wasted.
        for (int i = 0; i < 50 && !done(); i++)
        {
            SpinWait.SpinUntil(() => done() || clock.Waiting > 0, TimeSpan.FromMilliseconds(200));
            clock.Step();
        }
        // Checks once more after the last step, for work that is still on its way, and fails with
        // the given text.
        Eventually.True(done, what);
    }

    /// <summary>
    /// The uid is left open as {0} for the caller's string.Format. Spend(1) gives
    /// userGolds/{0}/addedSpent/1700000000001Bomb, so each n is a ledger entry of its own.
    /// </summary>
    private static string Spend(int n) =>
        $"userGolds/{{0}}/addedSpent/{(1_700_000_000_000L + n).ToString(CultureInfo.InvariantCulture)}Bomb";

    /// <summary>
    /// One spend of 60: it takes the starting 500 to 440. The server puts its own time in place of
    /// the .sv object.
    /// </summary>
    private const string Bomb = "{\"type\":\"Bomb\",\"timeStamp\":{\".sv\":\"timestamp\"},\"amount\":-60}";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_game_signs_in_writes_reads_ranks_listens_and_signs_out(bool onPostgres)
    {
        await using var s = await TestServer.Start(onPostgres);
        var cloud = Open(s.Address);
        var me = (await cloud.Auth.SignInAnonymouslyAsync()).UserId;
        var db = cloud.Database;

        var gold = new Heard();
        db.GetReference($"userGolds/{me}/goldTotal").ValueChanged += gold.On;
        // Waiting for the first value makes sure the listener is running before the spend, so 440
        // must arrive as a change.
        Eventually.True(() => gold.Last == "500", "the starting balance heard");

        await db.GetReference($"users/{me}/displayName").SetValueAsync("Ada");
        Assert.Equal("\"Ada\"", (await db.GetReference($"users/{me}/displayName").GetValueAsync()).GetRawJsonValue());
        await db.GetReference(string.Format(CultureInfo.InvariantCulture, Spend(0), me)).SetRawJsonValueAsync(Bomb);
        Eventually.True(() => gold.Last == "440", "the spend heard");

        // a real game's score is ranked; a higher one is refused as the server's rules say
        int score = ScoreVerificationTests.Game.Value.Score;
        await db.GetReference($"leaderBoardEasy/{me}").SetRawJsonValueAsync(ScoreVerificationTests.Entry(me, score, withGame: true));
        var top = await db.GetReference("leaderBoardEasy").OrderByChild("scoreValue").LimitToLast(10).GetValueAsync();
        var mine = Assert.Single(top.Children, c => c.Key == me);
        Assert.Equal(score.ToString(CultureInfo.InvariantCulture), mine.Child("scoreValue").GetRawJsonValue());
        // The entry carries the same recorded game but claims 12 more than it scored, so the
        // server refuses it.
        var forged = await Assert.ThrowsAsync<CloudException>(() =>
            db.GetReference($"leaderBoardEasy/{me}").SetRawJsonValueAsync(ScoreVerificationTests.Entry(me, score + 12, withGame: true)));
        Assert.Equal(CloudErrorCode.PermissionDenied, forged.Code);
        // A refusal is final: the client reports it to the caller and does not queue the write for
        // another try.
        Assert.Equal(0, ((ICloudConnection)cloud).QueuedWrites);

        var auth = (Zumbix.Cloud.Client.AuthClient)cloud.Auth;
        // Kept from before the sign-out, to try the old session afterwards.
        string token = auth.Token!;
        cloud.Auth.SignOut();
        // SignOut returns nothing to await. Without waiting for SignedOut, the resume below could
        // reach the server while the session still stood.
        await auth.SignedOut.WaitAsync(TimeSpan.FromSeconds(10));
        var stale = await s.Post("/v1/auth/resume", token: token);
        Assert.Equal((401, "SessionExpired"), (stale.Code, stale.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Writes_made_while_the_server_is_away_land_once_and_listeners_catch_up_when_it_is_back(bool onPostgres)
    {
        string data = Path.Combine(folder, "server");
        string? db = onPostgres ? TestServer.NewDatabase() : null;
        // Both servers get these same arguments, so the second opens what the first one stored.
        string[] store = db is null ? ["--data-dir", data] : ["--data-dir", data, "--store", db];
        try
        {
            // Not an await using, because this server is stopped in the middle of the test.
            var first = await TestServer.Start(null, store);
            var handler = new LosesAnswers();
            var cloud = Open(first.Address, handler);
            var me = (await cloud.Auth.SignInAnonymouslyAsync()).UserId;
            var gold = new Heard();
            var name = new Heard();
            cloud.Database.GetReference($"userGolds/{me}/goldTotal").ValueChanged += gold.On;
            cloud.Database.GetReference($"users/{me}/displayName").ValueChanged += name.On;
            Eventually.True(() => gold.Last == "500" && name.Last == "null", "the first values heard");

            // applied by the server, but the game never hears so: it queues the write and sends it again
            handler.PutsToLose = 1;
            // The await completes although the handler threw: the client keeps the write in its
            // queue, and StepUntil lets the resend come due.
            await cloud.Database.GetReference(string.Format(CultureInfo.InvariantCulture, Spend(0), me)).SetRawJsonValueAsync(Bomb);
            StepUntil(() => cloud.QueuedWrites == 0, "the write whose answer was lost sent again");
            Eventually.True(() => gold.Last == "440", "the first spend heard");

            await first.DisposeAsync();
            await cloud.Database.GetReference(string.Format(CultureInfo.InvariantCulture, Spend(1), me)).SetRawJsonValueAsync(Bomb);
            await cloud.Database.GetReference(string.Format(CultureInfo.InvariantCulture, Spend(2), me)).SetRawJsonValueAsync(Bomb);
            int score = ScoreVerificationTests.Game.Value.Score;
            await cloud.Database.GetReference($"leaderBoardEasy/{me}").SetRawJsonValueAsync(ScoreVerificationTests.Entry(me, score, withGame: true));
            // The two spends and the score were accepted without a server and now wait in the
            // queue.
            Assert.Equal((false, 3), (cloud.IsOnline, cloud.QueuedWrites));

            // the same store and address again; something else changed the player's name meanwhile
            await using var second = await TestServer.Start(null, [.. store, "--urls", first.Address.AbsoluteUri.TrimEnd('/')]);
            second.Put($"users/{me}/displayName", "\"Ada\"");
            StepUntil(() => cloud.QueuedWrites == 0 && cloud.IsOnline, "the queue sent to the new server");
            // Three spends of 60 leave 500 - 180 = 320. The name was changed on the server only,
            // so hearing it shows that the listener was attached again and got the current value.
            StepUntil(() => gold.Last == "320" && name.Last == "\"Ada\"", $"the listeners caught up (gold {string.Join(", ", gold.Now)}; name {string.Join(", ", name.Now)})");

            var ledger = Zumbix.Cloud.Tree.TreeJson.Parse(second.Stored($"userGolds/{me}/addedSpent"))!;
            // each spend once, beside the starting credit, and the balance is what the ledger adds up to
            Assert.Equal(3, ledger.Children.Count(c => c.Key.EndsWith("Bomb", StringComparison.Ordinal)));
            // Three spends and the starting credit of 500. A fifth child would mean that a resent
            // write had made a second entry.
            Assert.Equal(4, ledger.ChildCount);
            long sum = ledger.Children.Sum(c => c.Value.Child("amount")!.IntegerValue);
            Assert.Equal((320L, 320L), (sum, long.Parse(second.Stored($"userGolds/{me}/goldTotal"), CultureInfo.InvariantCulture)));
            var top = await cloud.Database.GetReference("leaderBoardEasy").OrderByChild("scoreValue").LimitToLast(100).GetValueAsync();
            Assert.Single(top.Children, c => c.Key == me);
            // a listener hears a value once, however many streams it took to get there
            Assert.Equal(gold.Now.Distinct().Count(), gold.Now.Length);
        }
        finally
        {
            if (db is not null) TestServer.DropDatabase(db);
        }
    }
}
