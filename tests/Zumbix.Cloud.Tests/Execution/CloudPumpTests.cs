/*
 * Tests a pump that holds queued work until a caller drains it, first by itself and then as the
 * executor of an embedded cloud. The first class feeds the pump through a named queue and through
 * its task scheduler, and logs into concurrent queues because the work runs on the pump's worker
 * while the assertions run on the test thread. The second class attaches continuations to cloud
 * calls in different ways and counts them with a shared mark. The usual path is to arrange work,
 * assert that nothing has happened yet, drain, and then assert what ran.
 */
using System.Globalization;
using System.Collections.Concurrent;
using Zumbix.Cloud.Execution;

namespace Zumbix.Cloud.Tests.Execution;

/// <summary>The pump on its own: what runs when, in which order, on which thread, and where it stops.</summary>
public sealed class CloudPumpTests : IDisposable
{
    private readonly CloudPump pump = new();
    private readonly ConcurrentQueue<string> order = new();
    private readonly ConcurrentQueue<int> threads = new();

    public void Dispose() => pump.Dispose();

    /// <summary>
    /// Called from inside pump work, so the id it stores is that of the thread executing the item,
    /// which the tests compare with their own after the drain.
    /// </summary>
    private void Log(string what)
    {
        order.Enqueue(what);
        threads.Enqueue(Environment.CurrentManagedThreadId);
    }

    /// <summary>
    /// Names the pump's scheduler because StartNew would otherwise take the current one, which on
    /// the test thread is not the pump's. The call only queues f; the task completes in a later
    /// drain.
    /// </summary>
    private Task<T> Start<T>(Func<T> f) => Task.Factory.StartNew(f, CancellationToken.None, TaskCreationOptions.None, pump.Scheduler);

    [Fact]
    public void Nothing_runs_until_a_drain_which_runs_everything_queued_by_work_too_in_order_on_its_worker()
    {
        var q = pump.CreateQueue("test");
        q.Post(() =>
        {
            Log("a");
            q.Post(() =>
            {
                Log("c");
                q.Post(() => Log("e"));
            });
        });
        // a task of the pump starts its own without naming a scheduler: that one lands in the pump too
        Start(() =>
        {
            Log("b");
            // StartNew without a scheduler uses TaskScheduler.Current, which inside a running task
            // is the scheduler running that task.
            return Task.Factory.StartNew(() => Log("d"));
        });
        Assert.Empty(order);
        // Only a and b count here; the other three are not queued until running work posts them.
        Assert.Equal(2, pump.Pending);

        pump.RunPending();

        // The queue is first in, first out: running a leaves b, c; running b leaves c, d; running
        // c leaves d, e. New work therefore goes behind what already waits, yet the same drain
        // still reaches it.
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, order);
        Assert.Equal(5, pump.LastRunCount);
        Assert.Equal(0, pump.Pending);
        Assert.Single(threads.Distinct());
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, threads);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(CloudPump.DefaultLimit)]
    public void Work_that_queues_itself_forever_fails_the_drain_at_the_limit(int limit)
    {
        using var bounded = new CloudPump(limit);
        var q = bounded.CreateQueue("loop");
        // Assigned in a second step so that the lambda can capture the variable and post itself.
        Action again = null!;
        again = () => q.Post(again);
        q.Post(again);
        var e = Assert.Throws<InvalidOperationException>(bounded.RunPending);
        Assert.Contains(limit.ToString("N0", CultureInfo.CurrentCulture), e.Message);
        Assert.Equal(limit, bounded.LastRunCount);
        // The last item allowed has already posted its successor: with a limit of 10, ten runs
        // leave one item pending.
        Assert.Equal(1, bounded.Pending);
    }

    [Fact]
    public void RunUntil_stops_once_the_task_is_done_and_refuses_one_nothing_queued_can_finish()
    {
        var first = Start(() => 1);
        var second = Start(() => 2);
        // The 1 is the result of first, which RunUntil hands back. It stops there, so second stays
        // queued although it was ready to run.
        Assert.Equal(1, pump.RunUntil(first));
        Assert.False(second.IsCompleted);
        Assert.Equal(1, pump.Pending);

        var failing = Start<int>(() => throw new FormatException("bad"));
        // The task's own exception comes out, not an AggregateException around it. Because second
        // is ahead of failing in the queue, it runs on the way.
        Assert.Equal("bad", Assert.Throws<FormatException>(() => pump.RunUntil(failing)).Message);

        // Nobody completes this source, so once the queue is empty no work could finish the task,
        // and RunUntil has to throw instead of waiting forever.
        var never = new TaskCompletionSource().Task;
        Assert.Throws<InvalidOperationException>(() => pump.RunUntil(never));
        Assert.True(second.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_plain_item_that_throws_or_drains_the_pump_fails_the_drain_and_leaves_the_rest_queued()
    {
        var q = pump.CreateQueue("test");
        // a task's error stays in its task
        var failedTask = Start<int>(() => throw new FormatException("in a task"));
        q.Post(() => throw new FormatException("plain"));
        q.Post(() => Log("after"));
        // The drain gets past the failed task, whose exception is kept in the task, and ends at
        // the plain item. That item is used up by throwing, so only the one behind it is still
        // pending.
        Assert.Equal("plain", Assert.Throws<FormatException>(pump.RunPending).Message);
        Assert.True(failedTask.IsFaulted);
        Assert.Empty(order);
        Assert.Equal(1, pump.Pending);
        pump.RunPending();
        Assert.Equal(new[] { "after" }, order);

        // The inner drain is refused while the outer one runs it; as a plain item it passes that
        // exception on to the outer caller.
        q.Post(pump.RunPending);
        Assert.Contains("own work", Assert.Throws<InvalidOperationException>(pump.RunPending).Message);
    }

    [Fact]
    public async Task Nothing_runs_inline_on_a_thread_that_is_not_the_pumps()
    {
        int caller = Environment.CurrentManagedThreadId;
        var queued = Start(() => Environment.CurrentManagedThreadId);
        Assert.False(queued.IsCompleted);   // starting it does not run it here
        var done = Start(() => 0);
        pump.RunPending();
        Assert.True(queued.IsCompleted);

        Task<int> later = null!;
        // Since done has already completed, ExecuteSynchronously asks for the continuation to run
        // at once on the attaching thread. The pump must queue it all the same, which is why later
        // is unfinished until the next drain.
        pump.Run(() => later = done.ContinueWith(_ => Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously));
        Assert.False(later.IsCompleted);
        pump.RunPending();
        Assert.NotEqual(caller, await later.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.NotEqual(caller, await queued.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_periodic_check_runs_once_per_drain_only_until_it_is_disposed()
    {
        int ticks = 0;
        // An hour does not pass during the test, so the ticks can only come from the drains, one
        // for each RunPending.
        var every = pump.Every(TimeSpan.FromHours(1), () => ticks++);
        Assert.Equal(0, ticks);
        pump.RunPending();
        pump.RunPending();
        Assert.Equal(2, ticks);
        pump.RunUntil(Start(() => 0));   // waiting for one task is not a tick
        Assert.Equal(2, ticks);
        every.Dispose();
        pump.RunPending();
        Assert.Equal(2, ticks);
    }

    [Fact]
    public void A_disposed_pump_refuses_to_drain()
    {
        var q = pump.CreateQueue("test");
        q.Post(() => Log("never"));
        // The fixture disposes the pump again after the test, so a second Dispose must not throw.
        pump.Dispose();
        Assert.Throws<ObjectDisposedException>(pump.RunPending);
        Assert.Empty(order);
    }
}

/// <summary>The pump under a real cloud: the game's continuations on cloud calls run in the drain, on its worker.</summary>
public sealed class PumpedCloudTests : IDisposable
{
    private readonly Harness h = new();
    private readonly EmbeddedCloud cloud;
    private readonly string uid;
    private int marks;
    /// <summary>
    /// Starts true and is only ever and-ed, so a single mark off the worker turns it false for
    /// good.
    /// </summary>
    private bool onWorker = true;

    public PumpedCloudTests()
    {
        cloud = h.OpenPumped();
        // Sign-in needs pump work to finish, so the constructor drives the pump until the task is
        // done; merely blocking on it would leave that work undrained.
        uid = h.Pump.RunUntil(cloud.Auth.SignInAnonymouslyAsync()).UserId;
    }

    public void Dispose() => h.Dispose();

    private CloudPump Pump => h.Pump;

    private Task<Database.DataSnapshot> Read() => cloud.Database.GetReference($"users/{uid}/displayName").GetValueAsync();

    private void Mark()
    {
        onWorker &= Pump.IsWorkerThread;
        Interlocked.Increment(ref marks);
    }

    /// <summary>
    /// With false the await captures no context, so Mark runs wherever the read completes; the pump
    /// has to make that its worker too.
    /// </summary>
    private async Task AwaitRead(bool configureAwait)
    {
        await Read().ConfigureAwait(configureAwait);
        Mark();
    }

    /// <summary>
    /// Each name must match a case of the switch in the test below. An unmatched name would attach
    /// nothing and fail on the count of marks.
    /// </summary>
    public static TheoryData<string> Attachments => new()
    {
        "ContinueWith in the frame", "await in the frame", "await ConfigureAwait(false) in the frame",
        "await ConfigureAwait(false) on the test thread", "ContinueWith in a continuation",
        "ContinueWith in a listener callback", "ContinueWith in a refused listener's callback",
        "ContinueWith in a sign-in handler", "ContinueWith on a refused call",
    };

    [Theory]
    [MemberData(nameof(Attachments))]
    public void What_the_game_attaches_to_a_call_runs_in_the_drain_on_the_pumps_worker(string how)
    {
        switch (how)
        {
            case "ContinueWith in the frame":
                Pump.Run(() => Read().ContinueWith(_ => Mark()));
                break;
            case "await in the frame":
                Pump.Run(() => _ = AwaitRead(true));
                break;
            case "await ConfigureAwait(false) in the frame":
                Pump.Run(() => _ = AwaitRead(false));
                break;
            case "await ConfigureAwait(false) on the test thread":
                _ = AwaitRead(false);
                break;
            case "ContinueWith in a continuation":
                // The second read is issued by a continuation already running in the drain, so one
                // RunPending has to carry out both reads and both continuations.
                Pump.Run(() => Read().ContinueWith(_ => Read().ContinueWith(_ => Mark())));
                break;
            case "ContinueWith in a listener callback":
                cloud.Database.GetReference($"users/{uid}/displayName").ValueChanged += (_, _) => Read().ContinueWith(_ => Mark());
                break;
            case "ContinueWith in a refused listener's callback":
                // Counts on a refused listener still being called once, inside the drain.
                cloud.Database.GetReference("users/a.b").ValueChanged += (_, _) => Read().ContinueWith(_ => Mark());
                break;
            case "ContinueWith in a sign-in handler":
                cloud.Auth.CurrentUserChanged += (_, _) => Read().ContinueWith(_ => Mark());
                // Raises the event the handler waits for. The task is dropped because the drain
                // below carries the sign-in out.
                _ = cloud.Auth.SignInAnonymouslyAsync();
                break;
            case "ContinueWith on a refused call":
                // ContinueWith without options also runs after a faulted task, so the refusal
                // still leads to a mark.
                Pump.Run(() => cloud.Database.GetReference("users/a.b").GetValueAsync().ContinueWith(_ => Mark()));
                break;
        }
        Assert.Equal(0, marks);
        Pump.RunPending();
        Assert.Equal(1, marks);
        Assert.True(onWorker, "a continuation ran off the pump's worker");
        Assert.Equal(0, Pump.Pending);
    }

    [Fact]
    public void Opening_resumes_the_remembered_account_by_draining_the_pump()
    {
        // Close also takes the cloud off the harness's list, so it is not disposed twice. The
        // reopened client has the same default name and thus the same data folder, where the
        // account is remembered.
        h.Close(cloud);
        var again = h.OpenPumped();
        Assert.Equal(uid, again.Auth.CurrentUser?.UserId);
        Assert.Equal(0, Pump.Pending);
    }

    [Fact]
    public void Analytics_reach_the_file_in_the_drain()
    {
        string file = Path.Combine(h.ClientFolder("a"), "analytics.jsonl");
        cloud.Analytics.LogEvent("TestEvent");
        Assert.False(File.Exists(file));
        Pump.RunPending();
        Assert.Contains("\"event\":\"TestEvent\"", File.ReadAllText(file));
    }
}
