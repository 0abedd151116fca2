using Microsoft.Extensions.Logging;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Zumbix.Cloud.Server;

/// <summary>
/// Session tokens: base64url(payload) "." base64url(HMAC-SHA256). The key is made on first run and
/// kept in a file beside the cloud file, readable by its owner only; no key is built in.
/// </summary>
internal sealed class SessionTokens
{
    private readonly byte[] key;

    private SessionTokens(byte[] key) => this.key = key;

    /// <summary>What a token says; <see cref="SessionId"/> is null in tokens made before sessions could end.</summary>
    public sealed record Claims(string UserId, long Generation, long ExpiresMs, string? SessionId);

    public static SessionTokens LoadOrCreate(string keyPath, ILogger log)
    {
        for (int attempt = 0; ; attempt++)
        {
            if (File.Exists(keyPath))
            {
                OwnerOnly.Fix(keyPath);
                var existing = ReadKey(keyPath);
                if (existing is not null) return new SessionTokens(existing);
                // A kill during the first run can leave the file empty; a key nobody can read signs nothing.
                string aside = keyPath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
                try
                {
                    File.Move(keyPath, aside);
                    log.Warning($"the session key file {keyPath} was empty or damaged; it was moved to {aside} and a new key is made: every player signs in again");
                }
                catch (IOException) when (attempt < 3) { /* another game moved it first */ }
                catch (IOException e)
                {
                    throw new CloudException(CloudErrorCode.StorageFailure, $"The damaged session key file {keyPath} could not be moved aside: {e.Message}", e);
                }
            }
            var fresh = RandomNumberGenerator.GetBytes(32);
            if (TryPublish(keyPath, Encoding.ASCII.GetBytes(Convert.ToBase64String(fresh))))
            {
                log.Info($"made a new session key at {keyPath}");
                return new SessionTokens(fresh);
            }
            if (attempt >= 3)
                throw new CloudException(CloudErrorCode.StorageFailure, $"The session key file {keyPath} could not be made or read.");
        }
    }

    private static byte[]? ReadKey(string keyPath)
    {
        try
        {
            var key = Convert.FromBase64String(File.ReadAllText(keyPath).Trim());
            return key.Length >= 32 ? key : null;
        }
        catch (FormatException) { return null; }
    }

    /// <summary>
    /// Writes the key beside its place, flushed to disk, then moves it in: the key file is whole or
    /// absent, never empty. False when another game put its key there first (read that one).
    /// </summary>
    private static bool TryPublish(string keyPath, byte[] text)
    {
        string temp = keyPath + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, OwnerOnly.NewFile(FileMode.CreateNew)))
            {
                fs.Write(text);
                fs.Flush(flushToDisk: true);
            }
            // No overwrite: two games starting at once must not each keep a key of their own.
            File.Move(temp, keyPath, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(keyPath)) { return false; }
        finally
        {
            try { File.Delete(temp); } catch (IOException) { }
        }
    }

    public string Issue(string uid, long generation, long expiresMs, string sessionId)
    {
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["uid"] = uid, ["gen"] = generation, ["exp"] = expiresMs, ["sid"] = sessionId });
        return B64(payload) + "." + B64(Sign(payload));
    }

    /// <summary>The claims of a token with a good signature; null otherwise. Expiry is the caller's check.</summary>
    public Claims? Read(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 2048) return null;
        int dot = token.IndexOf('.');
        if (dot <= 0) return null;
        byte[] payload, mac;
        try
        {
            payload = FromB64(token[..dot]);
            mac = FromB64(token[(dot + 1)..]);
        }
        catch (FormatException) { return null; }
        if (!CryptographicOperations.FixedTimeEquals(mac, Sign(payload))) return null;
        try
        {
            using var doc = JsonDocument.Parse(payload);
            var r = doc.RootElement;
            string? sid = r.TryGetProperty("sid", out var s) ? s.GetString() : null;
            return new Claims(r.GetProperty("uid").GetString()!, r.GetProperty("gen").GetInt64(), r.GetProperty("exp").GetInt64(), sid);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException) { return null; }
    }

    private byte[] Sign(byte[] payload) => HMACSHA256.HashData(key, payload);

    private static string B64(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromB64(string s)
    {
        s = s.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
    }
}
