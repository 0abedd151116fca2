/*
 * Turns Raylib's polled mouse and keyboard state into a list of events. Each poll appends in a
 * fixed order: pointer move, press, release, wheel, key presses, key repeats, then typed text, all
 * stamped with the one pointer position read at the start. Key codes pass through a lookup table,
 * while typed characters come from Raylib's separate character queue. The last pointer position is
 * the only state kept between polls.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zumbix.Engine;

/// <summary>
/// Mouse and keyboard as the engine's input events, in window pixels. Raylib gathers input while
/// the frame is shown; <see cref="Poll"/> hands over what arrived since the last frame.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>
    /// Keys missing here map to Key.None, and their presses are dropped. Both Enter keys give
    /// Key.Enter.
    /// </summary>
    private static readonly (KeyboardKey raylib, Key key)[] keys =
    {
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.Space, Key.Space), (KeyboardKey.F11, Key.F11),
        (KeyboardKey.A, Key.A), (KeyboardKey.C, Key.C), (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X), (KeyboardKey.Z, Key.Z),
        (KeyboardKey.H, Key.H),
    };

    // keys that repeat while held (editing in text fields)
    private static readonly KeyboardKey[] repeating =
        { KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down };

    /// <summary>
    /// NaN equals nothing, so the first poll reports a move wherever the pointer is.
    /// </summary>
    private Vector2 lastPosition = new(float.NaN);

    internal RaylibInput() { }

    public void Poll(List<InputEvent> into)
    {
        var pos = RL.GetMousePosition();
        if (pos != lastPosition) { into.Add(new InputEvent(InputEventKind.PointerMove, pos)); lastPosition = pos; }
        // the desktop window gets touch screens as an emulated mouse, so every press here is a mouse's
        if (RL.IsMouseButtonPressed(MouseButton.Left)) into.Add(new InputEvent(InputEventKind.PointerDown, pos, touch: false));
        if (RL.IsMouseButtonReleased(MouseButton.Left)) into.Add(new InputEvent(InputEventKind.PointerUp, pos));
        var wheel = RL.GetMouseWheelMove();
        if (wheel != 0) into.Add(new InputEvent(InputEventKind.Wheel, pos, wheel: wheel));

        // Read once per poll, so all key events of one batch carry the same modifiers.
        var ctrl = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);
        var shift = RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift);
        int code;
        // Raylib queues presses and returns 0 once the queue is empty.
        while ((code = RL.GetKeyPressed()) != 0)
        {
            var key = Map((KeyboardKey)code);
            if (key != Key.None) into.Add(new InputEvent(InputEventKind.KeyDown, pos, key, ctrl: ctrl, shift: shift));
        }
        // Repeats are added without a check for Key.None, so each key listed in repeating needs an
        // entry in keys too.
        foreach (var k in repeating)
            if (RL.IsKeyPressedRepeat(k)) into.Add(new InputEvent(InputEventKind.KeyDown, pos, Map(k), ctrl: ctrl, shift: shift));

        int cp;
        while ((cp = RL.GetCharPressed()) != 0)
        {
            // Skips control characters, and the values for which ConvertFromUtf32 would throw.
            if (cp < 0x20 || cp > 0x10FFFF || cp is >= 0xD800 and <= 0xDFFF) continue;
            // One event per UTF-16 unit: U+1F600 arrives as 0xD83D, then 0xDE00.
            foreach (var ch in char.ConvertFromUtf32(cp))
                into.Add(new InputEvent(InputEventKind.Text, pos, Key.None, ch, ctrl));
        }
    }

    internal static Key Map(KeyboardKey k)
    {
        foreach (var (raylib, key) in keys) if (raylib == k) return key;
        return Key.None;
    }
}
