/*
 * Checks the order of stages inside one frame and the rule that work queued during a frame runs in
 * a later one. The first test hooks every stage it covers to append a word to the shared log, runs
 * a single Step and compares the whole list, so a stage that runs twice or out of turn fails it.
 */
using System.Collections;
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Engine.Tests.Support;

namespace Zumbix.Engine.Tests.Core;

public sealed class FrameOrderTests : EngineTest
{
    private sealed class DownHandler(List<string> log) : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData e) => log.Add("input");
    }

    private sealed class DrawProbe(List<string> log) : Graphic
    {
        public bool recording;
        public override void Draw(Painter painter) { if (recording) log.Add("draw"); }
    }

    /// <summary>
    /// The part before the first yield runs inside StartCoroutine and logs nothing, so both words
    /// fall in the frame being tested.
    /// </summary>
    private IEnumerator Routine()
    {
        yield return null;
        log.Add("coroutine");
        yield return WaitForEndOfFrame.Instance;
        log.Add("endOfFrame");
    }

    [Fact]
    public void One_frame_runs_every_stage_in_the_documented_order()
    {
        host.scenes.Register("next", _ => log.Add("sceneLoad"));

        var target = Box("target", Vector2.Zero, new Vector2(100, 100));
        target.AddComponent(new DownHandler(log));
        var draw = Make("drawn").AddComponent(new DrawProbe(log));
        draw.transform.size = new Vector2(10, 10);
        // The graphic also lies over the origin, where the press lands, so it is kept out of hit
        // testing to let the press reach target.
        draw.raycastTarget = false;

        var doomed = Make("doomed").AddComponent(new Hooks());
        doomed.onDestroy = () => log.Add("destroy");

        var main = Make("main").AddComponent(new Hooks());
        main.onStart = () => log.Add("start");
        // Both requests are made early in the frame, yet "destroy" and "sceneLoad" come last in
        // the expected list: they are carried out after the end-of-frame coroutines.
        main.onUpdate = () =>
        {
            log.Add("update");
            GameObject.Destroy(doomed.gameObject);
            SceneManager.LoadScene("next");
        };
        main.onLateUpdate = () => log.Add("late");
        main.StartCoroutine(Routine());
        main.Invoke(() => log.Add("invoke"), 0);
        var tweened = 0f;
        Tweens.To(() => tweened, v => { tweened = v; log.Add("tween"); }, 1, 1);
        draw.recording = true;

        h.backend.HeadlessInput.Enqueue(new InputEvent(InputEventKind.PointerDown, h.PxOfWorld(Vector2.Zero)));
        h.Step();

        Assert.Equal(new[]
        {
            "input", "start", "update", "coroutine", "invoke", "late", "tween", "draw",
            "endOfFrame", "destroy", "sceneLoad",
        }, log);
    }

    [Fact]
    public void Work_queued_during_a_frame_waits_for_a_later_frame()
    {
        var c = Make().AddComponent(new Probe(log, "p"));
        h.Step();
        var frames = new List<int>();
        c.onUpdate = () =>
        {
            // Queues the work once, in frame 2. The coroutine and invoke stages come after Update,
            // yet both items must wait for frame 3 rather than run later in frame 2.
            if (frames.Count > 0 || Time.frameCount != 2) return;
            c.Invoke(() => frames.Add(Time.frameCount), 0);
            c.StartCoroutine(NextFrame(frames));
        };
        h.Step(3);
        Assert.Equal(new[] { 3, 3 }, frames);
    }

    private static IEnumerator NextFrame(List<int> into)
    {
        yield return null;
        into.Add(Time.frameCount);
    }
}
