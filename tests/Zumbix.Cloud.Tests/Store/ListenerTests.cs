/*
 * Checks when, where and in what order value listeners are called. The constructor opens a cloud
 * whose work runs on the harness's pump and signs a player in; a test then subscribes, writes,
 * drains the pump and counts what a Heard recorder has received. Because callbacks wait for a
 * drain, the counts between drains are exact and silence can be asserted without sleeping.
 * Subclasses choose the store and say how to wait for a write made by another process.
 */
using Zumbix.Cloud.Database;
using Zumbix.Cloud.Execution;

namespace Zumbix.Cloud.Tests.Store;

/// <summary>Listeners on a pumped cloud: each drain of the pump is the moment callbacks may happen.</summary>
public abstract class ListenerTests : IDisposable
{
    private readonly Harness h;
    private readonly EmbeddedCloud cloud;
    private readonly string uid;
    private readonly string node;

    protected ListenerTests(Harness h)
    {
        this.h = h;
        cloud = h.OpenPumped();
        // The sign-in needs the pump to make progress, so it is run by the pump; simply blocking
        // on the task would leave nobody to complete it.
        uid = h.Pump.RunUntil(cloud.Auth.SignInAnonymouslyAsync()).UserId;
        node = $"users/{uid}/boosters/Bomb";
    }

    public void Dispose()
    {
        h.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Drains the pump until another process's write has been heard, or gives up.</summary>
    protected abstract void DrainUntilOtherWriterHeard(CloudPump pump, Func<bool> heard);

    private string Entry(string ts, int count) => $"{{\"booster\":0,\"timeStamp\":\"{ts}\",\"count\":{count},\"remarks\":\"boosterUsed\"}}";

    /// <summary>
    /// Goes through the player's client reference and pumps until the write is done. A callback may
    /// still be pending afterwards, hence the extra drains in the tests.
    /// </summary>
    private void Write(string path, string json) => h.Pump.RunUntil(cloud.Database.GetReference(path).SetRawJsonValueAsync(json));

    [Fact]
    public void A_listener_hears_the_value_now_then_every_change_at_below_and_above()
    {
        var heard = new Heard();
        var bomb5 = cloud.Database.GetReference($"{node}/5");
        bomb5.ValueChanged += heard.Handler;
        // Subscribing alone delivers nothing; even the first value waits for a drain.
        Assert.Equal(0, heard.Count);
        h.Pump.RunPending();
        // A node without a value still produces a first event, recorded as "absent".
        Assert.Equal(new[] { "absent" }, heard.Values);

        h.Pump.RunUntil(bomb5.SetRawJsonValueAsync(Entry("5", -1)));   // at
        h.Pump.RunPending();
        Assert.Equal(2, heard.Count);
        cloud.Put($"{node}/5/count", "-2");                            // below
        h.Pump.RunPending();
        Assert.Equal(3, heard.Count);
        // Replaces the whole boosters node with one that has no Bomb, so the listener two levels
        // further down hears its value vanish.
        cloud.Put($"users/{uid}/boosters", "{\"Magic\":{\"1\":{\"count\":-1}}}"); // above: removes it
        h.Pump.RunPending();

        Assert.Equal(4, heard.Count);
        Assert.Contains("\"count\":-1", heard.Values[1]);
        Assert.Contains("\"count\":-2", heard.Values[2]);
        Assert.Equal("absent", heard.Values[3]);
        // The snapshot keeps the listened key even when the change was made above or below it, or
        // the value is gone.
        Assert.All(heard.Events, e => Assert.Equal("5", e.Snapshot!.Key));
    }

    [Fact]
    public void Unrelated_writes_and_rewriting_the_same_value_stay_silent()
    {
        var heard = new Heard();
        cloud.Database.GetReference($"{node}/5").ValueChanged += heard.Handler;
        h.Pump.RunPending();
        Assert.Equal(1, heard.Count);
        Write($"{node}/6", Entry("6", -1));     // sibling
        // The text of this path begins with the listened path, so matching by plain string prefix
        // instead of whole segments would wrongly fire.
        Write($"{node}/50", Entry("50", -1));   // similar prefix
        h.Pump.RunPending();
        Assert.Equal(1, heard.Count);
        Write($"{node}/5", Entry("5", -1));
        h.Pump.RunPending();
        Assert.Equal(2, heard.Count);
        Write($"{node}/5", Entry("5", -1));     // same value again
        h.Pump.RunPending();
        Assert.Equal(2, heard.Count);
        Write($"{node}/5", Entry("5", -3));
        h.Pump.RunPending();
        Assert.Equal(3, heard.Count);
    }

    [Theory]
    [InlineData(true, 1)]
    // removed before its subscription even reached the server: not even the first value
    [InlineData(false, 0)]
    public void A_removed_listener_hears_nothing_more_even_when_removed_through_another_reference(bool started, int heardBeforeRemoval)
    {
        var heard = new Heard();
        cloud.Database.GetReference($"{node}/5").ValueChanged += heard.Handler;
        if (started) h.Pump.RunPending();
        // A new reference with a leading slash names the same node, so removal has to go by
        // normalised path and handler, not by reference object.
        cloud.Database.GetReference($"/{node}/5").ValueChanged -= heard.Handler;
        for (int i = 1; i <= 5; i++) Write($"{node}/5", Entry("5", -i));
        h.Pump.RunPending();
        Assert.Equal(heardBeforeRemoval, heard.Count);
        // The server must have dropped the subscription as well, not just the client have stopped
        // forwarding events.
        Assert.Equal(0, cloud.DatabaseServer.ListenerCount);
    }

    [Fact]
    public void Listeners_are_called_on_the_pumps_worker_in_order()
    {
        var heard = new Heard();
        int caller = Environment.CurrentManagedThreadId;
        cloud.Database.GetReference($"{node}/5").ValueChanged += heard.Handler;
        h.Pump.RunPending();
        for (int i = 1; i <= 20; i++) Write($"{node}/5", Entry("5", -i));
        h.Pump.RunPending();
        // One first value plus 20 writes; fewer would mean that changes had been merged.
        Assert.Equal(21, heard.Count);
        Assert.DoesNotContain(caller, heard.Threads);
        Assert.Single(heard.Threads.Distinct());
        // The first event is skipped because it carries no count; the rest must read -1, -2 and so
        // on to -20.
        Assert.Equal(Enumerable.Range(1, 20).Select(i => -i), heard.Events.Skip(1).Select(e => e.Snapshot!.GetInt32("count")));
    }

    [Fact]
    public async Task On_the_thread_pool_listeners_are_called_on_a_worker_thread_in_order()
    {
        var pooled = h.Open("pooled");
        var me = (await pooled.Auth.SignInAnonymouslyAsync()).UserId;
        var at = pooled.Database.GetReference($"users/{me}/boosters/Bomb/5");
        var heard = new Heard();
        int caller = Environment.CurrentManagedThreadId;
        at.ValueChanged += heard.Handler;
        // The first value must arrive before the writing starts, or it could already contain a
        // write and the total would no longer be 21.
        await heard.Reached(1).WaitAsync(TimeSpan.FromSeconds(10));
        for (int i = 1; i <= 20; i++) await at.SetRawJsonValueAsync(Entry("5", -i));
        await heard.Reached(21).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(21, heard.Count);
        Assert.DoesNotContain(caller, heard.Threads);
        Assert.Equal(Enumerable.Range(1, 20).Select(i => -i), heard.Events.Skip(1).Select(e => e.Snapshot!.GetInt32("count")));
    }

    [Fact]
    public void A_listener_the_rules_refuse_hears_the_error()
    {
        var heard = new Heard();
        // The path belongs to a different user, so the rules deny the read.
        cloud.Database.GetReference("users/someone-else/boosters").ValueChanged += heard.Handler;
        h.Pump.RunPending();
        var e = Assert.Single(heard.Events).Error;
        Assert.NotNull(e);
        Assert.Equal(CloudErrorCode.PermissionDenied, e!.Code);
        // A refusal arrives as a single event with an error and no snapshot, so handlers must
        // check the error first.
        Assert.Null(heard.Events[0].Snapshot);
    }

    [Fact]
    public void A_write_from_another_game_sharing_the_cloud_file_reaches_the_listener()
    {
        var heard = new Heard();
        cloud.Database.GetReference($"userInfo/{uid}/displayName").ValueChanged += heard.Handler;
        h.Pump.RunPending();
        Assert.Equal(1, heard.Count);
        // Same store file but a client folder of its own, so this acts as a second player's game;
        // sharing the pump keeps its work under the test's control.
        using var second = EmbeddedCloud.Open(h.CloudFile, h.ClientFolder("b"), h.Options(o => o with { Executor = h.Pump }));
        second.Put($"users/{uid}/displayName", "\"Ada\"");
        // The write is done, yet without a drain the first cloud has not noticed it.
        Assert.Equal(1, heard.Count);
        DrainUntilOtherWriterHeard(h.Pump, () => heard.Count >= 2);
        Assert.Equal(2, heard.Count);
        Assert.Equal("\"Ada\"", heard.Values[1]);
    }
}

public sealed class ListenersOnSqlite() : ListenerTests(new Harness())
{
    // a drain stands for the watch's interval having passed
    protected override void DrainUntilOtherWriterHeard(CloudPump pump, Func<bool> heard) => pump.RunPending();
}

[Collection(PostgresCollection.Name)]
public sealed class ListenersOnPostgres(PostgresFixture pg) : ListenerTests(pg.Harness())
{
    // the announcement comes over the database's connection in its own time
    protected override void DrainUntilOtherWriterHeard(CloudPump pump, Func<bool> heard) =>
        SpinWait.SpinUntil(() =>
        {
            // Drains and then checks, over and over for up to 10 seconds. Running out of time
            // raises nothing here; the count asserted by the test fails instead.
            pump.RunPending();
            return heard();
        }, TimeSpan.FromSeconds(10));
}
