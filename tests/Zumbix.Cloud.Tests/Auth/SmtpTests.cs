/*
 * Sends password reset mails over a loopback TCP connection and checks three outcomes: delivery,
 * no server listening, and a refused recipient. Each test opens a cloud whose Smtp settings point
 * at a local port, creates an account and then asks for a reset. LoopbackSmtp plays the mail
 * server: it listens from its constructor on, serves one client in the background, and hands over
 * the transcript through Received when the conversation ends. It has to exist before the cloud is
 * opened, because the settings need its Port.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using MailKit.Security;
using Zumbix.Cloud.Server;

namespace Zumbix.Cloud.Tests.Auth;

/// <summary>With a mail server configured, e-mails go out over SMTP and the outbox stays empty.</summary>
public sealed class SmtpTests : IDisposable
{
    private readonly Harness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public async Task A_reset_e_mail_is_sent_through_the_configured_server()
    {
        using var server = new LoopbackSmtp();
        using var cloud = h.Open(tweak: o => o with
        {
            Smtp = new SmtpSettings { Host = "127.0.0.1", Port = server.Port, Security = SecureSocketOptions.None },
        });
        await cloud.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", "correct horse");
        await cloud.Auth.SendPasswordResetEmailAsync("ada@example.com");
        var message = await server.Received.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Contains("RCPT TO:<ada@example.com>", message);
        Assert.Contains("Subject: Reset your Zumbix password", message);
        // EnumerateFiles throws on a missing folder, so Exists is asked first; a missing outbox
        // and an empty one both pass.
        Assert.False(Directory.Exists(h.Outbox) && Directory.EnumerateFiles(h.Outbox).Any());
    }

    [Fact]
    public async Task An_unreachable_server_fails_the_call_clearly()
    {
        int closedPort;
        // Port 0 lets the system pick a free port. It is read while the probe still listens; once
        // the probe is disposed nothing answers there, so the connection fails.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var cloud = h.Open(tweak: o => o with { Smtp = new SmtpSettings { Host = "127.0.0.1", Port = closedPort, Security = SecureSocketOptions.None } });
        await cloud.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", "correct horse");
        var e = await cloud.Auth.SendPasswordResetEmailAsync("ada@example.com").Refused();
        Assert.Equal(CloudErrorCode.MailFailure, e.Code);
        Assert.Contains(h.Log, l => l.Level == LogLevel.Error && l.Message.Contains("could not be sent"));
    }

    [Fact]
    public async Task A_refused_recipient_is_logged_without_the_address()
    {
        // a real server's refusal quotes the address, and the cloud logs the refusal
        using var server = new LoopbackSmtp(refuseRecipient: true);
        using var cloud = h.Open(tweak: o => o with
        {
            Smtp = new SmtpSettings { Host = "127.0.0.1", Port = server.Port, Security = SecureSocketOptions.None },
        });
        // The dot, the plus sign and the subdomain test that the whole address is masked: a mask
        // that stopped at one of them would leave a piece in the log.
        await cloud.Auth.CreateUserWithEmailAndPasswordAsync("ada.l+zx@mail.example.com", "correct horse");
        var e = await cloud.Auth.SendPasswordResetEmailAsync("ada.l+zx@mail.example.com").Refused();
        Assert.Equal(CloudErrorCode.MailFailure, e.Code);
        var line = Assert.Single(h.Log, l => l.Level == LogLevel.Error && l.Message.Contains("could not be sent")).Message;
        // The server echoes the address inside its own angle brackets, and the address alone is
        // replaced by <address>, which gives the doubled brackets.
        Assert.Contains("<<address>>: Recipient address rejected", line);
        Assert.DoesNotContain(h.Log, l => l.Message.Contains("ada.l") || l.Message.Contains("example.com"));
    }

    /// <summary>Just enough of an SMTP server on 127.0.0.1 to take one message.</summary>
    private sealed class LoopbackSmtp : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly bool refuseRecipient;

        public LoopbackSmtp(bool refuseRecipient = false)
        {
            this.refuseRecipient = refuseRecipient;
            listener.Start();
            Port = ((IPEndPoint)listener.LocalEndpoint).Port;
            _ = Task.Run(Serve);
        }

        public int Port { get; }

        /// <summary>
        /// Completes once, with the transcript or with the socket error. Continuations run
        /// asynchronously, so a waiting test does not resume inside Serve.
        /// </summary>
        public TaskCompletionSource<string> Received { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        private async Task Serve()
        {
            try
            {
                using var client = await listener.AcceptTcpClientAsync();
                using var stream = client.GetStream();
                using var reader = new StreamReader(stream, Encoding.ASCII);
                // The client waits for each reply before it goes on, so a reply left in the buffer
                // would stall both sides.
                using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
                var log = new StringBuilder();
                await writer.WriteLineAsync("220 loopback ready");
                while (await reader.ReadLineAsync() is { } line)
                {
                    log.AppendLine(line);
                    string verb = line.Split(' ')[0].ToUpperInvariant();
                    if (verb is "EHLO" or "HELO") await writer.WriteLineAsync("250 loopback");
                    else if (verb == "DATA")
                    {
                        // The body has its own loop up to the lone dot, so its lines are logged
                        // but not answered as commands.
                        await writer.WriteLineAsync("354 go on");
                        while (await reader.ReadLineAsync() is { } body && body != ".") log.AppendLine(body);
                        await writer.WriteLineAsync("250 queued");
                    }
                    else if (refuseRecipient && line.StartsWith("RCPT TO:", StringComparison.OrdinalIgnoreCase))
                        await writer.WriteLineAsync($"550 5.1.1 {line[8..].Trim()}: Recipient address rejected: user unknown");
                    else if (verb == "QUIT")
                    {
                        await writer.WriteLineAsync("221 bye");
                        break;
                    }
                    else await writer.WriteLineAsync("250 ok");
                }
                // Reached after QUIT, or when the client closes the connection and ReadLineAsync
                // gives null.
                Received.TrySetResult(log.ToString());
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                Received.TrySetException(e);
            }
        }

        /// <summary>
        /// Stopping the listener makes a pending accept throw, which ends Serve through its catch.
        /// </summary>
        public void Dispose() => listener.Stop();
    }
}
