/*
 * Plays dishonest or greedy players against clouds that share one database file, and checks that
 * refused calls leave that file as it was. Table maps a case name to a scenario method, and the
 * theory runs each name on a test instance with its own Harness. A scenario opens clients by name,
 * waits for their calls through Run, and hands the forbidden call to RefusedAndNothingStored,
 * which compares two Stored snapshots and checks the gold ledgers. Waits are passed by adding to
 * h.NowMs, and mailed codes are fetched with h.MailCode. A separate theory covers which deep links
 * a short link may carry.
 */
using System.Globalization;
using System.Text;
using Zumbix.Cloud.Auth;
using Zumbix.Cloud.Client;
using Microsoft.Extensions.Logging.Abstractions;
using Zumbix.Cloud.Links;

namespace Zumbix.Cloud.Tests.Auth;

/// <summary>
/// Attacks a player can try through the game's own client API on a shared cloud file, each with
/// its refusal, and a read-back that the refused call stored nothing and left the gold books even.
/// </summary>
public sealed class TrustAccountsTests : IDisposable
{
    private const string Ops = "ops@zumbix.example";
    private readonly Harness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Clients opened under different names have separate session folders, so one can play the
    /// owner and another the intruder. With throttled false the three sign-up and sign-in limits
    /// are set to null.
    /// </summary>
    private EmbeddedCloud Open(string client, bool throttled = true) =>
        h.OpenPumped(client, o => o with
        {
            OperatorEmails = [Ops],
            Auth = throttled ? o.Auth : o.Auth with { SignUpPerClient = null, SignInPerAccount = null, SignInPerClient = null },
        });

    /// <summary>
    /// Waits by running the harness's pump until the task is done, rather than by blocking the test
    /// thread on it.
    /// </summary>
    private T Run<T>(Task<T> t) => h.Pump.RunUntil(t);

    private void Run(Task t) => h.Pump.RunUntil(t);

    /// <summary>Every row the cloud keeps that a player could gain by: tree, accounts, sessions, links, use.</summary>
    private static string Stored(EmbeddedCloud cloud) => cloud.DatabaseServer.File.Read(c =>
    {
        var sb = new StringBuilder();
        // The ORDER BY clauses give equal rows equal text, so comparing two strings shows whether
        // anything changed. Because player_usage is among the tables, a refused write must not be
        // charged to the player either.
        foreach (var sql in new[]
        {
            "SELECT path, kind, value FROM tree ORDER BY path",
            "SELECT uid, email, password_hash, display_name, anonymous, email_verified, operator, generation FROM accounts ORDER BY uid",
            "SELECT sid, uid FROM sessions ORDER BY sid",
            "SELECT code, prefix, deep_link, owner FROM short_links ORDER BY code",
            "SELECT uid, bytes FROM player_usage ORDER BY uid",
        })
        {
            using var r = c.Command(sql).ExecuteReader();
            while (r.Read())
            {
                // The separator keeps columns apart, so 1 and 23 do not read the same as 12 and 3.
                for (int i = 0; i < r.FieldCount; i++) sb.Append(Convert.ToString(r.GetValue(i), CultureInfo.InvariantCulture)).Append('|');
                sb.Append('\n');
            }
        }
        return sb.ToString();
    });

    /// <summary>Each player's goldTotal equals the sum of the amounts in their ledger.</summary>
    private static void GoldBooksEven(EmbeddedCloud cloud)
    {
        // Amounts of 10 and -4 must go with a goldTotal of 6, and a total without ledger rows must
        // be 0.
        var totals = new Dictionary<string, long>();
        var sums = new Dictionary<string, long>();
        cloud.DatabaseServer.File.Read(c =>
        {
            // In ASCII '0' comes right after '/', so the range holds the paths that start with
            // userGolds/ and no others.
            using var r = c.Command("SELECT path, value FROM tree WHERE path > 'userGolds/' AND path < 'userGolds0'").ExecuteReader();
            while (r.Read())
            {
                var parts = r.GetString(0).Split('/');
                // A local function, so that the value is converted only for a row whose path
                // matches one of the patterns below; other rows need not hold numbers.
                long V() => Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture);
                if (parts is [_, var uid, "goldTotal"]) totals[uid] = V();
                else if (parts is [_, var uid2, "addedSpent", _, "amount"]) sums[uid2] = sums.GetValueOrDefault(uid2) + V();
            }
            return 0;
        });
        foreach (var (uid, total) in totals) Assert.Equal(sums.GetValueOrDefault(uid), total);
    }

    /// <summary>The attack is refused with the code, and the cloud file reads back as before it.</summary>
    private CloudException RefusedAndNothingStored(EmbeddedCloud cloud, Func<Task> attack, CloudErrorCode code)
    {
        // The snapshot must come before the call starts, which is why the call is passed as a
        // function and not as a running task.
        string before = Stored(cloud);
        var e = h.Pump.Refused(attack());
        Assert.Equal(code, e.Code);
        Assert.Equal(before, Stored(cloud));
        GoldBooksEven(cloud);
        return e;
    }

    /// <summary>
    /// Hands the runner the case names and leaves the delegates in Table, so a scenario added there
    /// is run without a change here.
    /// </summary>
    public static TheoryData<string> Attacks()
    {
        var rows = new TheoryData<string>();
        foreach (var name in Table.Keys) rows.Add(name);
        return rows;
    }

    /// <summary>
    /// Each entry takes the test instance as its argument, because a static table has no instance
    /// of its own to call the scenario on.
    /// </summary>
    private static readonly Dictionary<string, Action<TrustAccountsTests>> Table = new()
    {
        ["a guest links the operator's address before its owner"] = t => t.LinkTheOperatorAddress(),
        ["a player signs up with the operator's address"] = t => t.SignUpWithTheOperatorAddress(),
        ["a copied session file is used after sign-out"] = t => t.UseASessionAfterSignOut(),
        ["a listener outlives the sign-out of its session"] = t => t.ListenAfterSignOut(),
        ["a listener outlives a password reset"] = t => t.ListenAfterReset(),
        ["94 wrong passwords in a row"] = t => t.GuessInARow(),
        ["35 wrong passwords at once"] = t => t.GuessInParallel(),
        ["one wrong password for each of many addresses"] = t => t.GuessAcrossAddresses(),
        ["1,000 guest sign-ups"] = t => t.SignUpFlood(),
        ["a short link to an outside address"] = t => t.LinkOutside(),
        ["thousands of writes a second"] = t => t.WriteFlood(),
        ["megabytes of writes"] = t => t.FillTheStore(),
        ["another local user reads the cloud's files"] = t => t.ReadTheFiles(),
        ["a kill left the session key empty"] = t => t.EmptyKey(),
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public void An_attack_is_refused_and_nothing_of_it_is_stored(string attack) => Table[attack](this);

    /// <summary>
    /// Operator rights need a verified address. Linking the configured address to a guest succeeds
    /// but grants nothing, neither at once nor when the cloud is opened again. A client that
    /// confirms the mailed reset code does become operator, and the write to priceList/bomb that
    /// was refused before then passes.
    /// </summary>
    private void LinkTheOperatorAddress()
    {
        var mallory = Open("mallory");
        Run(mallory.Auth.SignInAnonymouslyAsync());
        var linked = Run(mallory.Auth.LinkWithCredentialAsync(EmailCredential.Create(Ops, "mallory's pw")));
        Assert.False(linked.IsOperator);
        RefusedAndNothingStored(mallory, () => mallory.Database.GetReference("priceList/bomb").SetValueAsync("1"), CloudErrorCode.PermissionDenied);
        // opening again grants configured addresses their rights: not to an address nobody verified
        h.Close(mallory);
        var again = Open("mallory");
        Assert.False(again.Auth.CurrentUser!.IsOperator);
        RefusedAndNothingStored(again, () => again.Database.GetReference("priceList/bomb").SetValueAsync("1"), CloudErrorCode.PermissionDenied);
        // the owner gets the address back through the reset e-mail, which proves it is theirs
        var owner = Open("owner");
        Run(owner.Auth.SendPasswordResetEmailAsync(Ops));
        Assert.True(Run(owner.Auth.ConfirmPasswordResetAsync(h.MailCode("Reset"), "owner's pw")).IsOperator);
        Run(owner.Database.GetReference("priceList/bomb").SetValueAsync("61"));
    }

    /// <summary>
    /// Signing up with the configured address gives a plain player. The same client becomes
    /// operator once it confirms the mailed code, without signing in again.
    /// </summary>
    private void SignUpWithTheOperatorAddress()
    {
        var c = Open("a");
        Assert.False(Run(c.Auth.CreateUserWithEmailAndPasswordAsync(Ops, "ops password")).IsOperator);
        RefusedAndNothingStored(c, () => c.Database.GetReference("priceList/bomb").SetValueAsync("1"), CloudErrorCode.PermissionDenied);
        Run(c.Auth.SendEmailVerificationAsync());
        Assert.True(Run(c.Auth.ConfirmEmailVerificationAsync(h.MailCode("Confirm"))).IsOperator);
        Run(c.Database.GetReference("priceList/bomb").SetValueAsync("61"));
    }

    private void UseASessionAfterSignOut()
    {
        var ada = Open("ada");
        var user = Run(ada.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", "ada password"));
        string file = Path.Combine(h.ClientFolder("ada"), SessionFile.FileName);
        // The file's text and the token are both taken while the session is still valid, so that
        // what is tried later is a once-good session and not a malformed one.
        string copied = File.ReadAllText(file);
        string token = ((AuthClient)ada.Auth).Token!;
        ada.Auth.SignOut();
        // SignOut gives nothing to wait on, so the scenario waits for SignedOut; otherwise the
        // next call could reach the server before the sign-out is complete.
        Run(((AuthClient)ada.Auth).SignedOut);

        // Calls the server with the old token directly, past the client, which has already signed
        // out. UpdateDisplayName is synchronous, so Sync turns its exception into a faulted task.
        RefusedAndNothingStored(ada, () => Sync(() => ada.AuthServer.UpdateDisplayName(token, "Mallory")), CloudErrorCode.SessionExpired);
        Directory.CreateDirectory(h.ClientFolder("thief"));
        File.WriteAllText(Path.Combine(h.ClientFolder("thief"), SessionFile.FileName), copied);
        // The copied file is in place before this client opens, so the dead session is found on
        // opening. With no current user left, the write below is refused as PermissionDenied, not
        // as SessionExpired.
        var thief = Open("thief");
        Assert.True(thief.Auth.SessionEnded);
        Assert.Null(thief.Auth.CurrentUser);
        RefusedAndNothingStored(thief, () => thief.Database.GetReference($"users/{user.UserId}/displayName").SetValueAsync("Mallory"), CloudErrorCode.PermissionDenied);
    }

    /// <summary>The thief's listener on the owner's name, and how many values it has heard.</summary>
    private (EmbeddedCloud Owner, EmbeddedCloud Thief, Heard Heard, string Uid) OwnerWithAListener(bool copySession)
    {
        var owner = Open("owner");
        var user = Run(owner.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", "ada password"));
        string name = $"users/{user.UserId}/displayName";
        Run(owner.Database.GetReference(name).SetValueAsync("Ada"));
        // With a copied file the thief shares the owner's own session. Otherwise the thief signs
        // in with the password and holds a second session on the same account.
        if (copySession)
        {
            Directory.CreateDirectory(h.ClientFolder("thief"));
            File.Copy(Path.Combine(h.ClientFolder("owner"), SessionFile.FileName), Path.Combine(h.ClientFolder("thief"), SessionFile.FileName));
        }
        var thief = Open("thief");
        if (!copySession) Run(thief.Auth.SignInWithEmailAndPasswordAsync("ada@example.com", "ada password"));
        var heard = new Heard();
        thief.Database.GetReference(name).ValueChanged += heard.Handler;
        h.Pump.RunPending();
        // Hearing the first value proves that the listener works, so silence later on means it was
        // cut off. Values arrive as JSON text, hence the inner quotes.
        Assert.Equal(["\"Ada\""], heard.Values);
        return (owner, thief, heard, user.UserId);
    }

    /// <summary>
    /// The owner's sign-out ends the session that both clients share. The owner then signs in again
    /// and changes the name, because without a change the listener would be silent anyway; the
    /// thief must still have heard only "Ada", and its own write must fail.
    /// </summary>
    private void ListenAfterSignOut()
    {
        var (owner, thief, heard, uid) = OwnerWithAListener(copySession: true);
        owner.Auth.SignOut();
        Run(((AuthClient)owner.Auth).SignedOut);
        h.Pump.RunPending();
        Run(owner.Auth.SignInWithEmailAndPasswordAsync("ada@example.com", "ada password"));
        Run(owner.Database.GetReference($"users/{uid}/displayName").SetValueAsync("Ada Lovelace"));
        h.Pump.RunPending();
        Assert.Equal(["\"Ada\""], heard.Values);
        RefusedAndNothingStored(thief, () => thief.Database.GetReference($"users/{uid}/displayName").SetValueAsync("Mallory"), CloudErrorCode.SessionExpired);
    }

    /// <summary>
    /// The thief has a session of its own here, so the reset must end a session other than the one
    /// that asked for it. The owner goes on writing right after the confirmation, with no further
    /// sign-in.
    /// </summary>
    private void ListenAfterReset()
    {
        var (owner, thief, heard, uid) = OwnerWithAListener(copySession: false);
        Run(owner.Auth.SendPasswordResetEmailAsync("ada@example.com"));
        Run(owner.Auth.ConfirmPasswordResetAsync(h.MailCode("Reset"), "new password"));
        h.Pump.RunPending();
        Run(owner.Database.GetReference($"users/{uid}/displayName").SetValueAsync("Ada Lovelace"));
        h.Pump.RunPending();
        Assert.Equal(["\"Ada\""], heard.Values);
        RefusedAndNothingStored(thief, () => thief.Database.GetReference($"users/{uid}/displayName").SetValueAsync("Mallory"), CloudErrorCode.SessionExpired);
    }

    /// <summary>
    /// The first five guesses are checked against the password and the other 89 are turned away.
    /// Those 89 do not lengthen the wait: it is still the 1 s that follows a fifth try, and once it
    /// has passed the right password works.
    /// </summary>
    private void GuessInARow()
    {
        var c = Open("a");
        Run(c.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", "ada password"));
        c.Auth.SignOut();
        var codes = new List<CloudErrorCode>();
        for (int i = 0; i < 94; i++) codes.Add(h.Pump.Refused(c.Auth.SignInWithEmailAndPasswordAsync("ada@example.com", "guess " + i)).Code);
        Assert.Equal(5, codes.Count(x => x == CloudErrorCode.WrongPassword));
        Assert.Equal(89, codes.Count(x => x == CloudErrorCode.TooManyAttempts));
        // while it waits, even the right password is refused: the wait tells the attacker nothing
        var e = RefusedAndNothingStored(c, () => c.Auth.SignInWithEmailAndPasswordAsync("ada@example.com", "ada password"), CloudErrorCode.TooManyAttempts);
        Assert.Equal(TimeSpan.FromSeconds(1), e.RetryAfter);
        Assert.Contains("try again in 1 s", e.Message, StringComparison.Ordinal);
        h.NowMs += 1000;
        Assert.Equal("ada@example.com", Run(c.Auth.SignInWithEmailAndPasswordAsync("ada@example.com", "ada password")).Email);
    }

    /// <summary>
    /// The limit must hold for tries that overlap. If each call looked at the count first and added
    /// to it only after checking the password, more than five of the 35 could get as far as
    /// WrongPassword.
    /// </summary>
    private void GuessInParallel()
    {
        // on the thread pool, so the tries really overlap
        var c = h.Open("a", o => o with { OperatorEmails = [Ops] });
        c.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", "ada password").Wait();
        c.Auth.SignOut();
        var tries = Enumerable.Range(0, 35).Select(i => c.Auth.SignInWithEmailAndPasswordAsync("ada@example.com", "guess " + i)).ToArray();
        // The empty continuation absorbs the expected failures, so Wait gives false on a timeout
        // instead of throwing. The codes are read from the tasks afterwards.
        Assert.True(Task.WhenAll(tries).ContinueWith(_ => { }, TaskScheduler.Default).Wait(TimeSpan.FromSeconds(60)), "the tries did not finish");
        var codes = tries.Select(t => ((CloudException)t.Exception!.GetBaseException()).Code).ToList();
        Assert.Equal(5, codes.Count(x => x == CloudErrorCode.WrongPassword));
        Assert.Equal(30, codes.Count(x => x == CloudErrorCode.TooManyAttempts));
    }

    /// <summary>
    /// Each address is tried once, so a limit per account would not be reached. The limit per
    /// client stops the run after 20 tries, whichever address comes next.
    /// </summary>
    private void GuessAcrossAddresses()
    {
        var c = Open("a");
        var codes = Enumerable.Range(0, 30).Select(i => h.Pump.Refused(c.Auth.SignInWithEmailAndPasswordAsync($"p{i}@example.com", "guess")).Code).ToList();
        Assert.Equal(20, codes.Count(x => x == CloudErrorCode.UserNotFound));
        Assert.All(codes.Skip(20), x => Assert.Equal(CloudErrorCode.TooManyAttempts, x));
        RefusedAndNothingStored(c, () => c.Auth.SignInWithEmailAndPasswordAsync("p31@example.com", "guess"), CloudErrorCode.TooManyAttempts);
    }

    private void SignUpFlood()
    {
        var c = Open("a");
        var codes = new List<CloudErrorCode?>();
        for (int i = 0; i < 1000; i++)
        {
            // Run is not used, since most of these calls fail. The pump runs what is pending, and
            // a null code marks a call that did not fault.
            var t = c.Auth.SignInAnonymouslyAsync();
            h.Pump.RunPending();
            codes.Add(t.IsFaulted ? ((CloudException)t.Exception!.GetBaseException()).Code : null);
        }
        Assert.Equal(10, codes.Count(x => x is null));
        Assert.All(codes.Skip(10), x => Assert.Equal(CloudErrorCode.TooManyAttempts, x));
        // An e-mail sign-up is refused as well, so it draws on the same allowance as guest
        // sign-ups. After 20 s there is room for one more guest, which makes 10 + 1 = 11 accounts.
        var e = RefusedAndNothingStored(c, () => c.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", "ada password"), CloudErrorCode.TooManyAttempts);
        Assert.Equal(TimeSpan.FromSeconds(20), e.RetryAfter);
        h.NowMs += 20_000;
        Run(c.Auth.SignInAnonymouslyAsync());
        Assert.Equal(11L, c.DatabaseServer.File.Read(conn => (long)conn.Scalar("SELECT count(*) FROM accounts")!));
    }

    /// <summary>
    /// The prefix is the accepted one and the invitation names the caller, which leaves the deep
    /// link's outside host as the reason for the refusal.
    /// </summary>
    private void LinkOutside()
    {
        var c = Open("a");
        var me = Run(c.Auth.SignInAnonymouslyAsync()).UserId;
        RefusedAndNothingStored(c, () => c.ShortLinks.BuildShortLinkAsync(new ShortLinkRequest
        {
            DeepLink = new Uri("https://phish.example/login?invitedby=" + me),
            DomainPrefix = "https://zumbix.example/l",
        }), CloudErrorCode.InvalidLink);
    }

    /// <summary>
    /// Gives a synchronous call the shape that RefusedAndNothingStored expects. A CloudException
    /// becomes a faulted task; any other exception passes straight through and fails the test.
    /// </summary>
    private static Task Sync(Action call)
    {
        try { call(); }
        catch (CloudException e) { return Task.FromException(e); }
        return Task.CompletedTask;
    }

    /// <summary>A finished level as the game records it: small, and each one kept for good.</summary>
    private static Task Level(EmbeddedCloud c, string uid, int i) =>
        c.Database.GetReference($"completedGames/{uid}/3_{Harness.StartMs + i}").SetValueAsync(new Dictionary<string, object>
        {
            ["timeStamp"] = Harness.StartMs + i, ["amount"] = 0, ["level"] = 3,
        });

    private void WriteFlood()
    {
        var c = Open("a");
        var me = Run(c.Auth.SignInAnonymouslyAsync()).UserId;
        // Each i gives a key of its own, 3_ followed by StartMs + i, so these are 300 separate
        // games and not one overwritten. The next one is refused until a minute has passed.
        for (int i = 0; i < 300; i++) Run(Level(c, me, i));
        var e = RefusedAndNothingStored(c, () => Level(c, me, 300), CloudErrorCode.QuotaExceeded);
        Assert.Equal(TimeSpan.FromMinutes(1), e.RetryAfter);
        h.NowMs += 60_000;
        Run(Level(c, me, 301));
    }

    private void FillTheStore()
    {
        // a small share shows the limits without a hundred thousand writes
        var c = h.OpenPumped("a", o => o with { Quota = new() { MaxStoredBytes = 20_000, MaxBytesPerMinute = 5_000 } });
        var me = Run(c.Auth.SignInAnonymouslyAsync()).UserId;
        int stored = 0, waits = 0;
        // Two limits meet here. A refusal with a RetryAfter is the limit per minute: the clock
        // moves on and the same game is tried again, since stored has not advanced. A refusal
        // without one is the limit on the total, which no wait lifts, and it ends the loop. The
        // bound of 1,000 ends the loop even if no total is enforced.
        while (stored < 1000)
        {
            var t = Level(c, me, stored);
            h.Pump.RunPending();
            if (!t.IsFaulted)
            {
                stored++;
                continue;
            }
            var refused = (CloudException)t.Exception!.GetBaseException();
            Assert.Equal(CloudErrorCode.QuotaExceeded, refused.Code);
            if (refused.RetryAfter is not { } wait) break;
            Assert.Contains("KiB a minute", refused.Message, StringComparison.Ordinal);
            h.NowMs += (long)wait.TotalMilliseconds;
            waits++;
        }
        // Measures the stored rows themselves, with the same '/' to '0' range as the gold check.
        // The cast makes length count the bytes of a value and not its characters.
        long bytes = c.DatabaseServer.File.Read(conn => (long)conn.Scalar("SELECT sum(length(path) + length(CAST(value AS BLOB))) FROM tree WHERE path > $lo AND path < $hi",
            ("$lo", $"completedGames/{me}/"), ("$hi", $"completedGames/{me}0"))!);
        // A game is small, so the last one that fits must leave the total close below 20,000.
        Assert.InRange(bytes, 19_000, 20_000);
        // At 5,000 bytes a minute, 20,000 bytes take four minutes with three waits between them.
        // Games do not fill a minute exactly, and what is left over can cost a fourth wait.
        Assert.InRange(waits, 3, 4);
        // With a new minute begun, the limit per minute cannot be the cause, so the refusal below
        // comes from the total alone.
        h.NowMs += 60_000;
        var e = RefusedAndNothingStored(c, () => Level(c, me, stored), CloudErrorCode.QuotaExceeded);
        Assert.Contains("for one player", e.Message, StringComparison.Ordinal);
        Assert.Null(e.RetryAfter);
        // the operator's own writes are not metered
        var ops = h.OpenPumped("ops", o => o with { OperatorEmails = [Ops], Quota = new() { MaxStoredBytes = 20_000, MaxBytesPerMinute = 5_000 } });
        Run(ops.Auth.CreateUserWithEmailAndPasswordAsync(Ops, "ops password"));
        Run(ops.Auth.SendEmailVerificationAsync());
        Run(ops.Auth.ConfirmEmailVerificationAsync(h.MailCode("Confirm")));
        // 100,000 characters exceed both limits set for this client, so the write can pass only
        // because the confirmed address made it an operator.
        Run(ops.Database.GetReference("promotion/note").SetValueAsync(new string('x', 100_000)));
    }

    private void ReadTheFiles()
    {
        // Windows has no Unix file modes, and GetUnixFileMode throws there.
        if (OperatingSystem.IsWindows()) return;
        var c = Open("a");
        Run(c.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", "ada password"));
        // Puts a mail into the outbox, so that the checks below have a file to look at.
        Run(c.Auth.SendEmailVerificationAsync());
        // This is mode 0600. Folders need the execute bit to be entered, so they are expected to
        // have 0700.
        const UnixFileMode file = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // The -wal and -shm files belong to the open database, so they are checked here and left
        // out after the cloud is closed.
        foreach (var f in new[] { h.CloudFile, h.CloudFile + "-wal", h.CloudFile + "-shm", h.CloudFile + ".key" }.Concat(Directory.GetFiles(h.Outbox)))
            Assert.True(File.GetUnixFileMode(f) == file, f + " is " + File.GetUnixFileMode(f));
        Assert.Equal(file | UnixFileMode.UserExecute, File.GetUnixFileMode(h.Outbox));
        Assert.Equal(file | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(h.CloudFile)!));
        // files an older game left open to everyone are narrowed when the cloud opens them
        h.Close(c);
        var open = file | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        foreach (var f in new[] { h.CloudFile, h.CloudFile + ".key" }.Concat(Directory.GetFiles(h.Outbox))) File.SetUnixFileMode(f, open);
        // The files now have 0644 and the outbox 0745; the next opening must bring them back to
        // 0600 and 0700.
        File.SetUnixFileMode(h.Outbox, open | UnixFileMode.UserExecute | UnixFileMode.OtherExecute);
        Open("a");
        foreach (var f in new[] { h.CloudFile, h.CloudFile + ".key" }.Concat(Directory.GetFiles(h.Outbox))) Assert.Equal(file, File.GetUnixFileMode(f));
        Assert.Equal(file | UnixFileMode.UserExecute, File.GetUnixFileMode(h.Outbox));
    }

    private void EmptyKey()
    {
        var c = Open("a");
        var guest = Run(c.Auth.SignInAnonymouslyAsync());
        Run(c.Database.GetReference($"users/{guest.UserId}/displayName").SetValueAsync("Ada"));
        h.Close(c);
        // Emptied while the cloud is closed, so the next opening is the one that finds it and has
        // to write a new key.
        File.WriteAllText(h.CloudFile + ".key", "");

        var next = Open("a");
        Assert.Contains(h.LogLines, l => l.Contains("was empty or damaged", StringComparison.Ordinal));
        Assert.True(new FileInfo(h.CloudFile + ".key").Length > 0);
        // the old session was signed with the lost key: refused, and the player signs in anew
        Assert.True(next.Auth.SessionEnded);
        RefusedAndNothingStored(next, () => next.Database.GetReference($"users/{guest.UserId}/displayName").SetValueAsync("Mallory"), CloudErrorCode.PermissionDenied);
        var fresh = Run(next.Auth.SignInAnonymouslyAsync());
        Run(next.Database.GetReference($"users/{fresh.UserId}/displayName").SetValueAsync("Ada"));
        // The first guest's data outlives the key: the name still reads "Ada", though the session
        // that wrote it is gone and the new guest has another id.
        Assert.Equal("\"Ada\"", next.Json($"users/{guest.UserId}/displayName"));
    }

    [Theory]
    [InlineData("https://zumbix.example/?invitedby={me}", null)]
    [InlineData("https://zumbix.example/game/?invitedby={me}", null)]
    [InlineData("https://evil.example/?invitedby={me}", "evil.example")]
    [InlineData("http://zumbix.example/?invitedby={me}", "http://zumbix.example")]
    [InlineData("https://zumbix.example:8443/?invitedby={me}", "zumbix.example:8443")]
    [InlineData("https://zumbix.example@evil.example/?invitedby={me}", "evil.example")]
    [InlineData("https://zumbix.example/?invitedby=SomeoneElse", "query")]
    [InlineData("https://zumbix.example/?invitedby={me}&next=https://evil.example", "query")]
    [InlineData("https://zumbix.example/?invitedby={me}#https://evil.example", "fragment")]
    public void A_short_link_leads_only_to_its_makers_invitation_on_the_game_site(string deepLink, string? refusedFor)
    {
        var c = Open("a");
        var me = Run(c.Auth.SignInAnonymouslyAsync()).UserId;
        // The player's id is known only at run time, so {me} is filled in here; SomeoneElse stays
        // as it is and names a player other than the caller.
        var request = new ShortLinkRequest { DeepLink = new Uri(deepLink.Replace("{me}", me, StringComparison.Ordinal)), DomainPrefix = "https://zumbix.example/l" };
        if (refusedFor is null)
        {
            var link = Run(c.ShortLinks.BuildShortLinkAsync(request));
            // A new ShortLinkServer on the same file resolves the link, so the answer has to come
            // from what was stored and not from the memory of the client that made it.
            Assert.Equal(request.DeepLink, new Server.ShortLinkServer(c.DatabaseServer.File, NullLogger.Instance).Resolve(link.Link));
            return;
        }
        var e = RefusedAndNothingStored(c, () => c.ShortLinks.BuildShortLinkAsync(request), CloudErrorCode.InvalidLink);
        Assert.Contains(refusedFor, e.Message, StringComparison.Ordinal);
    }
}
