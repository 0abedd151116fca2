using Microsoft.Extensions.Logging;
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

    public sealed record Claims(string UserId, long Generation, long ExpiresMs);

    public static SessionTokens LoadOrCreate(string keyPath, ILogger log)
    {
        for (int attempt = 0; ; attempt++)
        {
            if (File.Exists(keyPath))
            {
                var text = File.ReadAllText(keyPath).Trim();
                byte[] existing;
                try { existing = Convert.FromBase64String(text); }
                catch (FormatException) { existing = []; }
                if (existing.Length >= 32) return new SessionTokens(existing);
                throw new CloudException(CloudErrorCode.StorageFailure,
                    $"The session key file {keyPath} is damaged. Delete it to make a new key; every player then signs in again.");
            }
            var fresh = RandomNumberGenerator.GetBytes(32);
            try
            {
                // CreateNew: two games starting at once must not each make their own key.
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using (var fs = new FileStream(keyPath, options))
                using (var w = new StreamWriter(fs)) w.Write(Convert.ToBase64String(fresh));
                log.Info($"made a new session key at {keyPath}");
                return new SessionTokens(fresh);
            }
            catch (IOException) when (attempt < 3 && File.Exists(keyPath)) { /* another process won the race: read its key */ }
        }
    }

    public string Issue(string uid, long generation, long expiresMs)
    {
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["uid"] = uid, ["gen"] = generation, ["exp"] = expiresMs });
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
            return new Claims(r.GetProperty("uid").GetString()!, r.GetProperty("gen").GetInt64(), r.GetProperty("exp").GetInt64());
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
