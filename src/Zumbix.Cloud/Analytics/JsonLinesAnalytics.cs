using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Zumbix.Cloud.Execution;

namespace Zumbix.Cloud.Analytics;

/// <summary>
/// Appends one JSON object per event to a local file (UTF-8 without a byte-order mark, so every line
/// parses from its first byte). Events are queued and written in order by the cloud's executor, which
/// keeps the file open, so the frame thread never waits on the disk. Past <see cref="DefaultMaxBytes"/> the file becomes
/// "analytics.1.jsonl" (one old file is kept) and a new one starts.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics, IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const long DefaultMaxBytes = 4 * 1024 * 1024;
    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly byte[] bom = [0xEF, 0xBB, 0xBF];

    private readonly string path;
    private readonly long maxBytes;
    private readonly Func<long> clockMs;
    private readonly ILogger? log;
    private readonly ICloudQueue writer;
    private readonly object gate = new();
    private bool closed;
    private long lateEvents;
    private FileStream? file;
    private bool failing;

    /// <param name="maxBytes">The size at which the file is rotated.</param>
    /// <param name="log">Where write failures and events that come after the file closed are reported.</param>
    /// <param name="executor">Runs the writes (the thread pool's ordered queue by default).</param>
    public JsonLinesAnalytics(string path, Func<long>? clockMs = null, long maxBytes = DefaultMaxBytes, ILogger? log = null, ICloudExecutor? executor = null)
    {
        this.path = Path.GetFullPath(path);
        this.maxBytes = maxBytes;
        this.log = log;
        this.clockMs = clockMs ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        var dir = Path.GetDirectoryName(this.path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        OldPath = Path.Combine(dir ?? "", Path.GetFileNameWithoutExtension(this.path) + ".1" + Path.GetExtension(this.path));
        writer = (executor ?? CloudExecutors.ThreadPool).CreateQueue("analytics-writer");
    }

    /// <summary>The rotated file: "analytics.1.jsonl" beside "analytics.jsonl".</summary>
    public string OldPath { get; }

    /// <summary>Events that came after the file was closed, reported in the log instead of written.</summary>
    internal long LateEvents { get { lock (gate) return lateEvents; } }

    public void LogEvent(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        var line = JsonSerializer.Serialize(new Dictionary<string, object> { ["event"] = name, ["time"] = clockMs() });
        lock (gate)
        {
            // posted under the lock, so no event slips in after the close was queued
            if (!closed)
            {
                var bytes = utf8.GetBytes(line + "\n");
                writer.Post(() => Append(bytes));
                return;
            }
            lateEvents++;
        }
        log?.Warning($"analytics event {name} came after the analytics file was closed; it was not written");
    }

    private void Append(byte[] line)
    {
        Write(line);
        try { file?.Flush(); }
        catch (IOException e) { Failed(e); }
    }

    private void CloseFile()
    {
        try { file?.Dispose(); } catch (IOException) { }
        file = null;
    }

    private void Write(byte[] line)
    {
        try
        {
            file ??= OpenFile();
            if (file.Length > 0 && file.Length + line.Length > maxBytes)
            {
                file.Dispose();
                file = null;
                File.Move(path, OldPath, overwrite: true);
                file = OpenFile();
            }
            file.Write(line);
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Failed(e); }
    }

    private FileStream OpenFile()
    {
        var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        try
        {
            // files of older versions began with a byte-order mark, which breaks a line reader's first line
            var head = new byte[3];
            if (fs.Length >= 3 && fs.Read(head) == 3 && head.AsSpan().SequenceEqual(bom))
            {
                var rest = new byte[fs.Length - 3];
                fs.ReadExactly(rest);
                fs.SetLength(0);
                fs.Position = 0;
                fs.Write(rest);
            }
            fs.Seek(0, SeekOrigin.End);
            return fs;
        }
        catch
        {
            fs.Dispose();
            throw;
        }
    }

    private void Failed(Exception e)
    {
        // analytics must never take the game down; one line per run of failures, then it tries again
        try { file?.Dispose(); } catch (IOException) { }
        file = null;
        if (failing) return;
        failing = true;
        log?.Warning($"analytics could not be written to {path}: {e.Message}");
    }

    /// <summary>Writes what is queued, closes the file and stops taking events.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (closed) return;
            closed = true;
            writer.Post(CloseFile);
        }
        writer.Dispose();
    }
}
