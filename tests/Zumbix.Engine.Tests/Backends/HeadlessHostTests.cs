/*
 * Checks the headless host that other engine tests step by hand: how much game time its step
 * helpers let pass, when they stop, and what happens around each frame. Frames are counted through
 * update hooks, host events or the renderer's counter. The last tests cover a window resize and
 * what disposal destroys.
 */
using Zumbix.Engine;
using Zumbix.Engine.Tests.Support;

namespace Zumbix.Engine.Tests.Backends;

public sealed class HeadlessHostTests : EngineTest
{
    [Theory]
    [InlineData(1f, HeadlessHost.FrameSeconds)]
    [InlineData(0.5f, 0.05f)]
    [InlineData(2f, 0.5f)]   // frames longer than the engine takes in one go
    public void StepSeconds_lets_that_much_game_time_pass(float seconds, float dt)
    {
        h.StepSeconds(seconds, dt);
        // A frame adds at most FrameTime.MaxDelta, so long frames need more steps to reach the
        // total. The time may overshoot by up to one such frame, and the small slack below covers
        // rounding.
        Assert.InRange(Time.timeAsDouble, seconds - 1e-3, seconds + Math.Min(dt, FrameTime.MaxDelta));
    }

    [Fact]
    public void StepUntil_gives_up_at_its_limit()
    {
        var frames = 0;
        Make().AddComponent(new Hooks()).onUpdate = () => frames++;
        Assert.False(h.StepUntil(() => false, 0.5f));
        // Half a second at about 1/60 s a frame is 30 frames, with one either way for rounding.
        Assert.InRange(frames, 29, 31);
        Assert.True(h.StepUntil(() => frames >= 40));
        // The count goes on from the first call, and stepping stops on the very frame that meets
        // the condition.
        Assert.Equal(40, frames);
    }

    [Fact]
    public void Frames_raise_their_start_and_finish_events_and_draw_once()
    {
        var seen = new List<string>();
        host.FrameStarting += () => seen.Add("start");
        host.FrameFinished += () => seen.Add("finish");
        h.Step(2);
        Assert.Equal(new[] { "start", "finish", "start", "finish" }, seen);
        Assert.Equal(2, h.backend.HeadlessRenderer.Frames);
    }

    [Fact]
    public void Every_stepped_frame_runs_through_the_frame_runner()
    {
        var seen = new List<string>();
        host.FrameStarting += () => seen.Add("frame");
        h.frameRunner = frame =>
        {
            seen.Add("before");
            frame();
            seen.Add("after");
        };
        h.Click(10, 10);
        // A click takes two frames, and each must pass through the runner by itself, not both in
        // one call.
        Assert.Equal(new[] { "before", "frame", "after", "before", "frame", "after" }, seen);
    }

    [Fact]
    public void A_resized_window_refits_the_canvas_on_the_next_frame()
    {
        h.backend.Resize(1440, 1280);
        h.Step();
        // The canvas keeps its 720 units of width at a height of 1280, so the spare width is split
        // evenly: (1440 - 720) / 2 = 360.
        Assert.Equal(360, host.canvas.offset.X);
        Assert.Equal(1440, Screen.width);
    }

    [Fact]
    public void Disposing_destroys_persistent_objects_too()
    {
        var keeper = Make("keeper");
        keeper.AddComponent(new Probe(log, "k"));
        GameObject.DontDestroyOnLoad(keeper);
        h.Dispose();
        Assert.True(keeper.destroyed);
        Assert.Contains("k.OnDestroy", log);
        Assert.Throws<ObjectDisposedException>(() => host.Step());
    }
}
