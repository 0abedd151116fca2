using System.Globalization;
using System.Numerics;
using Zumbix.Engine;

namespace Zumbix.Desktop;

/// <summary>
/// Plays a script of player input, one command a line, timed in game seconds:
/// "wait SECONDS", "click X Y", "drag X1 Y1 X2 Y2 SECONDS", "press X Y", "move X Y SECONDS", "release",
/// "resize W H", "key NAME", "type TEXT", "screenshot PATH", "quit".
/// Coordinates are layout units of the canvas showing, from its top-left corner: 720 x 1280 in a
/// window taller than wide, 1280 x 720 in a wider one. Lines starting with "#" and blank lines are ignored.
/// </summary>
public sealed class ScriptRunner : IInputSource
{
    private abstract record Command(int line);
    private sealed record Wait(int line, float seconds) : Command(line);
    private sealed record Click(int line, Vector2 at) : Command(line);
    private sealed record Drag(int line, Vector2 from, Vector2 to, float seconds) : Command(line);
    private sealed record KeyPress(int line, Key key, bool shift = false) : Command(line);
    private sealed record Screenshot(int line, string path) : Command(line);
    private sealed record Quit(int line) : Command(line);
    private sealed record TypeText(int line, string text) : Command(line);
    private sealed record Press(int line, Vector2 at) : Command(line);
    private sealed record Move(int line, Vector2 to, float seconds) : Command(line);
    private sealed record Release(int line) : Command(line);
    private sealed record Resize(int line, int width, int height) : Command(line);

    private readonly List<Command> commands;
    public int CommandCount => commands.Count;
    private readonly IInputSource? inner;
    private readonly Queue<InputEvent> pending = new();
    private readonly List<Task<bool>> shots = new();
    // set by Attach before the first Tick: the host is built on this script, so it cannot come in the constructor
    private EngineHost host = null!;
    private PlatformServices platform = null!;
    private int index;
    private double waitUntil;
    // a wait counts from the end of the command before it, so a tool can append to a running script
    private double lastEnd;
    private Drag? activeDrag;
    private double dragStart;
    private int clickPhase;
    // the pointer's last place in window pixels: a move starts there, a release happens there, and it
    // stays on its pixel when the window is resized, as a mouse left alone does
    private Vector2 pointer;
    private Move? activeMove;
    private Vector2 moveFrom;
    private double moveStart;

    /// <summary>Resizes the window (the executable's; a script without it reports resize lines as skipped).</summary>
    public Action<int, int>? resizeWindow { get; set; }

    public bool QuitRequested { get; private set; }
    public bool Finished => index >= commands.Count && activeDrag == null && activeMove == null && clickPhase == 0;

    private ScriptRunner(List<Command> commands, IInputSource? inner) { this.commands = commands; this.inner = inner; }

    /// <summary>Reads a script; a malformed line is an error naming the line.</summary>
    public static ScriptRunner Load(string path, IInputSource? inner) => new(Parse(File.ReadAllLines(path), path), inner);

    /// <summary>A script from lines (tools that write scripts as they go).</summary>
    public static ScriptRunner FromLines(IEnumerable<string> lines, IInputSource? inner) => new(Parse(lines, "script"), inner);

    /// <summary>Adds commands at the end of a running script.</summary>
    public void Append(IEnumerable<string> lines) => commands.AddRange(Parse(lines, "script"));

    private static List<Command> Parse(IEnumerable<string> lines, string path)
    {
        var list = new List<Command>();
        var n = 0;
        foreach (var raw in lines)
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            float F(int i)
            {
                if (i >= parts.Length || !float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                    throw new FormatException($"{path}:{n}: '{line}' needs a number as argument {i}");
                return v;
            }
            void Args(int count)
            {
                if (parts.Length != count + 1) throw new FormatException($"{path}:{n}: '{parts[0]}' takes {count} argument(s)");
            }
            switch (parts[0].ToLowerInvariant())
            {
                case "wait": Args(1); list.Add(new Wait(n, Math.Max(0, F(1)))); break;
                case "click": Args(2); list.Add(new Click(n, new Vector2(F(1), F(2)))); break;
                case "drag": Args(5); list.Add(new Drag(n, new Vector2(F(1), F(2)), new Vector2(F(3), F(4)), Math.Max(0.05f, F(5)))); break;
                case "key":
                    Args(1);
                    var shifted = parts[1].StartsWith("Shift+", StringComparison.OrdinalIgnoreCase);
                    var keyName = shifted ? parts[1]["Shift+".Length..] : parts[1];
                    if (!Enum.TryParse<Key>(keyName, true, out var key) || key == Key.None)
                        throw new FormatException($"{path}:{n}: unknown key '{parts[1]}'");
                    list.Add(new KeyPress(n, key, shifted));
                    break;
                case "screenshot":
                    if (parts.Length < 2) throw new FormatException($"{path}:{n}: screenshot needs a path");
                    list.Add(new Screenshot(n, line[(line.IndexOf(' ') + 1)..].Trim()));
                    break;
                case "quit": Args(0); list.Add(new Quit(n)); break;
                case "press": Args(2); list.Add(new Press(n, new Vector2(F(1), F(2)))); break;
                case "move": Args(3); list.Add(new Move(n, new Vector2(F(1), F(2)), Math.Max(0, F(3)))); break;
                case "release": Args(0); list.Add(new Release(n)); break;
                case "resize":
                    Args(2);
                    var (w, h) = (F(1), F(2));
                    if (w < 1 || h < 1 || w != MathF.Floor(w) || h != MathF.Floor(h))
                        throw new FormatException($"{path}:{n}: resize needs a width and a height in whole pixels");
                    list.Add(new Resize(n, (int)w, (int)h));
                    break;
                case "type":
                    if (parts.Length < 2) throw new FormatException($"{path}:{n}: type needs a text");
                    list.Add(new TypeText(n, line[(line.IndexOf(' ') + 1)..]));
                    break;
                default: throw new FormatException($"{path}:{n}: unknown command '{parts[0]}'");
            }
        }
        return list;
    }

    public void Attach(EngineHost h, PlatformServices p)
    {
        host = h;
        platform = p;
        waitUntil = 0;
    }

    private Vector2 Px(Vector2 layout) => host.canvas.WorldToScreenPoint(host.canvas.LayoutToWorld(layout));

    private void Pointer(InputEventKind kind, Vector2 px)
    {
        pointer = px;
        pending.Enqueue(new InputEvent(kind, px));
    }

    /// <summary>Called at the start of each frame: advances the script and queues its input.</summary>
    public void Tick()
    {
        var now = host.frameTime.unscaledTime;
        if (clickPhase == 1) { clickPhase = 0; lastEnd = now; return; } // the release went out with the last frame
        if (activeDrag != null)
        {
            var t = (float)Math.Clamp((now - dragStart) / activeDrag.seconds, 0, 1);
            Pointer(InputEventKind.PointerMove, Px(Vector2.Lerp(activeDrag.from, activeDrag.to, t)));
            if (t >= 1)
            {
                Pointer(InputEventKind.PointerUp, Px(activeDrag.to));
                activeDrag = null;
                lastEnd = now;
            }
            return;
        }
        if (activeMove != null)
        {
            // aimed anew each frame: a window resized during the move changes where its end point is
            var t = activeMove.seconds <= 0 ? 1 : (float)Math.Clamp((now - moveStart) / activeMove.seconds, 0, 1);
            Pointer(InputEventKind.PointerMove, Vector2.Lerp(moveFrom, Px(activeMove.to), t));
            if (t >= 1)
            {
                activeMove = null;
                lastEnd = now;
            }
            return;
        }
        while (index < commands.Count && now >= waitUntil)
        {
            var c = commands[index++];
            switch (c)
            {
                case Wait w:
                    waitUntil = Math.Max(lastEnd, 0) + w.seconds;
                    lastEnd = waitUntil;
                    break;
                case Click k:
                    Pointer(InputEventKind.PointerMove, Px(k.at));
                    Pointer(InputEventKind.PointerDown, Px(k.at));
                    Pointer(InputEventKind.PointerUp, Px(k.at));
                    clickPhase = 1;
                    return;
                case Drag d:
                    Pointer(InputEventKind.PointerMove, Px(d.from));
                    Pointer(InputEventKind.PointerDown, Px(d.from));
                    activeDrag = d;
                    dragStart = now;
                    return;
                case Press pr:
                    Pointer(InputEventKind.PointerMove, Px(pr.at));
                    Pointer(InputEventKind.PointerDown, Px(pr.at));
                    lastEnd = now;
                    return;
                case Move m:
                    activeMove = m;
                    moveFrom = pointer;
                    moveStart = now;
                    return;
                case Release:
                    Pointer(InputEventKind.PointerUp, pointer);
                    lastEnd = now;
                    return;
                case Resize r:
                    if (resizeWindow != null) resizeWindow(r.width, r.height);
                    else Log.Warning($"script line {r.line}: this window cannot be resized");
                    lastEnd = now;
                    return;
                case KeyPress kp:
                    pending.Enqueue(new InputEvent(InputEventKind.KeyDown, Vector2.Zero, kp.key, shift: kp.shift));
                    lastEnd = now;
                    return;
                case Screenshot s:
                    // nothing more this frame, so the picture shows the state before the next command
                    shots.Add(platform.SaveScreenshotTo(s.path));
                    lastEnd = now;
                    return;
                case Quit:
                    QuitRequested = true;
                    return;
                case TypeText tt:
                    foreach (var ch in tt.text) pending.Enqueue(new InputEvent(InputEventKind.Text, Vector2.Zero, Key.None, ch));
                    lastEnd = now;
                    return;
            }
        }
    }

    public void Poll(List<InputEvent> into)
    {
        inner?.Poll(into);
        while (pending.Count > 0) into.Add(pending.Dequeue());
    }

    /// <summary>Screenshots that failed to save.</summary>
    public int FailedScreenshots => shots.Count(t => t.IsCompleted && !t.Result);
}
