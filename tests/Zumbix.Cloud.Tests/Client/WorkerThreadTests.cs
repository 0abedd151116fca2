/*
 * Makes cloud calls from a thread of its own and records which thread completes the returned task,
 * for a game driven by the pump and for one that runs without it. Calls supplies names, and Call
 * turns a name into the real request once the test has its target and user id. A second test shows
 * that an invalid path is reported through the task or the listener and not thrown at the caller.
 */
using Zumbix.Cloud.Database;

namespace Zumbix.Cloud.Tests.Client;

/// <summary>
/// Every call returns at once and completes on a worker thread. The store's write lock is held
/// while the call is made, so a call that completed inline could not return.
/// </summary>
public sealed class WorkerThreadTests : IDisposable
{
    private readonly Harness h = new();
    private readonly EmbeddedCloud cloud;
    private readonly string uid;

    public WorkerThreadTests()
    {
        cloud = h.Open();
        // Blocking on Result works because this game is not pumped: its calls complete without
        // help from the test thread.
        uid = cloud.Auth.SignInAnonymouslyAsync().Result.UserId;
    }

    public void Dispose() => h.Dispose();

    public static TheoryData<string, bool> Calls
    {
        // Five calls for two kinds of game make ten rows. A name added here also needs an arm in
        // Call, which throws for a name it does not know.
        get
        {
            var rows = new TheoryData<string, bool>();
            foreach (var pumped in new[] { false, true })
                foreach (var call in new[] { "set", "raw", "anonymous", "link", "signed-out" })
                    rows.Add(call, pumped);
            return rows;
        }
    }

    private static Task Call(EmbeddedCloud cloud, string uid, string name) => name switch
    {
        "set" => cloud.Database.GetReference($"users/{uid}/displayName").SetValueAsync("Ada"),
        "raw" => cloud.Database.GetReference($"users/{uid}/displayName").SetRawJsonValueAsync("\"Ada\""),
        "anonymous" => cloud.Auth.SignInAnonymouslyAsync(),
        "link" => cloud.Auth.LinkWithCredentialAsync(Zumbix.Cloud.Auth.EmailCredential.Create("ada@example.com", "secret-pw")),
        // fails before it reaches the cloud, and still not inline
        "signed-out" => cloud.Auth.UpdateDisplayNameAsync("Ada"),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public async Task A_call_returns_before_it_completes_and_completes_on_another_thread(string name, bool pumped)
    {
        var target = pumped ? h.OpenPumped("pumped") : cloud;
        string id = uid;
        // The pumped game is a separate client and signs in a user of its own, whose id the write
        // then uses. The signed-out case skips this to stay without a user.
        if (pumped && name != "signed-out") id = h.Pump.RunUntil(target.Auth.SignInAnonymouslyAsync()).UserId;
        // The constructor has signed in the shared cloud, so this case needs a fresh client.
        if (!pumped && name == "signed-out") target = h.Open("signed-out");
        int completedOn = -1;
        int callerThread = -1;
        Task? continuation = null;
        var caller = new Thread(() =>
        {
            callerThread = Environment.CurrentManagedThreadId;
            lock (cloud.DatabaseServer.File.WriteLock)
            {
                var task = Call(target, id, name);
                Assert.False(task.IsCompleted);
                // Runs on the thread that completes the task and notes its id. It ignores the
                // outcome, so the signed-out call, which fails, still lets the continuation finish
                // normally.
                continuation = task.ContinueWith(_ => completedOn = Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously);
            }
        });
        caller.Start();
        caller.Join();
        if (pumped)
        {
            // Nobody has run the pump yet, so the call must still be open. When this thread then
            // drives the pump, completion still has to happen on another thread.
            Assert.False(continuation!.IsCompleted);
            h.Pump.RunUntil(continuation);
            Assert.NotEqual(Environment.CurrentManagedThreadId, completedOn);
        }
        else await continuation!.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.NotEqual(callerThread, completedOn);
        // A value of -1 would mean the continuation never ran, which the comparison with the
        // caller's thread alone would let pass.
        Assert.NotEqual(-1, completedOn);
    }

    [Fact]
    public void A_refused_call_does_not_throw_at_the_caller_but_fails_its_task()
    {
        var pumped = h.OpenPumped("pumped");
        Task? task = null;
        var ex = Record.Exception(() => { task = pumped.Database.GetReference("users/a.b").SetValueAsync(1); });
        Assert.Null(ex);
        Assert.False(task!.IsCompleted);
        var e = h.Pump.Refused(task);
        Assert.Equal(CloudErrorCode.InvalidKey, e.Code);
        var listen = new Heard();
        pumped.Database.GetReference("users/a.b").ValueChanged += listen.Handler;
        // Subscribing reports nothing inline; the error arrives as an event once the pump runs.
        Assert.Equal(0, listen.Count);
        h.Pump.RunPending();
        Assert.Equal(CloudErrorCode.InvalidKey, Assert.Single(listen.Events).Error!.Code);
    }
}
