using System.Text.Json;
using Zumbix.Cloud;

namespace Zumbix.Server;

/// <summary>A refusal that is the HTTP layer's own (body, content type, route), carried with the cloud code it answers with.</summary>
public sealed class HttpFailure(int status, CloudErrorCode code, string message) : Exception(message)
{
    public int Status { get; } = status;
    public CloudErrorCode Code { get; } = code;
}

public static class Errors
{
    /// <summary>
    /// The one status each cloud error answers with; the game's HTTP client reads the code back from the
    /// body, and its own table (CloudHttpStatus) is the same for an answer without one.
    /// </summary>
    public static int Status(CloudErrorCode code) => code switch
    {
        CloudErrorCode.InvalidPath => 400,
        CloudErrorCode.InvalidKey => 400,
        CloudErrorCode.InvalidValue => 400,
        CloudErrorCode.InvalidJson => 400,
        CloudErrorCode.InvalidQuery => 400,
        CloudErrorCode.InvalidEmail => 400,
        CloudErrorCode.WeakPassword => 400,
        CloudErrorCode.WrongPassword => 400,
        CloudErrorCode.UserNotFound => 400,
        CloudErrorCode.InvalidCode => 400,
        CloudErrorCode.InvalidLink => 400,
        CloudErrorCode.NotSignedIn => 401,
        CloudErrorCode.SessionExpired => 401,
        CloudErrorCode.PermissionDenied => 403,
        CloudErrorCode.EmailAlreadyInUse => 409,
        CloudErrorCode.AlreadyLinked => 409,
        CloudErrorCode.ValueTooLarge => 413,
        CloudErrorCode.TooManyAttempts => 429,
        CloudErrorCode.QuotaExceeded => 429,
        CloudErrorCode.StorageFailure => 503,
        CloudErrorCode.MailFailure => 503,
        CloudErrorCode.Disposed => 503,
        // the client's own code for a server that does not answer; never sent
        CloudErrorCode.Offline => 503,
        _ => 500,
    };

    /// <summary>The error body: {"code": "&lt;CloudErrorCode name&gt;", "message": "..."}.</summary>
    public static byte[] Body(CloudErrorCode code, string message)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("code", code.ToString());
            w.WriteString("message", message);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    public static IResult Result(int status, CloudErrorCode code, string message) => new JsonBytes(Body(code, message), status);

    /// <summary>A refusal with the wait it names, if any, as Retry-After in whole seconds.</summary>
    public static IResult Result(CloudException e) => new JsonBytes(Body(e.Code, e.Message), Status(e.Code), e.RetryAfter is { } wait ? RetrySeconds(wait) : null);

    public static int RetrySeconds(TimeSpan wait) => Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));

    /// <summary>The code a bare status of the framework's own (no route, wrong method, timeout) is given.</summary>
    public static CloudErrorCode CodeForStatus(int status) => status switch
    {
        401 => CloudErrorCode.NotSignedIn,
        403 => CloudErrorCode.PermissionDenied,
        413 => CloudErrorCode.ValueTooLarge,
        415 => CloudErrorCode.InvalidJson,
        404 or 405 => CloudErrorCode.InvalidPath,
        >= 500 => CloudErrorCode.StorageFailure,
        _ => CloudErrorCode.InvalidValue,
    };

    public static string MessageForStatus(int status, HttpRequest request) => status switch
    {
        404 => $"No such route: {request.Method} {request.Path}.",
        405 => $"{request.Method} is not answered at {request.Path}.",
        408 => "The request came too slowly and was cut off.",
        413 => "The request body is too large.",
        _ => $"The request was refused ({status}).",
    };
}

/// <summary>A JSON body already written, with any status.</summary>
public sealed class JsonBytes(byte[] body, int status = 200, int? retryAfterSeconds = null) : IResult
{
    public Task ExecuteAsync(HttpContext httpContext)
    {
        httpContext.Response.StatusCode = status;
        if (retryAfterSeconds is { } s) httpContext.Response.Headers.RetryAfter = s.ToString(System.Globalization.CultureInfo.InvariantCulture);
        httpContext.Response.ContentType = "application/json";
        httpContext.Response.ContentLength = body.Length;
        return httpContext.Response.Body.WriteAsync(body).AsTask();
    }
}
