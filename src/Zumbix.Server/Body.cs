/*
 * Reads request bodies under a byte limit and hands them on as strict UTF-8 text or as a detached
 * JSON object. ApplyLimit passes the endpoint's BodyLimit metadata to the web server before a
 * handler runs, while JsonText counts the bytes itself against the limit its caller passes in.
 * JsonObject builds on JsonText, and Required and Optional then take string members from its
 * result. A body that breaks a rule raises HttpFailure, which carries the status and cloud code to
 * answer with.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;
using Zumbix.Cloud;

namespace Zumbix.Server;

/// <summary>The largest body an endpoint takes; set before anything reads it.</summary>
public sealed record BodyLimit(long Bytes);

public static class Body
{
    /// <summary>
    /// The second argument makes malformed bytes throw instead of turning into replacement
    /// characters, so JsonText can refuse them.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>Applies the endpoint's <see cref="BodyLimit"/> to Kestrel's own limit, so an endless body is cut off early.</summary>
    public static async Task ApplyLimit(HttpContext ctx, RequestDelegate next)
    {
        // Needs routing to have picked the endpoint already; with no endpoint or no BodyLimit the
        // server's own default stays. The feature turns read-only once reading has begun, and
        // setting it then would throw.
        if (ctx.GetEndpoint()?.Metadata.GetMetadata<BodyLimit>() is { } limit
            && ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } feature)
            feature.MaxRequestBodySize = limit.Bytes;
        await next(ctx);
    }

    /// <summary>The body as UTF-8 JSON text: checked for content type and size; never trusted further.</summary>
    public static async Task<string> JsonText(HttpContext ctx, long limit)
    {
        var request = ctx.Request;
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
            || !type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)
            || (type.Charset.HasValue && !type.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase)))
            throw new HttpFailure(415, CloudErrorCode.InvalidJson, "The body must be UTF-8 JSON sent as \"Content-Type: application/json\".");
        // A chunked request has no ContentLength, and null > limit is false, so such a body is
        // only stopped by the count in the loop below.
        if (request.ContentLength > limit)
            throw TooLarge(limit);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        try
        {
            int n;
            while ((n = await request.Body.ReadAsync(chunk, ctx.RequestAborted)) > 0)
            {
                // Checked before the write, so the buffer never outgrows the limit: with a limit
                // of 20000 and 16384 bytes held, 3616 more still fit and 3617 are refused.
                if (buffer.Length + n > limit) throw TooLarge(limit);
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException e)
        {
            // The server's own 413 takes the same wording as the checks here; another status keeps
            // its message, so a 408 goes out as InvalidValue.
            throw new HttpFailure(e.StatusCode, Errors.CodeForStatus(e.StatusCode), e.StatusCode == 413 ? TooLarge(limit).Message : e.Message);
        }
        // GetBuffer avoids a copy but returns the whole backing array, so the length must be given
        // or unused bytes would be decoded too.
        try { return StrictUtf8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length); }
        catch (DecoderFallbackException) { throw new HttpFailure(400, CloudErrorCode.InvalidJson, "The body is not valid UTF-8."); }
    }

    /// <summary>A JSON object of string members, as the account and link calls take.</summary>
    public static async Task<JsonElement> JsonObject(HttpContext ctx)
    {
        string text = await JsonText(ctx, ServerOptions.SmallBodyLimit);
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new HttpFailure(400, CloudErrorCode.InvalidJson, "The body must be a JSON object.");
            // The clone outlives the document, which is disposed on return; members read from the
            // uncloned element would throw.
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new HttpFailure(400, CloudErrorCode.InvalidJson, $"Malformed JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}.");
        }
    }

    /// <summary>
    /// Expects an object, as JsonObject guarantees. A missing, null or non-text member is refused,
    /// but an empty string passes.
    /// </summary>
    public static string Required(this JsonElement body, string name) =>
        body.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw new HttpFailure(400, CloudErrorCode.InvalidJson, $"The body needs the text member \"{name}\".");

    /// <summary>
    /// A missing member and an explicit null both give null; a number or other non-text value is
    /// refused rather than converted.
    /// </summary>
    public static string? Optional(this JsonElement body, string name) =>
        !body.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null ? null
        : v.ValueKind == JsonValueKind.String ? v.GetString()
        : throw new HttpFailure(400, CloudErrorCode.InvalidJson, $"The member \"{name}\" must be text.");

    private static HttpFailure TooLarge(long limit) =>
        new(413, CloudErrorCode.ValueTooLarge, $"The request body is larger than this call takes ({limit} bytes).");
}
