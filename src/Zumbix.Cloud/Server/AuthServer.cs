using Microsoft.Extensions.Logging;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using MimeKit;
using Zumbix.Cloud.Backend;
using Zumbix.Cloud.Rules;
using Zumbix.Cloud.Store;

namespace Zumbix.Cloud.Server;

/// <summary>An account as the game may see it. Never carries a password or its hash.</summary>
public sealed record AccountInfo(string UserId, string? Email, string? DisplayName, bool IsAnonymous, bool IsEmailVerified, bool IsOperator);

/// <summary>A signed-in account and its session token.</summary>
public sealed class AuthSession(AccountInfo account, string token)
{
    public AccountInfo Account { get; } = account;

    /// <summary>Secret: the proof of the session. Kept out of <see cref="ToString"/> and out of logs.</summary>
    public string Token { get; } = token;

    public override string ToString() => $"AuthSession {{ {Account} }}";
}

public sealed record AuthSettings
{
    /// <summary>PBKDF2 iterations for new password hashes; at least 100,000.</summary>
    public int PasswordIterations { get; init; } = 600_000;
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromDays(90);
    public TimeSpan CodeLifetime { get; init; } = TimeSpan.FromHours(1);
    public string MailFrom { get; init; } = "Zumbix <no-reply@zumbix.invalid>";

    /// <summary>Accounts signing up or linking with these addresses get the operator flag.</summary>
    public IReadOnlyList<string> OperatorEmails { get; init; } = [];
}

/// <summary>
/// Accounts: anonymous and e-mail with password, linking, verification and reset by e-mailed code,
/// display names, sessions as signed tokens, and the operator flag for the developer console.
/// Accounts live in their own table of the cloud file, out of reach of every tree read.
/// </summary>
public sealed partial class AuthServer
{
    public const string PasswordMethod = "password";
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    private const int MaxNameLength = 64;

    private readonly StoreFile file;
    private readonly BackendProcess backend;
    private readonly SessionTokens tokens;
    private readonly IMailSender mail;
    private readonly AuthSettings settings;
    private readonly ILogger log;

    internal AuthServer(StoreFile file, BackendProcess backend, SessionTokens tokens, IMailSender mail, AuthSettings settings, ILogger log)
    {
        if (settings.PasswordIterations < PasswordHasher.MinimumIterations)
            throw new ArgumentException($"Passwords need at least {PasswordHasher.MinimumIterations} PBKDF2 iterations.", nameof(settings));
        this.file = file;
        this.backend = backend;
        this.tokens = tokens;
        this.mail = mail;
        this.settings = settings;
        this.log = log;
        foreach (var email in settings.OperatorEmails)
        {
            try { SetOperator(email, true); }
            catch (CloudException) { log.Info("an operator address has no account yet; it becomes operator when it signs up"); }
        }
    }

    private sealed record Row(string Uid, string? Email, string? Hash, string? Name, bool Anonymous, bool Verified, bool Operator, long Generation)
    {
        public AccountInfo Info => new(Uid, Email, Name, Anonymous, Verified, Operator);
    }

    public AuthSession SignInAnonymously()
    {
        string uid = NewUid();
        file.Write(tx =>
        {
            tx.Conn.Execute("INSERT INTO accounts(uid, anonymous, created_ms) VALUES($u, 1, $t)", ("$u", uid), ("$t", tx.NowMs));
            backend.AccountCreated(tx, uid);
            return 0;
        }, NotifyDatabase);
        log.Info($"anonymous account {uid} created");
        return SessionFor(Get(uid)!);
    }

    public AuthSession SignUp(string email, string password)
    {
        email = NormalizeEmail(email);
        CheckPassword(password);
        string hash = PasswordHasher.Hash(password, settings.PasswordIterations);
        string uid = NewUid();
        file.Write(tx =>
        {
            if (tx.Conn.Scalar("SELECT 1 FROM accounts WHERE email = $e", ("$e", email)) is not null)
                throw new CloudException(CloudErrorCode.EmailAlreadyInUse, "An account already uses this e-mail address; sign in instead.");
            tx.Conn.Execute("INSERT INTO accounts(uid, email, password_hash, anonymous, operator, created_ms) VALUES($u, $e, $h, 0, $o, $t)",
                ("$u", uid), ("$e", email), ("$h", hash), ("$o", IsOperatorEmail(email) ? 1 : 0), ("$t", tx.NowMs));
            backend.AccountCreated(tx, uid);
            return 0;
        }, NotifyDatabase);
        log.Info($"e-mail account {uid} created");
        return SessionFor(Get(uid)!);
    }

    public AuthSession SignIn(string email, string password)
    {
        email = NormalizeEmail(email);
        var row = GetByEmail(email);
        if (row?.Hash is null)
        {
            PasswordHasher.Waste(password ?? "", settings.PasswordIterations);
            throw new CloudException(CloudErrorCode.UserNotFound, "No account uses this e-mail address.");
        }
        if (!PasswordHasher.Verify(password ?? "", row.Hash))
        {
            log.Warning($"wrong password for account {row.Uid}");
            throw new CloudException(CloudErrorCode.WrongPassword, "The password is wrong.");
        }
        return SessionFor(row);
    }

    /// <summary>The ways the address can sign in: ["password"] when an account uses it, else none.</summary>
    public IReadOnlyList<string> SignInMethods(string email)
    {
        email = NormalizeEmail(email);
        return GetByEmail(email)?.Hash is null ? [] : [PasswordMethod];
    }

    /// <summary>Checks a remembered session and hands out a fresh token for it.</summary>
    public AuthSession Resume(string token) => SessionFor(Verify(token));

    public AuthSession LinkEmail(string token, string email, string password)
    {
        var row = Verify(token);
        email = NormalizeEmail(email);
        CheckPassword(password);
        if (!row.Anonymous) throw new CloudException(CloudErrorCode.AlreadyLinked, "This account already signs in with an e-mail address.");
        string hash = PasswordHasher.Hash(password, settings.PasswordIterations);
        file.Write(tx =>
        {
            if (tx.Conn.Scalar("SELECT 1 FROM accounts WHERE email = $e", ("$e", email)) is not null)
                throw new CloudException(CloudErrorCode.EmailAlreadyInUse, "Another account already uses this e-mail address.");
            tx.Conn.Execute("UPDATE accounts SET email = $e, password_hash = $h, anonymous = 0, email_verified = 0, operator = $o WHERE uid = $u",
                ("$e", email), ("$h", hash), ("$o", IsOperatorEmail(email) ? 1 : 0), ("$u", row.Uid));
            return 0;
        });
        log.Info($"account {row.Uid} linked to an e-mail address");
        return SessionFor(Get(row.Uid)!);
    }

    public void SendEmailVerification(string token)
    {
        var row = Verify(token);
        if (row.Email is null) throw new CloudException(CloudErrorCode.InvalidEmail, "This account has no e-mail address to verify.");
        string code = NewCode(row.Uid, "verify");
        Send(row, "Confirm your e-mail address for Zumbix",
            $"Hello{NameSuffix(row)},\n\nTo confirm this address for your Zumbix account, enter this code in the game:\n\n    {code}\n\n" +
            $"or open zumbix://verify-email?code={code}\n\nThe code works once, for {settings.CodeLifetime.TotalMinutes:0} minutes.\n",
            "verification");
    }

    public AccountInfo VerifyEmail(string code)
    {
        string uid = UseCode(code, "verify");
        file.Write(tx => tx.Conn.Execute("UPDATE accounts SET email_verified = 1 WHERE uid = $u", ("$u", uid)));
        log.Info($"account {uid} verified its e-mail address");
        return Get(uid)!.Info;
    }

    public void SendPasswordReset(string email)
    {
        email = NormalizeEmail(email);
        var row = GetByEmail(email) ?? throw new CloudException(CloudErrorCode.UserNotFound, "No account uses this e-mail address.");
        string code = NewCode(row.Uid, "reset");
        Send(row, "Reset your Zumbix password",
            $"Hello{NameSuffix(row)},\n\nSomeone asked to reset the password of your Zumbix account. To choose a new password, enter this code in the game:\n\n    {code}\n\n" +
            $"or open zumbix://reset-password?code={code}\n\nThe code works once, for {settings.CodeLifetime.TotalMinutes:0} minutes. If you did not ask, ignore this e-mail.\n",
            "password reset");
    }

    /// <summary>Sets the new password and signs in with it; every earlier session of the account ends.</summary>
    public AuthSession ConfirmPasswordReset(string code, string newPassword)
    {
        CheckPassword(newPassword);
        string hash = PasswordHasher.Hash(newPassword, settings.PasswordIterations);
        string uid = UseCode(code, "reset");
        file.Write(tx =>
        {
            tx.Conn.Execute("UPDATE accounts SET password_hash = $h, generation = generation + 1, email_verified = 1 WHERE uid = $u", ("$h", hash), ("$u", uid));
            tx.Conn.Execute("DELETE FROM auth_codes WHERE uid = $u AND purpose = 'reset'", ("$u", uid));
            return 0;
        });
        log.Info($"account {uid} set a new password");
        return SessionFor(Get(uid)!);
    }

    public AuthSession UpdateDisplayName(string token, string displayName)
    {
        var row = Verify(token);
        if (Rules.DisplayNameRule.WhyNot(displayName) is not null)
            throw new CloudException(CloudErrorCode.InvalidValue, $"A display name has 1 to {MaxNameLength} characters and no control characters.");
        file.Write(tx => tx.Conn.Execute("UPDATE accounts SET display_name = $n WHERE uid = $u", ("$n", displayName), ("$u", row.Uid)));
        return SessionFor(Get(row.Uid)!);
    }

    /// <summary>Who holds the token: nobody without one; an invalid or ended session is an error.</summary>
    public Principal Authenticate(string? token)
    {
        if (string.IsNullOrEmpty(token)) return Principal.Nobody;
        var row = Verify(token);
        return new Principal(row.Uid, row.Operator);
    }

    /// <summary>Grants or takes the operator flag. An administration call: the game's screens never offer it.</summary>
    public void SetOperator(string email, bool isOperator)
    {
        email = NormalizeEmail(email);
        int n = file.Write(tx => tx.Conn.Execute("UPDATE accounts SET operator = $o WHERE email = $e", ("$o", isOperator ? 1 : 0), ("$e", email)));
        if (n == 0) throw new CloudException(CloudErrorCode.UserNotFound, "No account uses this e-mail address.");
        log.Info($"operator flag of the account with that address set to {isOperator}");
    }

    internal Action<StoreTx>? DatabaseNotify { get; set; }

    private void NotifyDatabase(StoreTx tx) => DatabaseNotify?.Invoke(tx);

    private Row Verify(string token)
    {
        var claims = tokens.Read(token);
        var row = claims is null ? null : Get(claims.UserId);
        if (claims is null || row is null || row.Generation != claims.Generation || claims.ExpiresMs <= file.Clock())
            throw new CloudException(CloudErrorCode.SessionExpired, "The session is no longer valid; sign in again.");
        return row;
    }

    private AuthSession SessionFor(Row row) =>
        new(row.Info, tokens.Issue(row.Uid, row.Generation, file.Clock() + (long)settings.SessionLifetime.TotalMilliseconds));

    private Row? Get(string uid) => Find("uid = $x", uid);

    private Row? GetByEmail(string email) => Find("email = $x", email);

    private Row? Find(string condition, string value) => file.Read(c =>
    {
        using var r = c.Command("SELECT uid, email, password_hash, display_name, anonymous, email_verified, operator, generation FROM accounts WHERE " + condition,
            ("$x", value)).ExecuteReader();
        if (!r.Read()) return null;
        return new Row(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2),
            r.IsDBNull(3) ? null : r.GetString(3), r.GetInt64(4) != 0, r.GetInt64(5) != 0, r.GetInt64(6) != 0, r.GetInt64(7));
    });

    private string NewCode(string uid, string purpose)
    {
        string code = RandomNumberGenerator.GetString(Alphabet, 24);
        file.Write(tx =>
        {
            tx.Conn.Execute("DELETE FROM auth_codes WHERE expires_ms <= $t", ("$t", tx.NowMs));
            tx.Conn.Execute("INSERT INTO auth_codes(code_hash, uid, purpose, expires_ms) VALUES($c, $u, $p, $e)",
                ("$c", HashCode(code)), ("$u", uid), ("$p", purpose), ("$e", tx.NowMs + (long)settings.CodeLifetime.TotalMilliseconds));
            return 0;
        });
        return code;
    }

    /// <summary>Spends a code: it works once, before it expires, for its own purpose only.</summary>
    private string UseCode(string code, string purpose)
    {
        if (string.IsNullOrWhiteSpace(code) || code.Length > 128)
            throw new CloudException(CloudErrorCode.InvalidCode, "The code is not valid.");
        string h = HashCode(code.Trim());
        return file.Write(tx =>
        {
            using (var r = tx.Conn.Command("SELECT uid, expires_ms FROM auth_codes WHERE code_hash = $c AND purpose = $p", ("$c", h), ("$p", purpose)).ExecuteReader())
            {
                if (!r.Read()) throw new CloudException(CloudErrorCode.InvalidCode, "The code is not valid or was used already.");
                string uid = r.GetString(0);
                long expires = r.GetInt64(1);
                r.Close();
                tx.Conn.Execute("DELETE FROM auth_codes WHERE code_hash = $c", ("$c", h));
                if (expires <= tx.NowMs) return (string?)null;
                return uid;
            }
        }) ?? throw new CloudException(CloudErrorCode.InvalidCode, "The code has expired; ask for a new e-mail.");
    }

    private void Send(Row row, string subject, string body, string what)
    {
        using var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(settings.MailFrom));
        message.To.Add(new MailboxAddress(row.Name ?? "", row.Email!));
        message.Subject = subject;
        message.Body = new TextPart("plain") { Text = body };
        try
        {
            string where = mail.Send(message);
            log.Info($"{what} e-mail for account {row.Uid} handed to {where}");
        }
        catch (Exception e) when (e is not CloudException)
        {
            log.Error($"{what} e-mail for account {row.Uid} could not be sent: {e.Message}");
            throw new CloudException(CloudErrorCode.MailFailure, "The e-mail could not be sent; try again later.", e);
        }
    }

    private bool IsOperatorEmail(string email) =>
        settings.OperatorEmails.Any(o => string.Equals(o.Trim(), email, StringComparison.OrdinalIgnoreCase));

    private static string NameSuffix(Row row) => string.IsNullOrWhiteSpace(row.Name) ? "" : " " + row.Name;

    private static string HashCode(string code) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(code)));

    private static string NewUid() => RandomNumberGenerator.GetString(Alphabet, 28);

    private static string NormalizeEmail(string email)
    {
        var e = (email ?? "").Trim().ToLowerInvariant();
        if (e.Length > 254 || !EmailShape().IsMatch(e))
            throw new CloudException(CloudErrorCode.InvalidEmail, "That is not an e-mail address.");
        return e;
    }

    private static void CheckPassword(string password)
    {
        if (password is null || password.Length < 6)
            throw new CloudException(CloudErrorCode.WeakPassword, "A password needs at least 6 characters.");
        if (password.Length > 128)
            throw new CloudException(CloudErrorCode.WeakPassword, "A password has at most 128 characters.");
    }

    [GeneratedRegex(@"^[^@\s\p{Cc}]+@[^@\s\p{Cc}]+\.[^@\s\p{Cc}]+$")]
    private static partial Regex EmailShape();
}
