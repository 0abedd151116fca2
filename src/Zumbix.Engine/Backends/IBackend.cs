using System.Numerics;

namespace Zumbix.Engine;

/// <summary>The outside world of the engine: a window (or none), drawing, input and sound.</summary>
public interface IBackend : IDisposable
{
    IWindow Window { get; }
    IRenderer Renderer { get; }
    IInputSource Input { get; }
    IAudioDevice Audio { get; }
}

/// <summary>The window the canvas is shown in, in pixels.</summary>
public interface IWindow
{
    int Width { get; }
    int Height { get; }
    bool CloseRequested { get; }
    void ToggleFullscreen();
    string ClipboardText { get; set; }
}

/// <summary>Keys the game reacts to.</summary>
public enum Key
{
    None, Escape, Enter, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End, Space, F11,
    A, C, V, X, Z, H,
    PageUp, PageDown,
}

/// <summary>One input event from the outside world, in window pixels; pointer events say whether a finger made them (otherwise a mouse).</summary>
public readonly record struct InputEvent(InputEventKind kind, Vector2 position, Key key = Key.None, char character = '\0', bool ctrl = false, float wheel = 0f, bool touch = false, bool shift = false);

public enum InputEventKind { PointerMove, PointerDown, PointerUp, KeyDown, Text, Wheel }

/// <summary>Delivers the input events that arrived since the last frame.</summary>
public interface IInputSource
{
    /// <summary>Appends the pending events, oldest first.</summary>
    void Poll(List<InputEvent> into);
}
