using System.Text.Json;

namespace Zumbix.Cloud.Remote;

/// <summary>The one status each error travels with, and the way back from an error answer to the error.</summary>
internal static class CloudHttpStatus
{
    /// <remarks>The server's table (Zumbix.Server's Errors.Status) is the same; a test holds them together.</remarks>
    public static int Of(CloudErrorCode code) => code switch
    {
        CloudErrorCode.InvalidPath or CloudErrorCode.InvalidKey or CloudErrorCode.InvalidValue or CloudErrorCode.InvalidJson
            or CloudErrorCode.InvalidQuery or CloudErrorCode.InvalidEmail or CloudErrorCode.WeakPassword
            or CloudErrorCode.WrongPassword or CloudErrorCode.UserNotFound
            or CloudErrorCode.InvalidCode or CloudErrorCode.InvalidLink => 400,
        CloudErrorCode.NotSignedIn or CloudErrorCode.SessionExpired => 401,
        CloudErrorCode.PermissionDenied => 403,
        CloudErrorCode.EmailAlreadyInUse or CloudErrorCode.AlreadyLinked => 409,
        CloudErrorCode.ValueTooLarge => 413,
        CloudErrorCode.TooManyAttempts or CloudErrorCode.QuotaExceeded => 429,
        // Offline never travels: the client makes it when no answer comes
        CloudErrorCode.StorageFailure or CloudErrorCode.MailFailure or CloudErrorCode.Disposed or CloudErrorCode.Offline => 503,
        _ => 500,
    };

    /// <summary>
    /// The error an answer carries: the code the server names, or, for an answer without one (a proxy's
    /// page, a code this client does not know), the code its status stands for.
    /// </summary>
    public static CloudException ToError(int status, string body, string server, TimeSpan? retryAfter = null)
    {
        var (code, message) = Read(body);
        if (code is not null && !char.IsDigit(code[0]) && Enum.TryParse<CloudErrorCode>(code, ignoreCase: false, out var known))
            return retryAfter is { } wait ? new CloudException(known, message ?? code, wait) : new CloudException(known, message ?? code);
        var fallback = status switch
        {
            400 => CloudErrorCode.InvalidValue,
            401 => CloudErrorCode.NotSignedIn,
            403 => CloudErrorCode.PermissionDenied,
            404 => CloudErrorCode.InvalidPath,
            409 => CloudErrorCode.InvalidValue,
            413 => CloudErrorCode.ValueTooLarge,
            415 => CloudErrorCode.InvalidJson,
            408 or 429 or 502 or 503 or 504 => CloudErrorCode.Offline,
            _ => CloudErrorCode.StorageFailure,
        };
        return new CloudException(fallback, message ?? $"The cloud at {server} answered {status}{(code is null ? "" : " (" + code + ")")}.");
    }

    /// <summary>
    /// Worth sending again later: the server was away, busy or out of time. A 429 without Retry-After
    /// is a limit that waiting does not lift (the player's storage is full).
    /// </summary>
    public static bool IsTransient(int status, TimeSpan? retryAfter) => status is 408 || (status is 429 && retryAfter is not null) || status >= 500;

    private static (string? Code, string? Message) Read(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return (null, null);
            string? code = root.TryGetProperty("code", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null;
            string? message = root.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;
            return (string.IsNullOrEmpty(code) ? null : code, string.IsNullOrEmpty(message) ? null : message);
        }
        catch (JsonException)
        {
            return (null, null);
        }
    }
}
