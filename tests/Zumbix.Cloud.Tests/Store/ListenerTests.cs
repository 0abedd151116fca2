using Zumbix.Cloud.Database;

namespace Zumbix.Cloud.Tests.Store;

public sealed class ListenerTests : IDisposable
{
    private readonly Harness h = new();
    private readonly EmbeddedCloud cloud;
    private readonly string uid;
    private readonly string node;

    public ListenerTests()
    {
        cloud = h.Open();
        uid = cloud.Auth.SignInAnonymouslyAsync().Result.UserId;
        node = $"users/{uid}/boosters/Bomb";
    }

    public void Dispose() => h.Dispose();

    private string Entry(string ts, int count) => $"{{\"booster\":0,\"timeStamp\":\"{ts}\",\"count\":{count},\"remarks\":\"boosterUsed\"}}";

    [Fact]
    public async Task A_listener_hears_the_value_now_then_every_change_at_below_and_above()
    {
        var heard = new Heard();
        var bomb5 = cloud.Database.GetReference($"{node}/5");
        bomb5.ValueChanged += heard.Handler;
        await heard.WaitFor(1);
        Assert.Equal("absent", heard.Values[0]);

        await bomb5.SetRawJsonValueAsync(Entry("5", -1));            // at
        await heard.WaitFor(2);
        cloud.Put($"{node}/5/count", "-2");                         // below
        await heard.WaitFor(3);
        cloud.Put($"users/{uid}/boosters", "{\"Magic\":{\"1\":{\"count\":-1}}}"); // above: removes it
        await heard.WaitFor(4);

        Assert.Equal(4, heard.Count);
        Assert.Contains("\"count\":-1", heard.Values[1]);
        Assert.Contains("\"count\":-2", heard.Values[2]);
        Assert.Equal("absent", heard.Values[3]);
        Assert.All(heard.Events, e => Assert.Equal("5", e.Snapshot!.Key));
    }

    [Fact]
    public async Task Unrelated_writes_and_rewriting_the_same_value_stay_silent()
    {
        var heard = new Heard();
        cloud.Database.GetReference($"{node}/5").ValueChanged += heard.Handler;
        await heard.WaitFor(1);
        await cloud.Database.GetReference($"{node}/6").SetRawJsonValueAsync(Entry("6", -1));     // sibling
        await cloud.Database.GetReference($"{node}/50").SetRawJsonValueAsync(Entry("50", -1));   // similar prefix
        await cloud.Database.GetReference($"{node}/5").SetRawJsonValueAsync(Entry("5", -1));
        await heard.WaitFor(2);
        await cloud.Database.GetReference($"{node}/5").SetRawJsonValueAsync(Entry("5", -1));     // same value again
        await cloud.Database.GetReference($"{node}/5").SetRawJsonValueAsync(Entry("5", -3));
        await heard.WaitFor(3);
        await Task.Delay(50);
        Assert.Equal(3, heard.Count);
    }

    [Fact]
    public async Task A_removed_listener_hears_nothing_more_even_when_removed_through_another_reference()
    {
        var heard = new Heard();
        cloud.Database.GetReference($"{node}/5").ValueChanged += heard.Handler;
        await heard.WaitFor(1);
        cloud.Database.GetReference($"/{node}/5").ValueChanged -= heard.Handler;
        for (int i = 1; i <= 5; i++) await cloud.Database.GetReference($"{node}/5").SetRawJsonValueAsync(Entry("5", -i));
        await Task.Delay(100);
        Assert.Equal(1, heard.Count);
        Assert.Equal(0, cloud.DatabaseServer.ListenerCount);
    }

    [Fact]
    public async Task Listeners_are_called_on_a_worker_thread_in_order()
    {
        var heard = new Heard();
        int caller = Environment.CurrentManagedThreadId;
        cloud.Database.GetReference($"{node}/5").ValueChanged += heard.Handler;
        await heard.WaitFor(1);
        for (int i = 1; i <= 20; i++) await cloud.Database.GetReference($"{node}/5").SetRawJsonValueAsync(Entry("5", -i));
        await heard.WaitFor(21);
        Assert.DoesNotContain(caller, heard.Threads);
        Assert.Equal(Enumerable.Range(1, 20).Select(i => -i), heard.Events.Skip(1).Select(e => e.Snapshot!.GetInt32("count")));
    }

    [Fact]
    public async Task A_listener_the_rules_refuse_hears_the_error()
    {
        var heard = new Heard();
        cloud.Database.GetReference("users/someone-else/boosters").ValueChanged += heard.Handler;
        await heard.WaitFor(1);
        var e = heard.Events[0].Error;
        Assert.NotNull(e);
        Assert.Equal(CloudErrorCode.PermissionDenied, e!.Code);
        Assert.Null(heard.Events[0].Snapshot);
    }

    [Fact]
    public async Task A_write_from_another_game_sharing_the_cloud_file_reaches_the_listener()
    {
        var heard = new Heard();
        cloud.Database.GetReference($"userInfo/{uid}/displayName").ValueChanged += heard.Handler;
        await heard.WaitFor(1);
        using var second = EmbeddedCloud.Open(h.CloudFile, h.ClientFolder("b"), h.Options());
        second.Put($"users/{uid}/displayName", "\"Ada\"");
        await heard.WaitFor(2);
        Assert.Equal("\"Ada\"", heard.Values[1]);
    }
}
