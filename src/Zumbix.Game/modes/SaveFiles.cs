using System.Text;

namespace Zumbix.Game.Modes;

/// <summary>Whole-file reads and crash-safe whole-file writes of the local files.</summary>
public static class SaveFiles
{
    /// <summary>Files above this size are not read: no local file of the game comes near it.</summary>
    public const long maxFileBytes = 4L << 20;

    private static readonly UTF8Encoding strictUtf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The temporary file a write of path goes through.</summary>
    public static string TempPathFor(string path) => path + ".tmp";

    /// <summary>Writes text as the whole new content of path; a crash at any moment leaves the old file or the new one.</summary>
    public static bool WriteAllTextAtomic(string path, string text) => WriteAllTextAtomic(path, text, out _);

    /// <summary>As <see cref="WriteAllTextAtomic(string, string)"/>, with the reason of a failure.</summary>
    public static bool WriteAllTextAtomic(string path, string text, out string error)
    {
        byte[] bytes;
        try
        {
            bytes = strictUtf8.GetBytes(text ?? "");
        }
        catch (EncoderFallbackException e)
        {
            error = e.Message;
            return false;
        }
        return WriteAtomic(path, s => s.Write(bytes), out error);
    }

    /// <summary>Writes through a temporary file in the same folder, flushed to disk, then renamed over path.</summary>
    internal static bool WriteAtomic(string path, Action<Stream> write, out string error)
    {
        if (string.IsNullOrEmpty(path))
        {
            error = "no path";
            return false;
        }
        string temp = TempPathFor(path);
        try
        {
            string folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            // rename(2) within one folder swaps the whole file at once.
            File.Move(temp, path, overwrite: true);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException or InvalidOperationException)
        {
            try { File.Delete(temp); } catch (Exception) { /* the temp file may never have existed */ }
            error = e.Message;
            return false;
        }
    }

    /// <summary>The whole text of path, or null when it is missing, unreadable, too large or not UTF-8.</summary>
    public static string ReadAllText(string path) => ReadAllText(path, out _);

    /// <summary>As <see cref="ReadAllText(string)"/>, with the reason of a failure.</summary>
    public static string ReadAllText(string path, out string error)
    {
        if (string.IsNullOrEmpty(path))
        {
            error = "no path";
            return null;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > maxFileBytes)
            {
                error = $"file is {stream.Length} bytes, more than {maxFileBytes}";
                return null;
            }
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            error = null;
            return strictUtf8.GetString(bytes, start, bytes.Length - start);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException or DecoderFallbackException)
        {
            error = e.Message;
            return null;
        }
    }
}
