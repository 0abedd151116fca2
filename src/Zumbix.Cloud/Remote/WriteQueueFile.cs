using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Remote;

/// <summary>A write the server has not taken yet, with the key it was first tried with.</summary>
internal sealed record QueuedWrite(string Key, string? UserId, TreePath Path, TreeNode? Value);

/// <summary>
/// The writes waiting for the server, in the client's data folder. Saved whole at every change: a
/// temporary file, flushed to the disk, then renamed over the old one, so a crash leaves the old
/// queue or the new one, never half of either.
/// </summary>
internal sealed class WriteQueueFile(string path, ILogger log)
{
    public const string FileName = "cloud-queue.json";
    private const int Version = 1;

    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public string Path { get; } = path;

    private string Temp => Path + ".tmp";

    /// <summary>The queue as last saved; a file that cannot be read is moved aside and the queue starts empty.</summary>
    public List<QueuedWrite> Load()
    {
        // a save that died before its rename; the queue it would have replaced is still whole
        try { File.Delete(Temp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        byte[] bytes;
        try
        {
            if (!File.Exists(Path)) return new List<QueuedWrite>();
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"the queued writes in {Path} cannot be read ({e.Message}); they wait there for the next start");
            return new List<QueuedWrite>();
        }
        try { return Parse(bytes); }
        catch (Exception e) when (e is JsonException or CloudException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            MoveAside(e.Message);
            return new List<QueuedWrite>();
        }
    }

    private static List<QueuedWrite> Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        int version = root.GetProperty("version").GetInt32();
        if (version != Version) throw new FormatException($"it is version {version.ToString(CultureInfo.InvariantCulture)}, this game reads {Version.ToString(CultureInfo.InvariantCulture)}");
        var writes = new List<QueuedWrite>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var w in root.GetProperty("writes").EnumerateArray())
        {
            string key = w.GetProperty("key").GetString() ?? throw new FormatException("a write has no key");
            if (!keys.Add(key)) throw new FormatException("two writes have the same key");
            var user = w.GetProperty("user");
            writes.Add(new QueuedWrite(key, user.ValueKind == JsonValueKind.Null ? null : user.GetString(),
                TreePath.Parse(w.GetProperty("path").GetString()),
                TreeJson.Parse(w.GetProperty("value").GetRawText(), int.MaxValue)));
        }
        return writes;
    }

    private void MoveAside(string why)
    {
        string aside = $"{Path}.unreadable-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        try
        {
            File.Move(Path, aside, overwrite: false);
            log.Error($"the queued writes in {Path} are unreadable ({why}); the file was moved to {aside} and the queue starts empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"the queued writes in {Path} are unreadable ({why}) and could not be moved aside ({e.Message}); the queue starts empty");
        }
    }

    /// <summary>Replaces the saved queue; false (logged) when the disk refused, the queue then lives in memory only.</summary>
    public bool Save(IReadOnlyList<QueuedWrite> writes)
    {
        try
        {
            if (writes.Count == 0)
            {
                File.Delete(Path);
                return true;
            }
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            var fileOptions = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            // the values are the player's own records: no one else's to read
            if (!OperatingSystem.IsWindows()) fileOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(Temp, fileOptions))
            {
                fs.Write(Serialize(writes));
                fs.Flush(flushToDisk: true);
            }
            File.Move(Temp, Path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"the queued writes could not be saved to {Path}: {e.Message}");
            return false;
        }
    }

    private static ReadOnlySpan<byte> Serialize(IReadOnlyList<QueuedWrite> writes)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            w.WriteStartArray("writes");
            foreach (var q in writes)
            {
                w.WriteStartObject();
                w.WriteString("key", q.Key);
                if (q.UserId is null) w.WriteNull("user");
                else w.WriteString("user", q.UserId);
                w.WriteString("path", q.Path.Text);
                w.WritePropertyName("value");
                w.WriteRawValue(TreeJson.Write(q.Value), skipInputValidation: true);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan;
    }
}
