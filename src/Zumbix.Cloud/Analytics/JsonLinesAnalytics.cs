using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;

namespace Zumbix.Cloud.Analytics;

/// <summary>
/// Appends one JSON object per event to a local file. Events are queued and written by a worker,
/// so the frame thread never waits on the disk.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics, IDisposable
{
    private readonly string path;
    private readonly BlockingCollection<string> queue = new();
    private readonly Thread writer;
    private readonly Func<long> clockMs;

    public JsonLinesAnalytics(string path, Func<long>? clockMs = null)
    {
        this.path = path;
        this.clockMs = clockMs ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "analytics-writer" };
        writer.Start();
    }

    public void LogEvent(string name)
    {
        if (string.IsNullOrEmpty(name) || queue.IsAddingCompleted) return;
        var line = JsonSerializer.Serialize(new Dictionary<string, object> { ["event"] = name, ["time"] = clockMs() });
        queue.Add(line);
    }

    private void WriteLoop()
    {
        foreach (var line in queue.GetConsumingEnumerable())
        {
            try { File.AppendAllText(path, line + "\n", Encoding.UTF8); }
            catch (IOException) { /* analytics must never take the game down */ }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Writes what is queued and stops the worker.</summary>
    public void Dispose()
    {
        queue.CompleteAdding();
        writer.Join(TimeSpan.FromSeconds(2));
    }
}
