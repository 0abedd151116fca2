/*
 * Pins down in which frame a coroutine takes its next step. xUnit builds a new instance of the
 * class for each test case, so the owner, the frame list and the inherited log start afresh. Tests
 * start routines on the owner, advance the host with h.Step, then compare the frame numbers that
 * Mark collected, or the log, with the expected ones. The frame count is 0 until the first Step,
 * so a routine started before it marks 0 at once.
 */
using System.Collections;
using Zumbix.Engine;
using Zumbix.Engine.Tests.Support;

namespace Zumbix.Engine.Tests.Core;

public sealed class CoroutineTests : EngineTest
{
    private readonly Probe owner;
    private readonly List<int> frames = new();

    public CoroutineTests() { owner = Make().AddComponent(new Probe(log, "p")); }

    private void Mark() => frames.Add(Time.frameCount);

    /// <summary>
    /// Marks once on starting and once after each wait, so n waits that all end leave n + 1 entries
    /// in frames, and a missing entry means a wait is still pending.
    /// </summary>
    private IEnumerator Steps(params object?[] waits)
    {
        Mark();
        foreach (var w in waits) { yield return w; Mark(); }
    }

    [Fact]
    public void The_first_step_runs_at_once_and_null_waits_one_frame()
    {
        h.Step();
        owner.StartCoroutine(Steps(null, null));
        Assert.Equal(new[] { 1 }, frames);
        h.Step(3);
        Assert.Equal(new[] { 1, 2, 3 }, frames);
    }

    /// <summary>
    /// A scaled wait of 0.5 s at time scale 0.5 takes 1 real second, hence frame 60; the real-time
    /// waits stay at frame 30 even when the scale is 0.
    /// </summary>
    public static TheoryData<object, float, int> Waits => new()
    {
        // wait, time scale, frame of the resume (60 frames a second)
        { new WaitForSeconds(0.5f), 1f, 30 },
        { new WaitForSeconds(0.5f), 0.5f, 60 },
        { new WaitForSecondsRealtime(0.5f), 0.5f, 30 },
        { new WaitForSecondsRealtime(0.5f), 0f, 30 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Second_waits_follow_scaled_or_real_time(object wait, float scale, int frame)
    {
        Time.timeScale = scale;
        owner.StartCoroutine(Steps(wait));
        h.Step(frame + 5);
        Assert.Equal(2, frames.Count);
        // Either the computed frame or the one after it passes, for example 30 or 31.
        Assert.InRange(frames[1], frame, frame + 1);
    }

    [Fact]
    public void Scaled_waits_never_end_while_time_is_stopped()
    {
        Time.timeScale = 0;
        owner.StartCoroutine(Steps(new WaitForSeconds(0.1f)));
        h.Step(100);
        Assert.Single(frames);
    }

    [Fact]
    public void End_of_frame_resumes_after_drawing_and_again_at_the_next_frames_end()
    {
        var drawn = Make("g").AddComponent(new LoggingGraphic(log));
        drawn.transform.size = new(1, 1);
        owner.onLateUpdate = () =>
        {
            // Starting in LateUpdate of frame 1 puts the first wait before that frame's drawing,
            // so "end 1" must follow "draw 1". The owner's own "p." lines are filtered out below.
            if (Time.frameCount == 1) owner.StartCoroutine(EndOfFrames());
        };
        h.Step(2);
        Assert.Equal(new[] { "draw 1", "end 1", "draw 2", "end 2" }, log.Where(l => !l.StartsWith("p.", StringComparison.Ordinal)).ToArray());
    }

    private IEnumerator EndOfFrames()
    {
        yield return WaitForEndOfFrame.Instance;
        log.Add($"end {Time.frameCount}");
        yield return WaitForEndOfFrame.Instance;
        log.Add($"end {Time.frameCount}");
    }

    private sealed class LoggingGraphic(List<string> log) : Graphic
    {
        public override void Draw(Painter painter) => log.Add($"draw {Time.frameCount}");
    }

    [Fact]
    public void WaitUntil_and_WaitWhile_check_once_a_frame()
    {
        var open = false;
        // The first wait holds through frames 1 to 3 and ends in frame 4, once open is true. The
        // second then holds while open stays true, and ends in frame 7.
        owner.StartCoroutine(Steps(new WaitUntil(() => open), new WaitWhile(() => open)));
        h.Step(3);
        Assert.Single(frames);
        open = true;
        h.Step();
        Assert.Equal(new[] { 0, 4 }, frames);
        h.Step(2);
        open = false;
        h.Step();
        Assert.Equal(new[] { 0, 4, 7 }, frames);
    }

    /// <summary>
    /// Inner's first step runs inside StartCoroutine, before any frame. In frame 1 Inner ends and
    /// Outer goes on in that same frame, with no extra frame for the return.
    /// </summary>
    [Fact]
    public void A_nested_routine_runs_inline_and_the_outer_goes_on_when_it_ends()
    {
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner done"); }
        IEnumerator Outer() { log.Add("outer"); yield return Inner(); log.Add($"outer done {Time.frameCount}"); }
        owner.StartCoroutine(Outer());
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "outer", "inner" }, log);
        h.Step();
        Assert.Contains("outer done 1", log);
    }

    /// <summary>
    /// Inner starts in frame 0 and ends in frame 2 after two null waits. Outer must mark 2 whether
    /// Inner was started before it or from within its first step.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Yielding_a_Coroutine_resumes_in_the_frame_it_ends_whatever_the_start_order(bool innerStartedFirst)
    {
        IEnumerator Inner() { yield return null; yield return null; }
        var inner = innerStartedFirst ? owner.StartCoroutine(Inner()) : null;
        IEnumerator Outer()
        {
            var c = inner ?? owner.StartCoroutine(Inner());
            yield return c;
            Mark();
        }
        owner.StartCoroutine(Outer());
        h.Step(4);
        Assert.Equal(new[] { 2 }, frames);
    }

    /// <summary>
    /// Empty ends inside its own StartCoroutine call, so Outer has nothing to wait for and marks
    /// frame 0 without a Step.
    /// </summary>
    [Fact]
    public void Yielding_a_finished_Coroutine_goes_on_at_once()
    {
        IEnumerator Empty() { yield break; }
        IEnumerator Outer() { yield return owner.StartCoroutine(Empty()); Mark(); }
        owner.StartCoroutine(Outer());
        Assert.Equal(new[] { 0 }, frames);
    }

    [Fact]
    public void StopCoroutine_stops_only_that_routine()
    {
        var a = owner.StartCoroutine(Steps(null, null, null));
        var bFrames = 0;
        owner.StartCoroutine(Counting(() => bFrames++));
        h.Step();
        owner.StopCoroutine(a);
        Assert.True(a.done);
        h.Step(3);
        Assert.Equal(new[] { 0, 1 }, frames);
        Assert.Equal(4, bFrames);
    }

    /// <summary>
    /// Yields before it ticks, so the start itself is not counted: 1 + 3 steps give the 4 ticks
    /// expected above.
    /// </summary>
    private static IEnumerator Counting(Action tick)
    {
        while (true) { yield return null; tick(); }
    }

    [Fact]
    public void A_routine_can_stop_itself()
    {
        Coroutine? self = null;
        // The first yield lets StartCoroutine return and set self before the routine reads it.
        // Stopping does not cut the running step short: the Mark after it still runs in frame 1,
        // and only the step after the next yield is lost.
        IEnumerator Routine() { yield return null; owner.StopCoroutine(self); Mark(); yield return null; Mark(); }
        self = owner.StartCoroutine(Routine());
        h.Step(3);
        Assert.Equal(new[] { 1 }, frames);
        Assert.Equal(0, host.PendingCoroutines);
    }

    [Fact]
    public void Disabling_the_component_keeps_its_routines_running()
    {
        owner.StartCoroutine(Steps(null, null));
        owner.enabled = false;
        h.Step(2);
        Assert.Equal(new[] { 0, 1, 2 }, frames);
    }

    /// <summary>
    /// The exception is thrown in frame 1 inside h.Step, which must log it and return normally; the
    /// routine then counts as done.
    /// </summary>
    [Fact]
    public void A_failing_routine_is_logged_and_ends()
    {
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("broken routine"); }
        var c = owner.StartCoroutine(Bad());
        h.Step(2);
        Assert.True(c.done);
        Assert.True(Logged(LogLevel.Error, "broken routine"));
    }
}
