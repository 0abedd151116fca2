using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Zumbix.Cloud.Analytics;

/// <summary>
/// Appends one JSON object per event to a local file (UTF-8 without a byte-order mark, so every line
/// parses from its first byte). Events are queued and written by a worker that keeps the file open,
/// so the frame thread never waits on the disk. Past <see cref="DefaultMaxBytes"/> the file becomes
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
    private readonly Thread writer;
    private readonly object gate = new();
    private List<string> pending = new(), writing = new();
    private bool closing, closed;
    private long lateEvents;
    private FileStream? file;
    private bool failing;

    /// <param name="maxBytes">The size at which the file is rotated.</param>
    /// <param name="log">Where write failures and events that come after the file closed are reported.</param>
    public JsonLinesAnalytics(string path, Func<long>? clockMs = null, long maxBytes = DefaultMaxBytes, ILogger? log = null)
    {
        this.path = Path.GetFullPath(path);
        this.maxBytes = maxBytes;
        this.log = log;
        this.clockMs = clockMs ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        var dir = Path.GetDirectoryName(this.path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        OldPath = Path.Combine(dir ?? "", Path.GetFileNameWithoutExtension(this.path) + ".1" + Path.GetExtension(this.path));
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "analytics-writer" };
        writer.Start();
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
            // while Dispose drains the queue, events are still taken and written
            if (!closed)
            {
                pending.Add(line);
                if (pending.Count == 1) Monitor.Pulse(gate);
                return;
            }
            lateEvents++;
        }
        log?.Warning($"analytics event {name} came after the analytics file was closed; it was not written");
    }

    private void WriteLoop()
    {
        while (true)
        {
            lock (gate)
            {
                while (pending.Count == 0 && !closing) Monitor.Wait(gate);
                if (pending.Count == 0)
                {
                    // decided under the lock, so no event slips in between the last write and the close
                    closed = true;
                    break;
                }
                (pending, writing) = (writing, pending);
            }
            foreach (var line in writing) Write(utf8.GetBytes(line + "\n"));
            writing.Clear();
            try { file?.Flush(); }
            catch (IOException e) { Failed(e); }
        }
        file?.Dispose();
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

    /// <summary>Writes what is queued (events that come meanwhile too), closes the file and stops the worker.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (closing) return;
            closing = true;
            Monitor.PulseAll(gate);
        }
        if (!writer.Join(TimeSpan.FromSeconds(10)))
            log?.Warning($"the analytics writer did not finish within 10 s; the last events may be missing from {path}");
    }
}
