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
        uid = cloud.Auth.SignInAnonymouslyAsync().Result.UserId;
    }

    public void Dispose() => h.Dispose();

    public static TheoryData<string> Calls => new() { "set", "raw", "anonymous", "link" };

    private Task Call(string name) => name switch
    {
        "set" => cloud.Database.GetReference($"users/{uid}/displayName").SetValueAsync("Ada"),
        "raw" => cloud.Database.GetReference($"users/{uid}/displayName").SetRawJsonValueAsync("\"Ada\""),
        "anonymous" => cloud.Auth.SignInAnonymouslyAsync(),
        "link" => cloud.Auth.LinkWithCredentialAsync(Zumbix.Cloud.Auth.EmailCredential.Create("ada@example.com", "secret-pw")),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public async Task A_call_returns_before_it_completes_and_completes_on_another_thread(string name)
    {
        int completedOn = -1;
        int callerThread = -1;
        Task? continuation = null;
        var caller = new Thread(() =>
        {
            callerThread = Environment.CurrentManagedThreadId;
            lock (cloud.DatabaseServer.File.WriteLock)
            {
                var task = Call(name);
                Assert.False(task.IsCompleted);
                continuation = task.ContinueWith(_ => completedOn = Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously);
            }
        });
        caller.Start();
        caller.Join();
        await continuation!;
        Assert.NotEqual(callerThread, completedOn);
    }

    [Fact]
    public async Task A_refused_call_does_not_throw_at_the_caller_but_fails_its_task()
    {
        Task? task = null;
        var ex = Record.Exception(() => { task = cloud.Database.GetReference("users/a.b").SetValueAsync(1); });
        Assert.Null(ex);
        var e = await task!.Refused();
        Assert.Equal(CloudErrorCode.InvalidKey, e.Code);
        var listen = new Heard();
        cloud.Database.GetReference("users/a.b").ValueChanged += listen.Handler;
        await listen.WaitFor(1);
        Assert.Equal(CloudErrorCode.InvalidKey, listen.Events[0].Error!.Code);
    }
}
