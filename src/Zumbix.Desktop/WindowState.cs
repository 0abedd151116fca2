/*
 * Round-trips the window's geometry through a JSON file: Load yields a usable object even when the
 * text is missing or malformed, and Save writes the current values back.
 */
using System.Text.Json;
using Zumbix.Engine;

namespace Zumbix.Desktop;

/// <summary>The window's size and position, kept between runs in the data folder.</summary>
public sealed class WindowState
{
    public int x { get; set; } = -1;
    public int y { get; set; } = -1;
    public int width { get; set; } = 540;
    public int height { get; set; } = 960;

    public static WindowState Load(string path)
    {
        try
        {
            var text = AtomicFile.TryReadAllText(path);
            var s = text == null ? null : JsonSerializer.Deserialize<WindowState>(text);
            // Null text and the JSON literal null both end here with defaults; a property absent
            // from the JSON keeps its initializer value.
            if (s == null) return new WindowState();
            // A stored width of 50 becomes 200; x and y pass through unchecked.
            s.width = Math.Clamp(s.width, 200, 8000);
            s.height = Math.Clamp(s.height, 200, 8000);
            return s;
        }
        catch (JsonException)
        {
            Log.Warning("window.json is unreadable; using the default window");
            return new WindowState();
        }
    }

    public void Save(string path)
    {
        try { AtomicFile.WriteAllText(path, JsonSerializer.Serialize(this)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("window state not saved: " + e.Message); }
    }
}
