using System.Collections.Concurrent;
using System.Text;

namespace Zumbix.Engine;

/// <summary>
/// Whole-file writes that never leave a half-written file behind: the content goes to a temporary
/// file of its own beside the target, is flushed to disk, then renamed over the target. A kill at
/// any moment leaves the old file or the new one. The one way the game and the engine write a local file.
/// </summary>
public static class AtomicFile
{
    private static readonly ConcurrentDictionary<string, bool> swept = new();

    /// <summary>Raised after a temporary file was flushed to disk, with the target path, on the flushing thread (tests).</summary>
    internal static event Action<string>? Flushed;

    /// <summary>
    /// Writes what <paramref name="write"/> puts in the stream as the whole new content of path; throws
    /// (IOException and the like, naming the reason) when it cannot, leaving the old file and no temporary file.
    /// </summary>
    public static void Write(string path, Action<Stream> write)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("no path", nameof(path));
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        if (swept.TryAdd(full, true)) RemoveStaleTemps(full);
        // a name of its own: two writers of one file never share a temporary file
        var tmp = Path.Combine(dir, TempPrefix(full) + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096))
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            Flushed?.Invoke(full);
            // rename(2) within one folder swaps the whole file at once
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception) { /* it may never have been made */ }
            throw;
        }
    }

    /// <summary>As <see cref="Write"/> with the bytes as the content.</summary>
    public static void WriteAllBytes(string path, byte[] bytes) => Write(path, s => s.Write(bytes, 0, bytes.Length));

    /// <summary>As <see cref="Write"/> with the text in UTF-8 (no byte order mark) as the content.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    /// <summary>As <see cref="Write"/>; false with the reason instead of an exception.</summary>
    public static bool TryWrite(string path, Action<Stream> write, out string? error)
    {
        try
        {
            Write(path, write);
            error = null;
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>As <see cref="WriteAllBytes"/>; false with the reason instead of an exception.</summary>
    public static bool TryWriteAllBytes(string path, byte[] bytes, out string? error) =>
        TryWrite(path, s => s.Write(bytes, 0, bytes.Length), out error);

    /// <summary>The errors a write of a local file can meet (bad paths, no room, no rights, a folder in the way).</summary>
    public static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException
            or System.Security.SecurityException or InvalidOperationException;

    /// <summary>The whole text, or null when the file is missing or unreadable.</summary>
    public static string? TryReadAllText(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private static string TempPrefix(string full) => "." + Path.GetFileName(full) + ".";

    /// <summary>
    /// Removes temporary files of path left by processes that are gone (killed mid-write). Those of
    /// running processes may be in flight and stay.
    /// </summary>
    internal static void RemoveStaleTemps(string full)
    {
        var prefix = TempPrefix(full);
        try
        {
            foreach (var tmp in Directory.EnumerateFiles(Path.GetDirectoryName(full)!, prefix + "*.tmp"))
            {
                var rest = Path.GetFileName(tmp)[prefix.Length..];
                var dot = rest.IndexOf('.');
                if (dot <= 0 || !int.TryParse(rest.AsSpan(0, dot), out var pid) || IsRunning(pid)) continue;
                try { File.Delete(tmp); } catch (Exception e) when (IsFileError(e)) { /* the next write tries again */ }
            }
        }
        catch (Exception e) when (IsFileError(e)) { /* the write itself reports what is wrong with the folder */ }
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        if (OperatingSystem.IsLinux()) return Directory.Exists("/proc/" + pid);
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}
