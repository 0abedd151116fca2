using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Zumbix.Cloud.Server;

/// <summary>The SMTP server the cloud sends its e-mails through. Without one, e-mails go to the outbox folder.</summary>
public sealed record SmtpSettings
{
    public required string Host { get; init; }
    public int Port { get; init; } = 587;
    public string? UserName { get; init; }
    public string? Password { get; init; }
    public SecureSocketOptions Security { get; init; } = SecureSocketOptions.StartTlsWhenAvailable;

    // The password must never reach a log through a record's printed form.
    public override string ToString() => $"SmtpSettings {{ Host = {Host}, Port = {Port}, UserName = {UserName} }}";
}

internal interface IMailSender
{
    /// <summary>Sends or stores the message; returns where it went, for the log.</summary>
    string Send(MimeMessage message);
}

/// <summary>Writes each e-mail as an .eml file, for a machine without a mail server.</summary>
internal sealed class OutboxMailSender(string folder) : IMailSender
{
    public string Send(MimeMessage message)
    {
        Directory.CreateDirectory(folder);
        string name = $"{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-{Guid.NewGuid():N}.eml";
        string path = Path.Combine(folder, name);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(path, options)) message.WriteTo(fs);
        return "the outbox file " + path;
    }
}

internal sealed class SmtpMailSender(SmtpSettings settings) : IMailSender
{
    public string Send(MimeMessage message)
    {
        using var client = new SmtpClient { Timeout = 20_000 };
        client.Connect(settings.Host, settings.Port, settings.Security);
        if (!string.IsNullOrEmpty(settings.UserName)) client.Authenticate(settings.UserName, settings.Password ?? "");
        client.Send(message);
        client.Disconnect(true);
        return $"the mail server {settings.Host}:{settings.Port}";
    }
}
