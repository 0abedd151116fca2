using System.Text;
using System.Text.Json;
using Zumbix.Cloud.Execution;

namespace Zumbix.Cloud.Analytics;

/// <summary>
/// Appends one JSON object per event to a local file. Events are queued and written by a worker,
/// so the frame thread never waits on the disk.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics, IDisposable
{
    private readonly string path;
    private readonly ICloudQueue writer;
    private readonly Func<long> clockMs;
    private volatile bool closed;

    public JsonLinesAnalytics(string path, Func<long>? clockMs = null, ICloudExecutor? executor = null)
    {
        this.path = path;
        this.clockMs = clockMs ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        writer = (executor ?? CloudExecutors.ThreadPool).CreateQueue("analytics-writer");
    }

    public void LogEvent(string name)
    {
        if (string.IsNullOrEmpty(name) || closed) return;
        var line = JsonSerializer.Serialize(new Dictionary<string, object> { ["event"] = name, ["time"] = clockMs() });
        writer.Post(() => Append(line));
    }

    private void Append(string line)
    {
        try { File.AppendAllText(path, line + "\n", Encoding.UTF8); }
        catch (IOException) { /* analytics must never take the game down */ }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Writes what is queued and stops the worker.</summary>
    public void Dispose()
    {
        closed = true;
        writer.Dispose();
    }
}
