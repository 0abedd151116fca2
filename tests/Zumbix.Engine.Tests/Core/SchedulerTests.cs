/*
 * Checks delayed calls on a component: when they run, in what order, and how cancelling or failing
 * affects them. Each test queues work with Invoke on a Probe component, moves the engine's frames
 * on through h, then reads the call counters or a recorded list. A queued call runs only while
 * frames are stepped, so the asserts placed between steps are what pin down its timing. Foo and
 * Bar only count, which lets one tuple show both what ran and what did not.
 */
using Zumbix.Engine;
using Zumbix.Engine.Tests.Support;

namespace Zumbix.Engine.Tests.Core;

public sealed class SchedulerTests : EngineTest
{
    private readonly Probe owner;
    private int fooCalls, barCalls;

    public SchedulerTests() { owner = Make().AddComponent(new Probe(log, "p")); }

    private void Foo() => fooCalls++;
    private void Bar() => barCalls++;

    [Theory]
    [InlineData(0.5f, 1f, 0.45f, 0.55f)]   // scaled seconds
    [InlineData(0.5f, 0.5f, 0.95f, 1.05f)] // half speed doubles the wait
    [InlineData(0f, 1f, 0f, 0.02f)]        // next frame
    public void A_deferred_call_runs_once_its_scaled_delay_has_passed(float delay, float scale, float notYet, float by)
    {
        Time.timeScale = scale;
        owner.Invoke(Foo, delay);
        // A zero notYet means the call is due on the very next frame, so even a tiny step here
        // would run it before the check for 0.
        if (notYet > 0) h.StepSeconds(notYet);
        Assert.Equal(0, fooCalls);
        // Steps only the rest of the way: in the first row 0.45 s has passed, and 0.1 s more
        // reaches 0.55 s, just beyond the 0.5 s delay.
        h.StepSeconds(by - notYet);
        Assert.Equal(1, fooCalls);
        h.StepSeconds(1);
        Assert.Equal(1, fooCalls);
    }

    [Fact]
    public void A_call_that_queues_itself_again_runs_once_per_frame()
    {
        // Queues itself while it is running. The new call must wait for the next frame, otherwise
        // one step would loop and the count would pass 5.
        void Again() { fooCalls++; owner.Invoke(Again, 0); }
        owner.Invoke(Again, 0);
        h.Step(5);
        Assert.Equal(5, fooCalls);
    }

    [Fact]
    public void CancelInvoke_by_method_leaves_other_methods_and_IsInvoking_follows()
    {
        owner.Invoke(Foo, 0.2f);
        owner.Invoke(Bar, 0.2f);
        Assert.True(owner.IsInvoking(Foo));
        owner.CancelInvoke(Foo);
        Assert.False(owner.IsInvoking(Foo));
        Assert.True(owner.IsInvoking(Bar));
        h.StepSeconds(0.3f);
        Assert.Equal((0, 1), (fooCalls, barCalls));
        Assert.False(owner.IsInvoking(Bar));
    }

    [Fact]
    public void IsInvoking_is_per_component()
    {
        var other = Make().AddComponent(new Probe(log, "q"));
        owner.Invoke(Foo, 1);
        Assert.False(other.IsInvoking(Foo));
        // Cancelling through the other component must not touch the owner's call, although both
        // name the same method.
        other.CancelInvoke(Foo);
        Assert.True(owner.IsInvoking(Foo));
    }

    [Fact]
    public void CancelInvoke_without_a_method_cancels_every_call_of_the_component()
    {
        owner.Invoke(Foo, 0.1f);
        owner.Invoke(Bar, 0.2f);
        owner.CancelInvoke();
        h.StepSeconds(0.5f);
        Assert.Equal((0, 0), (fooCalls, barCalls));
    }

    [Fact]
    public void A_call_cancelled_by_another_call_due_in_the_same_frame_does_not_run()
    {
        // Queued before Bar with the same delay, so it runs first and must still stop Bar, which
        // is already due in that frame.
        owner.Invoke(() => owner.CancelInvoke(Bar), 0.1f);
        owner.Invoke(Bar, 0.1f);
        var other = Make().AddComponent(new Probe(log, "q"));
        // The same case across two components: the owner's call cancels what the other one has
        // due.
        owner.Invoke(() => other.CancelInvoke(), 0.1f);
        other.Invoke(Foo, 0.1f);
        h.StepSeconds(0.2f);
        Assert.Equal((0, 0), (fooCalls, barCalls));
    }

    [Fact]
    public void Calls_due_in_the_same_frame_run_in_due_order_then_queue_order()
    {
        var order = new List<int>();
        for (var i = 0; i < 40; i++)
        {
            // A for loop shares one variable between its lambdas; without this copy each of them
            // would add 40.
            var n = i;
            owner.Invoke(() => order.Add(n), 0.05f);
        }
        // Queued last but due first, so it has to come out ahead of the forty calls that share a
        // due time.
        owner.Invoke(() => order.Add(-1), 0.01f);
        h.Step(4, 0.1f);
        Assert.Equal(new[] { -1 }.Concat(Enumerable.Range(0, 40)), order);
    }

    [Fact]
    public void A_failing_call_is_logged_and_the_others_still_run()
    {
        owner.Invoke(() => throw new InvalidOperationException("boom"), 0);
        owner.Invoke(Foo, 0);
        h.Step();
        Assert.Equal(1, fooCalls);
        Assert.True(Logged(LogLevel.Error, "boom"));
    }
}
