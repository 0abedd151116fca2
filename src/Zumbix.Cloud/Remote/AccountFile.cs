/*
 * Keeps one CloudUser on disk as a small JSON object, so it can be shown again without asking the
 * server. Save writes a temporary file and renames it over the old one, or deletes the file for
 * null; Load gives the user back, or null when there is none to read. File errors in either are
 * logged, not thrown.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Zumbix.Cloud.Auth;

namespace Zumbix.Cloud.Remote;

/// <summary>
/// The signed-in account as the server last described it, beside the remembered session: a game that
/// starts while the server is away plays on under it. Holds no secret, yet is readable by its owner only.
/// </summary>
internal sealed class AccountFile(string path, ILogger log)
{
    public const string FileName = "cloud-account.json";

    public CloudUser? Load()
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var a = doc.RootElement;
            // A missing required member throws KeyNotFoundException and one of the wrong kind
            // InvalidOperationException; both are caught below, so a damaged file reads as no
            // account.
            return new CloudUser(a.GetProperty("userId").GetString()!, Text(a, "email"), Text(a, "displayName"),
                a.GetProperty("isAnonymous").GetBoolean(), a.GetProperty("isEmailVerified").GetBoolean(), a.GetProperty("isOperator").GetBoolean());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            log.Warning($"the account last seen in {path} cannot be read: {e.Message}");
            return null;
        }
    }

    public void Save(CloudUser? user)
    {
        try
        {
            if (user is null)
            {
                // File.Delete accepts a file that is already gone, so saving null twice is fine.
                File.Delete(path);
                return;
            }
            string temp = path + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            // Setting UnixCreateMode throws on Windows, hence the check.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(temp, options))
            {
                using (var w = new Utf8JsonWriter(fs))
                {
                    w.WriteStartObject();
                    w.WriteString("userId", user.UserId);
                    w.WriteString("email", user.Email);
                    w.WriteString("displayName", user.DisplayName);
                    w.WriteBoolean("isAnonymous", user.IsAnonymous);
                    w.WriteBoolean("isEmailVerified", user.IsEmailVerified);
                    w.WriteBoolean("isOperator", user.IsOperator);
                    w.WriteEndObject();
                }
                // The writer is disposed by now, so its buffered bytes are in the stream; they
                // must reach the disk before the rename puts them in the old file's place.
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"the account could not be noted in {path}: {e.Message}");
        }
    }

    /// <summary>
    /// Save writes a null email as JSON null, which comes back here as null.
    /// </summary>
    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
