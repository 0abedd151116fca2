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
internal sealed class OutboxMailSender : IMailSender
{
    private readonly string folder;

    /// <summary>An outbox left readable by an older game is narrowed to its owner: its e-mails carry codes.</summary>
    public OutboxMailSender(string folder)
    {
        this.folder = folder;
        if (!Directory.Exists(folder)) return;
        OwnerOnly.FixFolder(folder);
        foreach (var eml in Directory.EnumerateFiles(folder, "*.eml")) OwnerOnly.Fix(eml);
    }

    public string Send(MimeMessage message)
    {
        OwnerOnly.CreateFolder(folder);
        string name = $"{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-{Guid.NewGuid():N}.eml";
        string path = Path.Combine(folder, name);
        using (var fs = new FileStream(path, OwnerOnly.NewFile(FileMode.CreateNew))) message.WriteTo(fs);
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
