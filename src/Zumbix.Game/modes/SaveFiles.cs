using System.Diagnostics.CodeAnalysis;
using System.Text;
using Zumbix.Engine;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Modes;

/// <summary>Whole-file reads and crash-safe whole-file writes of the local files; the writes of play go behind the frame.</summary>
public static class SaveFiles
{
    /// <summary>Files above this size are not read: no local file of the game comes near it.</summary>
    public const long maxFileBytes = 4L << 20;

    private static readonly UTF8Encoding strictUtf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Writes text as the whole new content of path at once; a crash at any moment leaves the old file or the new one.</summary>
    public static bool WriteAllTextAtomic(string? path, string text) => WriteAllTextAtomic(path, text, out _);

    /// <summary>As <see cref="WriteAllTextAtomic(string, string)"/>, with the reason of a failure.</summary>
    public static bool WriteAllTextAtomic(string? path, string text, out string? error)
    {
        if (!TryEncode(path, text, out var bytes, out error)) return false;
        return WriteAtomic(path, s => s.Write(bytes), out error);
    }

    /// <summary>Writes through a temporary file of its own in the same folder, flushed to disk, then renamed over path.</summary>
    internal static bool WriteAtomic(string path, Action<Stream> write, out string? error) => AtomicFile.TryWrite(path, write, out error);

    /// <summary>
    /// Hands text over as the whole new content of path, written behind the frame by the platform's
    /// queue (at once when there is no platform). Reads through <see cref="ReadAllText(string)"/> see it
    /// straight away. False, with the reason, when the text cannot be stored at all; a failure of the
    /// disk comes later, once, to <paramref name="failed"/>, on the frame thread of the game that wrote.
    /// </summary>
    public static bool WriteBehind(string path, string text, Action<string>? failed, [NotNullWhen(false)] out string? error)
    {
        if (!TryEncode(path, text, out var bytes, out error)) return false;
        var frameHost = Zumbix.Engine.EngineHost.Current;
        var files = (frameHost != null ? Shell.GameContext.For(frameHost).platform : null)?.files;
        if (files == null)
        {
            // the write's reason is set whenever it fails
            if (!AtomicFile.TryWriteAllBytes(path, bytes, out var writeError)) failed?.Invoke(writeError!);
            return true;
        }
        try
        {
            // the queue reports on its worker; the game hears of it on its own frame
            Action<string>? onFrame = failed == null || frameHost == null ? failed : why => frameHost.Schedule(() => failed(why));
            files.Write(path, bytes, onFrame);
            return true;
        }
        catch (Exception e) when (AtomicFile.IsFileError(e))
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Hands a game record to the write-behind queue as JSON (atomic on disk). False, with "Could not
    /// save game state" and the reason (after <paramref name="what"/>), when there is no path or it
    /// cannot be stored; a failed disk write logs the same later.
    /// </summary>
    public static bool SaveGameRecord<T>(string? path, T? record, string what) where T : class
    {
        void Failed(string error)
        {
            Log.Info("Could not save game state");
            Log.Warning(what + " " + path + ": " + error);
        }
        if (string.IsNullOrEmpty(path) || record == null)
        {
            Log.Info("Could not save game state");
            return false;
        }
        string json;
        try
        {
            json = SaveJson.Serialize(record);
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException)
        {
            Failed(e.Message);
            return false;
        }
        // written behind the frame: a drop never waits on the disk
        if (WriteBehind(path, json, Failed, out string? error)) return true;
        Failed(error);
        return false;
    }

    private static bool TryEncode([NotNullWhen(true)] string? path, string? text, [NotNullWhen(true)] out byte[]? bytes, [NotNullWhen(false)] out string? error)
    {
        bytes = null;
        if (string.IsNullOrEmpty(path))
        {
            error = "no path";
            return false;
        }
        try
        {
            bytes = strictUtf8.GetBytes(text ?? "");
            error = null;
            return true;
        }
        catch (EncoderFallbackException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>The whole text of path, or null when it is missing, unreadable, too large or not UTF-8.</summary>
    public static string? ReadAllText(string? path) => ReadAllText(path, out _);

    /// <summary>As <see cref="ReadAllText(string)"/>, with the reason of a failure.</summary>
    public static string? ReadAllText(string? path, out string? error)
    {
        if (string.IsNullOrEmpty(path))
        {
            error = "no path";
            return null;
        }
        try
        {
            // content handed over and not yet on disk is what the file holds for the game
            if ((Zumbix.Engine.EngineHost.Current is { } frameHost ? Shell.GameContext.For(frameHost).platform : null)?.files is { } files && files.TryGetPending(path, out var waiting))
                return Decode(waiting, out error);
            // a missing file is the common case at a first start: no exception for it (the first one a process throws is slow)
            if (!File.Exists(path) && !Directory.Exists(path))
            {
                error = $"Could not find file '{Path.GetFullPath(path)}'.";
                return null;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > maxFileBytes)
            {
                error = $"file is {stream.Length} bytes, more than {maxFileBytes}";
                return null;
            }
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return Decode(bytes, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException)
        {
            error = e.Message;
            return null;
        }
    }

    private static string? Decode(byte[] bytes, out string? error)
    {
        if (bytes.Length > maxFileBytes)
        {
            error = $"file is {bytes.Length} bytes, more than {maxFileBytes}";
            return null;
        }
        try
        {
            int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            error = null;
            return strictUtf8.GetString(bytes, start, bytes.Length - start);
        }
        catch (DecoderFallbackException e)
        {
            error = e.Message;
            return null;
        }
    }
}
