using Zumbix.Engine;
using Zumbix.Engine.Tests.Support;

namespace Zumbix.Engine.Tests.Core;

/// <summary>One way onto the frame thread, and hosts that never meet.</summary>
public sealed class HostThreadTests : EngineTest
{
    private sealed class Probe : Component
    {
        public readonly List<string> seen = new();
        protected override void Update() => seen.Add("update");
    }

    [Fact]
    public void Scheduled_work_runs_first_in_the_next_frame_in_order()
    {
        var probe = Make().AddComponent<Probe>();
        h.Step();
        probe.seen.Clear();
        host.Schedule(() => probe.seen.Add("a"));
        host.Schedule(() => probe.seen.Add("b"));
        Assert.Empty(probe.seen);
        h.Step();
        Assert.Equal(new[] { "a", "b", "update" }, probe.seen);
        Assert.Equal(0, host.PendingScheduled);
    }

    [Fact]
    public void Work_scheduled_by_scheduled_work_waits_for_the_following_frame()
    {
        var runs = 0;
        void Again() { runs++; host.Schedule(Again); }
        host.Schedule(Again);
        h.Step();
        Assert.Equal(1, runs);
        h.Step(3);
        Assert.Equal(4, runs);
    }

    [Fact]
    public void Work_from_another_thread_runs_on_the_frame_thread_and_a_throw_is_logged()
    {
        var frameThread = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        var worker = new Thread(() =>
        {
            host.Schedule(() => throw new InvalidOperationException("boom"));
            host.Schedule(() => ranOn = Environment.CurrentManagedThreadId);
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        h.Step();
        Assert.Equal(frameThread, ranOn);
        Assert.True(Logged(LogLevel.Error, "boom"));
    }

    [Fact]
    public void Current_is_null_off_the_frame_thread_and_objects_cannot_be_made_there()
    {
        Assert.Same(host, EngineHost.Current);
        EngineHost? seen = host;
        Exception? made = null;
        var worker = new Thread(() =>
        {
            seen = EngineHost.Current;
            try { _ = new GameObject("late"); } catch (Exception e) { made = e; }
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.Null(seen);
        Assert.IsType<InvalidOperationException>(made);
    }

    [Fact]
    public void Two_hosts_on_two_threads_keep_their_own_services()
    {
        host.services.Set("mine");
        string? other = "unset", otherCurrent = "unset";
        var worker = new Thread(() =>
        {
            using var second = new HeadlessHost();
            second.host.services.Set("theirs");
            second.Step();
            otherCurrent = HostServices.OfCurrent<string>();
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        other = HostServices.OfCurrent<string>();
        Assert.Equal("theirs", otherCurrent);
        Assert.Equal("mine", other);
    }

#if DEBUG
    [Fact]
    public void Debug_builds_refuse_tree_changes_off_the_frame_thread()
    {
        var o = Make();
        Exception? caught = null;
        var worker = new Thread(() => { try { o.SetActive(false); } catch (Exception e) { caught = e; } });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.IsType<InvalidOperationException>(caught);
        Assert.True(o.activeSelf);
    }
#endif
}
