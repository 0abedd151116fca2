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

    /// <summary>Accounts with these addresses get the operator flag once the address is verified.</summary>
    public IReadOnlyList<string> OperatorEmails { get; init; } = [];

    /// <summary>Sign-in tries per address; null: no limit.</summary>
    public BackoffSettings? SignInPerAccount { get; init; } = new(5, TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(5), TimeSpan.FromMinutes(15));

    /// <summary>
    /// Failed sign-in tries per client, whatever the address: guessing across many accounts. Null: no limit.
    /// </summary>
    public BackoffSettings? SignInPerClient { get; init; } = new(20, TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(5), TimeSpan.FromMinutes(15));

    /// <summary>New accounts (guest or e-mail) per client; null: no limit.</summary>
    public RateSettings? SignUpPerClient { get; init; } = new(10, TimeSpan.FromSeconds(20));
}

/// <summary>
/// Accounts: anonymous and e-mail with password, linking, verification and reset by e-mailed code,
/// display names, sessions as signed tokens, and the operator flag for the developer console.
/// Accounts live in their own table of the cloud file, out of reach of every tree read.
/// </summary>
public sealed partial class AuthServer
{
    public const string PasswordMethod = "password";

    /// <summary>The one client of the in-process cloud; a network server names each caller by its address.</summary>
    public const string LocalClient = "local";
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    private const int MaxNameLength = 64;

    private readonly StoreFile file;
    private readonly BackendProcess backend;
    private readonly SessionTokens tokens;
    private readonly IMailSender mail;
    private readonly AuthSettings settings;
    private readonly ILogger log;
    private readonly BackoffThrottle? signInAccounts;
    private readonly BackoffThrottle? signInClients;
    private readonly RateThrottle? signUps;
    private readonly object signInGate = new();
    private readonly VerifiedTokens verified = new();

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
        if (settings.SignInPerAccount is { } perAccount) signInAccounts = new BackoffThrottle(perAccount, file.Clock);
        if (settings.SignInPerClient is { } perClient) signInClients = new BackoffThrottle(perClient, file.Clock);
        if (settings.SignUpPerClient is { } perSignUp) signUps = new RateThrottle(perSignUp, file.Clock);
        file.Write(tx =>
        {
            tx.Conn.Execute("CREATE TABLE IF NOT EXISTS sessions(sid TEXT NOT NULL PRIMARY KEY, uid TEXT NOT NULL, expires_ms BIGINT NOT NULL)");
            tx.Conn.Execute("CREATE INDEX IF NOT EXISTS sessions_uid ON sessions(uid)");
            return 0;
        });
        foreach (var email in settings.OperatorEmails)
        {
            // Whoever first links an address is not its owner: only a verified address is trusted.
            if (!TryNormalizeEmail(email, out var e))
                log.Warning("an operator address in the settings is not an e-mail address; it is ignored");
            else if (WriteAccess(tx => tx.Conn.Execute("UPDATE accounts SET operator = 1 WHERE email = $e AND email_verified = 1", ("$e", e))) == 0)
                log.Info("an operator address has no verified account yet; it becomes operator once its address is verified");
        }
    }

    private sealed record Row(string Uid, string? Email, string? Hash, string? Name, bool Anonymous, bool Verified, bool Operator, long Generation)
    {
        /// <summary>The session a token named, when the row came from one.</summary>
        public string? Sid { get; init; }

        public bool IsOperator => Operator && Verified;

        public AccountInfo Info => new(Uid, Email, Name, Anonymous, Verified, IsOperator);
    }

    public AuthSession SignInAnonymously() => SignInAnonymously(LocalClient);

    public AuthSession SignInAnonymously(string client)
    {
        CheckSignUpRate(client);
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

    public AuthSession SignUp(string email, string password) => SignUp(email, password, LocalClient);

    public AuthSession SignUp(string email, string password, string client)
    {
        email = NormalizeEmail(email);
        CheckPassword(password);
        CheckSignUpRate(client);
        string hash = PasswordHasher.Hash(password, settings.PasswordIterations);
        string uid = NewUid();
        file.Write(tx =>
        {
            if (tx.Conn.Scalar("SELECT 1 FROM accounts WHERE email = $e", ("$e", email)) is not null)
                throw new CloudException(CloudErrorCode.EmailAlreadyInUse, "An account already uses this e-mail address; sign in instead.");
            // no operator flag yet: that waits for the address to be verified
            tx.Conn.Execute("INSERT INTO accounts(uid, email, password_hash, anonymous, created_ms) VALUES($u, $e, $h, 0, $t)",
                ("$u", uid), ("$e", email), ("$h", hash), ("$t", tx.NowMs));
            backend.AccountCreated(tx, uid);
            return 0;
        }, NotifyDatabase);
        log.Info($"e-mail account {uid} created");
        return SessionFor(Get(uid)!);
    }

    public AuthSession SignIn(string email, string password) => SignIn(email, password, LocalClient);

    public AuthSession SignIn(string email, string password, string client)
    {
        email = NormalizeEmail(email);
        BeginSignIn(email, client);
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
        signInAccounts?.Reset(email);
        signInClients?.Uncount(client);
        return SessionFor(row);
    }

    // Counted before the password is checked, so tries sent in parallel wait like tries in a row.
    private void BeginSignIn(string email, string client)
    {
        lock (signInGate)
        {
            var wait = signInAccounts?.Wait(email);
            var clientWait = signInClients?.Wait(client);
            if (clientWait > wait || wait is null) wait = clientWait;
            if (wait is { } w)
            {
                log.Warning($"sign-in refused for a while: too many tries {(clientWait == w ? "from this client" : "for one address")}");
                throw TooMany($"Too many sign-in attempts; try again in {Seconds(w)} s.", w);
            }
            signInAccounts?.Count(email);
            signInClients?.Count(client);
        }
    }

    private void CheckSignUpRate(string client)
    {
        if (signUps?.Take(client) is not { } wait) return;
        log.Warning("sign-up refused for a while: too many new accounts from this client");
        throw TooMany($"Too many new accounts from this device; try again in {Seconds(wait)} s.", wait);
    }

    private static CloudException TooMany(string message, TimeSpan wait) => new(CloudErrorCode.TooManyAttempts, message, wait);

    private static long Seconds(TimeSpan t) => Math.Max(1, (long)Math.Ceiling(t.TotalSeconds));

    /// <summary>The ways the address can sign in: ["password"] when an account uses it, else none.</summary>
    public IReadOnlyList<string> SignInMethods(string email)
    {
        email = NormalizeEmail(email);
        return GetByEmail(email)?.Hash is null ? [] : [PasswordMethod];
    }

    /// <summary>Checks a remembered session and hands out a fresh token for it.</summary>
    public AuthSession Resume(string token)
    {
        var row = Verify(token, allowUnnamedSession: true);
        // a token from before sessions could end moves onto a session of its own
        return row.Sid is null ? SessionFor(row) : Reissue(row);
    }

    /// <summary>Ends the token's session: the token stops working and its listeners close. An ended session is left as it is.</summary>
    public void SignOut(string token)
    {
        var claims = tokens.Read(token);
        if (claims?.SessionId is not { } sid) return;
        int n = WriteAccess(tx => tx.Conn.Execute("DELETE FROM sessions WHERE sid = $s AND uid = $u", ("$s", sid), ("$u", claims.UserId)),
            _ => SessionsEnded?.Invoke([sid]));
        if (n > 0) log.Info($"account {claims.UserId} signed out");
    }
    public AuthSession LinkEmail(string token, string email, string password)
    {
        var row = Verify(token);
        email = NormalizeEmail(email);
        CheckPassword(password);
        if (!row.Anonymous) throw new CloudException(CloudErrorCode.AlreadyLinked, "This account already signs in with an e-mail address.");
        string hash = PasswordHasher.Hash(password, settings.PasswordIterations);
        WriteAccess(tx =>
        {
            if (tx.Conn.Scalar("SELECT 1 FROM accounts WHERE email = $e", ("$e", email)) is not null)
                throw new CloudException(CloudErrorCode.EmailAlreadyInUse, "Another account already uses this e-mail address.");
            tx.Conn.Execute("UPDATE accounts SET email = $e, password_hash = $h, anonymous = 0, email_verified = 0, operator = 0 WHERE uid = $u",
                ("$e", email), ("$h", hash), ("$u", row.Uid));
            return 0;
        });
        log.Info($"account {row.Uid} linked to an e-mail address");
        return Reissue(row);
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
        WriteAccess(tx => MarkVerified(tx, uid));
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
        var ended = new List<string>();
        WriteAccess(tx =>
        {
            tx.Conn.Execute("UPDATE accounts SET password_hash = $h, generation = generation + 1 WHERE uid = $u", ("$h", hash), ("$u", uid));
            // the code came by e-mail: the address is the player's
            MarkVerified(tx, uid);
            tx.Conn.Execute("DELETE FROM auth_codes WHERE uid = $u AND purpose = 'reset'", ("$u", uid));
            using (var r = tx.Conn.Command("SELECT sid FROM sessions WHERE uid = $u", ("$u", uid)).ExecuteReader())
                while (r.Read()) ended.Add(r.GetString(0));
            tx.Conn.Execute("DELETE FROM sessions WHERE uid = $u", ("$u", uid));
            return 0;
        }, _ => SessionsEnded?.Invoke(ended));
        log.Info($"account {uid} set a new password");
        return SessionFor(Get(uid)!);
    }

    public AuthSession UpdateDisplayName(string token, string displayName)
    {
        var row = Verify(token);
        if (Rules.DisplayNameRule.WhyNot(displayName) is not null)
            throw new CloudException(CloudErrorCode.InvalidValue, $"A display name has 1 to {MaxNameLength} characters and no control characters.");
        file.Write(tx => tx.Conn.Execute("UPDATE accounts SET display_name = $n WHERE uid = $u", ("$n", displayName), ("$u", row.Uid)));
        return Reissue(row);
    }

    /// <summary>Who holds the token: nobody without one; an invalid or ended session is an error.</summary>
    public Principal Authenticate(string? token) => AuthenticateSession(token).Who;

    /// <summary>Who holds the token and the session it belongs to (listeners close with it).</summary>
    public (Principal Who, string? Session) AuthenticateSession(string? token)
    {
        if (string.IsNullOrEmpty(token)) return (Principal.Nobody, null);
        if (verified.Find(token, file.Clock()) is { } known) return (known.Who, known.Sid);
        long readAt = verified.Epoch;
        var row = Verify(token, allowUnnamedSession: false, out long until);
        var who = new Principal(row.Uid, row.IsOperator);
        verified.Keep(token, who, row.Sid!, until, readAt);
        return (who, row.Sid);
    }

    /// <summary>
    /// Another process sharing the store committed something that may have ended sessions or changed
    /// accounts: every token is checked against the rows again.
    /// </summary>
    internal void OthersChangedAccounts() => verified.Forget();

    /// <summary>
    /// A write that may end sessions or change what a token stands for: no token checked before it is
    /// taken on trust after it, here or (announced with the commit) in another process on the same store.
    /// </summary>
    private T WriteAccess<T>(Func<StoreTx, T> body, Action<StoreTx>? afterCommit = null) => file.Write(tx =>
    {
        tx.MarkAccountsChanged();
        return body(tx);
    }, tx =>
    {
        verified.Forget();
        afterCommit?.Invoke(tx);
    });

    /// <summary>Which of these sessions no longer exist (ended in another game sharing the file).</summary>
    internal IReadOnlyList<string> Ended(IReadOnlyCollection<string> sessions)
    {
        if (sessions.Count == 0) return [];
        return file.Read(c => sessions.Where(sid => c.Scalar("SELECT 1 FROM sessions WHERE sid = $s", ("$s", sid)) is null).ToList());
    }

    /// <summary>Called after the commit that ended sessions, still under the store's write lock.</summary>
    internal Action<IReadOnlyCollection<string>>? SessionsEnded { get; set; }

    /// <summary>
    /// Grants or takes the operator flag. An administration call: the game's screens never offer it.
    /// The rights come with a verified address only.
    /// </summary>
    public void SetOperator(string email, bool isOperator)
    {
        email = NormalizeEmail(email);
        int n = WriteAccess(tx => tx.Conn.Execute("UPDATE accounts SET operator = $o WHERE email = $e", ("$o", isOperator ? 1 : 0), ("$e", email)));
        if (n == 0) throw new CloudException(CloudErrorCode.UserNotFound, "No account uses this e-mail address.");
        log.Info($"operator flag of the account with that address set to {isOperator}");
    }

    internal Action<StoreTx>? DatabaseNotify { get; set; }

    private void NotifyDatabase(StoreTx tx) => DatabaseNotify?.Invoke(tx);

    private Row Verify(string token, bool allowUnnamedSession = false) => Verify(token, allowUnnamedSession, out _);

    /// <summary>The token's account while the token stands, and when it stops standing (its own end or its session's).</summary>
    private Row Verify(string token, bool allowUnnamedSession, out long untilMs)
    {
        var claims = tokens.Read(token);
        var row = claims is null ? null : Get(claims.UserId);
        untilMs = claims?.ExpiresMs ?? 0;
        bool live = claims is not null && row is not null && row.Generation == claims.Generation && claims.ExpiresMs > file.Clock();
        if (live && claims!.SessionId is { } sid)
        {
            long? sessionEnd = SessionEnd(sid, row!.Uid);
            live = sessionEnd is not null;
            untilMs = Math.Min(untilMs, sessionEnd ?? 0);
        }
        else if (live) live = allowUnnamedSession;
        if (!live) throw new CloudException(CloudErrorCode.SessionExpired, "The session is no longer valid; sign in again.");
        return row! with { Sid = claims!.SessionId };
    }

    /// <summary>When the session ends; null when it has ended already.</summary>
    private long? SessionEnd(string sid, string uid) => file.Read(c =>
        c.Scalar("SELECT expires_ms FROM sessions WHERE sid = $s AND uid = $u AND expires_ms > $t", ("$s", sid), ("$u", uid), ("$t", file.Clock())) is { } v
            ? Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture) : (long?)null);

    /// <summary>A new session for the account.</summary>
    private AuthSession SessionFor(Row row)
    {
        string sid = RandomNumberGenerator.GetString(Alphabet, 24);
        long expires = file.Clock() + (long)settings.SessionLifetime.TotalMilliseconds;
        file.Write(tx =>
        {
            tx.Conn.Execute("DELETE FROM sessions WHERE uid = $u AND expires_ms <= $t", ("$u", row.Uid), ("$t", tx.NowMs));
            return tx.Conn.Execute("INSERT INTO sessions(sid, uid, expires_ms) VALUES($s, $u, $e)", ("$s", sid), ("$u", row.Uid), ("$e", expires));
        });
        return new AuthSession(row.Info, tokens.Issue(row.Uid, row.Generation, expires, sid));
    }

    /// <summary>A fresh token for the session the row came with, running for a full lifetime again, with the account as it is now.</summary>
    private AuthSession Reissue(Row from)
    {
        string sid = from.Sid!;
        long expires = file.Clock() + (long)settings.SessionLifetime.TotalMilliseconds;
        int n = file.Write(tx => tx.Conn.Execute("UPDATE sessions SET expires_ms = $e WHERE sid = $s", ("$e", expires), ("$s", sid)));
        var row = Get(from.Uid);
        if (n == 0 || row is null) throw new CloudException(CloudErrorCode.SessionExpired, "The session is no longer valid; sign in again.");
        return new AuthSession(row.Info, tokens.Issue(row.Uid, row.Generation, expires, sid));
    }

    /// <summary>Verifies the account's address; an operator's address gets its rights now.</summary>
    private int MarkVerified(StoreTx tx, string uid)
    {
        var email = tx.Conn.Scalar("SELECT email FROM accounts WHERE uid = $u", ("$u", uid)) as string;
        // no OR on the flag: it is a number, which PostgreSQL does not take as a truth value
        return tx.Conn.Execute("UPDATE accounts SET email_verified = 1, operator = CASE WHEN $o = 1 THEN 1 ELSE operator END WHERE uid = $u",
            ("$o", email is not null && IsOperatorEmail(email) ? 1 : 0), ("$u", uid));
    }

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

    private static bool TryNormalizeEmail(string email, out string normalized)
    {
        normalized = (email ?? "").Trim().ToLowerInvariant();
        return normalized.Length <= 254 && EmailShape().IsMatch(normalized);
    }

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
