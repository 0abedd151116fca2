namespace Zumbix.Engine;

/// <summary>Keys pressed in the current frame.</summary>
public sealed class InputState
{
    private readonly HashSet<Key> pressedThisFrame = new();
    internal void BeginFrame() => pressedThisFrame.Clear();
    internal void Press(Key k) => pressedThisFrame.Add(k);
    public bool GetKeyDown(Key k) => pressedThisFrame.Contains(k);
}

/// <summary>Keyboard state of the running host.</summary>
public static class Input
{
    public static bool GetKeyDown(Key key) => EngineHost.Current?.input.GetKeyDown(key) ?? false;
}
