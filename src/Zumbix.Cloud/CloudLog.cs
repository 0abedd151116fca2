using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;

namespace Zumbix.Cloud;

/// <summary>
/// The cloud's log calls over the ILogger it is handed; the cloud knows no engine. Lines keep their
/// "[cloud] " prefix, so they stand out in the game's log. Never given passwords, tokens, e-mail
/// addresses or e-mail codes.
/// </summary>
internal static partial class CloudLog
{
    /// <summary>The category of the cloud's lines.</summary>
    public const string Category = "Zumbix.Cloud";

    public static void Debug(this ILogger log, string message) => Write(log, LogLevel.Debug, message);
    public static void Info(this ILogger log, string message) => Write(log, LogLevel.Information, message);
    public static void Warning(this ILogger log, string message) => Write(log, LogLevel.Warning, message);
    public static void Error(this ILogger log, string message) => Write(log, LogLevel.Error, message);

    private static void Write(ILogger log, LogLevel level, string message)
    {
        // the text goes as it is (braces are no template), and a faulty provider must not take a
        // database write down with it
        try { log.Log(level, default, "[cloud] " + Redact(message), null, static (m, _) => m); }
        catch (Exception) { }
    }

    /// <summary>
    /// Masks e-mail addresses: a mail server's refusal quotes the recipient, and such texts are
    /// logged as they come.
    /// </summary>
    public static string Redact(string message) => message.Contains('@') ? Address().Replace(message, "<address>") : message;

    [GeneratedRegex(@"[A-Za-z0-9._%+\-]+@[A-Za-z0-9\-]+(\.[A-Za-z0-9\-]+)+")]
    private static partial Regex Address();
}
