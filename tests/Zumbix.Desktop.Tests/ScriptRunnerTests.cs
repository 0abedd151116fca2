using System.Numerics;
using Zumbix.Engine;

namespace Zumbix.Desktop.Tests;

/// <summary>
/// Scripts played on a headless host: the pointer commands reach the game at layout points of the
/// canvas showing (portrait or landscape), and a resized window leaves the pointer on its pixel.
/// </summary>
public sealed class ScriptRunnerTests
{
    /// <summary>A headless window whose input is the script's.</summary>
    private sealed class Scripted(HeadlessBackend inner, ScriptRunner script) : IBackend
    {
        public IWindow Window => inner.Window;
        public IRenderer Renderer => inner.Renderer;
        public IInputSource Input => script;
        public IAudioDevice Audio => inner.Audio;
        public void Dispose() => inner.Dispose();
    }

    /// <summary>What a full-canvas pad heard, in world units.</summary>
    private sealed class Pad : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<(string what, Vector2 at, bool landscape)> heard = new();
        private void Heard(string what, PointerEventData e) => heard.Add((what, e.position, host.canvas.isLandscape));
        public void OnPointerDown(PointerEventData e) => Heard("down", e);
        public void OnBeginDrag(PointerEventData e) => Heard("begin", e);
        public void OnDrag(PointerEventData e) => Heard("drag", e);
        public void OnEndDrag(PointerEventData e) => Heard("end", e);
    }

    private sealed class Run : IDisposable
    {
        public readonly HeadlessBackend backend;
        public readonly EngineHost host;
        public readonly ScriptRunner script;
        public readonly Pad pad;
        private readonly Scripted scripted;
        private readonly PlatformServices platform;
        private readonly string dir = Path.Combine(Path.GetTempPath(), "zumbix-script-" + Guid.NewGuid().ToString("N")[..8]);
        private readonly ManualClock clock = new();

        public Run(int width, int height, params string[] lines)
        {
            backend = new HeadlessBackend(width, height);
            script = ScriptRunner.FromLines(lines, null);
            scripted = new Scripted(backend, script);
            host = new EngineHost(scripted, clock);
            host.canvas.landscapeEnabled = true;
            platform = new PlatformServices(dir, "1.0.0", "en", backend.Window, backend.Renderer);
            script.Attach(host, platform);
            script.resizeWindow = backend.Resize;
            Step(); // the host becomes this thread's, so the pad can be made before the script starts
            var go = new GameObject("Pad");
            go.transform.size = new Vector2(4000, 4000);
            go.AddComponent<Image>();
            pad = go.AddComponent<Pad>();
            host.FrameStarting += script.Tick;
        }

        public void Step()
        {
            clock.Advance(1.0 / 60);
            host.Step();
        }

        /// <summary>Steps until the script is played out (bounded).</summary>
        public void PlayOut()
        {
            for (var i = 0; i < 600 && !script.Finished; i++) Step();
            Assert.True(script.Finished, "the script did not finish in 10 s");
            Step();
        }

        public void Dispose()
        {
            host.Dispose();
            scripted.Dispose();
            platform.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void Near(Vector2 expected, Vector2 actual, string what) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"{what}: expected {expected}, got {actual}");

    // one pixel a unit, a smaller and a larger window of each shape
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Press_move_and_release_drag_between_layout_points_of_the_canvas_showing(int width, int height)
    {
        using var run = new Run(width, height, "press 100 200", "move 300 400 0.25", "wait 0.1", "release");
        run.PlayOut();
        var c = run.host.canvas;
        Assert.Equal(width > height, c.isLandscape);
        var heard = run.pad.heard;
        Assert.Equal("down", heard[0].what);
        Near(c.LayoutToWorld(new Vector2(100, 200)), heard[0].at, "the press");
        Assert.Equal("begin", heard[1].what);
        // the move passes through the points between, a frame at a time, and the release is at its end
        var drags = heard.Where(h => h.what == "drag").Select(h => h.at).ToList();
        Assert.True(drags.Count >= 10, $"only {drags.Count} moves");
        OnLine(c.LayoutToWorld(new Vector2(100, 200)), c.LayoutToWorld(new Vector2(300, 400)), drags);
        Assert.Equal("end", heard[^1].what);
        Assert.Single(heard, h => h.what == "end");
        Near(c.LayoutToWorld(new Vector2(300, 400)), heard[^1].at, "the release");
    }

    private static void OnLine(Vector2 from, Vector2 to, List<Vector2> points)
    {
        var along = Vector2.Normalize(to - from);
        foreach (var p in points)
        {
            var d = p - from;
            Assert.True(MathF.Abs(d.X * along.Y - d.Y * along.X) < 0.01f, $"{p} is off the line from {from} to {to}");
            Assert.InRange(Vector2.Dot(d, along), -0.01f, Vector2.Distance(from, to) + 0.01f);
        }
    }

    // The window turns while the button is held: the pointer stays on its pixel (the first move
    // after the turn starts there, in the new canvas's world), and later points are landscape ones.
    [Fact]
    public void A_resize_mid_drag_keeps_the_pointer_on_its_pixel_and_turns_the_coordinates()
    {
        using var run = new Run(720, 1280, "press 100 200", "move 150 250 0.1", "resize 1280 720", "wait 0.1", "move 900 300 0.2", "release");
        run.PlayOut();
        var c = run.host.canvas;
        Assert.True(c.isLandscape);
        Assert.Equal((1280, 720), (run.backend.Window.Width, run.backend.Window.Height));
        var heard = run.pad.heard;
        Assert.Contains(heard, h => h.what == "drag" && !h.landscape);
        // after the turn the move runs from where the pointer was left, pixel (150, 250), to (900, 300) of the landscape canvas
        var from = c.ScreenToWorld(new Vector2(150, 250));
        var to = c.LayoutToWorld(new Vector2(900, 300));
        var turned = heard.Where(h => h.what == "drag" && h.landscape).Select(h => h.at).ToList();
        Assert.True(turned.Count >= 10, $"only {turned.Count} moves after the turn");
        OnLine(from, to, turned);
        Assert.True(Vector2.Distance(turned[0], from) < Vector2.Distance(from, to) / 10, $"the first move after the turn, {turned[0]}, is far from where the pointer was left, {from}");
        Assert.Equal("end", heard[^1].what);
        Near(to, heard[^1].at, "the release, in landscape units");
    }

    [Theory]
    [InlineData("press 100", "'press' takes 2 argument(s)")]
    [InlineData("move 1 2", "'move' takes 3 argument(s)")]
    [InlineData("release now", "'release' takes 0 argument(s)")]
    [InlineData("move 1 two 3", "needs a number as argument 2")]
    [InlineData("resize 0 720", "whole pixels")]
    [InlineData("resize 1280.5 720", "whole pixels")]
    public void A_malformed_pointer_or_resize_line_is_an_error_naming_its_line(string line, string message)
    {
        var e = Assert.Throws<FormatException>(() => ScriptRunner.FromLines(new[] { "wait 1", line }, null));
        Assert.Contains("script:2:", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
