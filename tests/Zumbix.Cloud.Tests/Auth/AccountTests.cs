/*
 * Tests the life of an account through the client: sign-up, sign-in, linking, password reset,
 * address confirmation and remembered sessions. Each test has its own Harness, whose clients share
 * one cloud, while the name given to h.Open picks a client folder with its own saved session.
 * Codes that would be mailed are read from the .eml files in the outbox by OnlyMailCode. Refused
 * gives back the expected error so that its code can be checked, and h.NowMs moves the clock
 * without waiting.
 */
using System.Text.RegularExpressions;
using MimeKit;
using Zumbix.Cloud.Auth;

namespace Zumbix.Cloud.Tests.Auth;

public sealed partial class AccountTests : IDisposable
{
    private readonly Harness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Takes the last matching mail in file-name order, so names must sort in the order of sending;
    /// the test that resets twice needs the newer code. With no matching mail Last throws, while a
    /// mail without a code gives an empty string.
    /// </summary>
    private string OnlyMailCode(string subjectWord)
    {
        var mail = Directory.GetFiles(h.Outbox, "*.eml").Order().Select(f => MimeMessage.Load(f)).Last(m => m.Subject?.Contains(subjectWord) == true);
        return CodeLine().Match(mail.TextBody ?? "").Groups[1].Value;
    }

    [GeneratedRegex(@"code=([A-Za-z0-9]+)")]
    private static partial Regex CodeLine();

    [Fact]
    public async Task Sign_up_then_sign_in_finds_the_same_account_and_a_wrong_password_fails()
    {
        using var cloud = h.Open();
        var auth = cloud.Auth;
        Assert.Empty(await auth.FetchSignInMethodsAsync("ada@example.com"));
        // The spaces and capitals are deliberate: the address must come back trimmed and in lower
        // case, so that the plain form used below finds the same account.
        var user = await auth.CreateUserWithEmailAndPasswordAsync(" Ada@Example.com ", "correct horse");
        Assert.Equal("ada@example.com", user.Email);
        Assert.False(user.IsAnonymous);
        Assert.Equal(["password"], await auth.FetchSignInMethodsAsync("ada@example.com"));

        var again = await auth.SignInWithEmailAndPasswordAsync("ada@example.com", "correct horse");
        Assert.Equal(user.UserId, again.UserId);
        Assert.Equal(CloudErrorCode.WrongPassword, (await auth.SignInWithEmailAndPasswordAsync("ada@example.com", "wrong horse").Refused()).Code);
        Assert.Equal(CloudErrorCode.UserNotFound, (await auth.SignInWithEmailAndPasswordAsync("bea@example.com", "correct horse").Refused()).Code);
        Assert.Equal(CloudErrorCode.EmailAlreadyInUse, (await auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", "another one").Refused()).Code);
        // The three refused calls above must leave the signed-in user as it was.
        Assert.Equal(user.UserId, auth.CurrentUser!.UserId);
    }

    /// <summary>
    /// Each row has just one thing wrong: no '@', a domain without a dot, or a password of five
    /// characters. The code therefore shows which check refused it.
    /// </summary>
    [Theory]
    [InlineData("not-an-address", "long enough", CloudErrorCode.InvalidEmail)]
    [InlineData("ada@localhost", "long enough", CloudErrorCode.InvalidEmail)]
    [InlineData("ada@example.com", "short", CloudErrorCode.WeakPassword)]
    public async Task Bad_addresses_and_short_passwords_are_refused(string email, string password, CloudErrorCode code)
    {
        using var cloud = h.Open();
        Assert.Equal(code, (await cloud.Auth.CreateUserWithEmailAndPasswordAsync(email, password).Refused()).Code);
        Assert.Null(cloud.Auth.CurrentUser);
    }

    [Fact]
    public async Task Linking_an_anonymous_account_keeps_its_user_id_and_its_data()
    {
        using var cloud = h.Open();
        var anon = await cloud.Auth.SignInAnonymouslyAsync();
        Assert.True(anon.IsAnonymous);
        await cloud.Database.GetReference($"users/{anon.UserId}/displayName").SetValueAsync("Ada");
        await cloud.Database.GetReference($"rewardedVideos/{anon.UserId}/1700000000000").SetValueAsync("newReward");
        // Read before linking, so that the check below compares the balance across the change
        // rather than with a fixed number.
        long gold = cloud.Gold(anon.UserId);

        var linked = await cloud.Auth.LinkWithCredentialAsync(EmailCredential.Create("ada@example.com", "correct horse"));
        Assert.Equal(anon.UserId, linked.UserId);
        Assert.False(linked.IsAnonymous);
        Assert.Equal(gold, cloud.Gold(anon.UserId));
        // The address is a free one, so the refusal can only come from the account already having
        // a credential.
        Assert.Equal(CloudErrorCode.AlreadyLinked, (await cloud.Auth.LinkWithCredentialAsync(EmailCredential.Create("x@example.com", "correct horse")).Refused()).Code);

        // A second client folder holds no session, so finding the same user id and name here shows
        // that the link and the data are kept by the cloud, not by the first client.
        using var elsewhere = h.Open("b");
        var there = await elsewhere.Auth.SignInWithEmailAndPasswordAsync("ada@example.com", "correct horse");
        Assert.Equal(anon.UserId, there.UserId);
        var name = await elsewhere.Database.GetReference($"users/{there.UserId}/displayName").GetValueAsync();
        Assert.Equal("Ada", name.ValueText);
    }

    [Fact]
    public async Task Linking_to_an_address_in_use_is_refused_and_the_account_stays_anonymous()
    {
        using var cloud = h.Open();
        await cloud.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", "correct horse");
        // This replaces Ada as the current user, so the link below is tried by another account,
        // whose anonymous state must survive the refusal.
        await cloud.Auth.SignInAnonymouslyAsync();
        var e = await cloud.Auth.LinkWithCredentialAsync(EmailCredential.Create("ada@example.com", "other horse")).Refused();
        Assert.Equal(CloudErrorCode.EmailAlreadyInUse, e.Code);
        Assert.True(cloud.Auth.CurrentUser!.IsAnonymous);
    }

    [Fact]
    public async Task The_reset_e_mail_in_the_outbox_sets_a_new_password_and_ends_old_sessions()
    {
        using var cloud = h.Open();
        var ada = await cloud.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", "old password");
        // This client signs in before the reset, to hold a session made with the old password for
        // the last check.
        using var other = h.Open("b");
        await other.Auth.SignInWithEmailAndPasswordAsync("ada@example.com", "old password");

        await cloud.Auth.SendPasswordResetEmailAsync("ada@example.com");
        string code = OnlyMailCode("Reset");
        Assert.Equal(24, code.Length);
        // Single also checks that the reset mail is the only one in the outbox, so signing up has
        // sent none.
        var mail = MimeMessage.Load(Directory.GetFiles(h.Outbox, "*.eml").Single());
        Assert.Equal("ada@example.com", mail.To.Mailboxes.Single().Address);

        // A wrong guess must not use up the real code, which still works on the next line. After
        // that the same code is refused, because it is good for one use.
        Assert.Equal(CloudErrorCode.InvalidCode, (await cloud.Auth.ConfirmPasswordResetAsync("not-the-code", "new password").Refused()).Code);
        var back = await cloud.Auth.ConfirmPasswordResetAsync(code, "new password");
        Assert.Equal(ada.UserId, back.UserId);
        Assert.Equal(CloudErrorCode.InvalidCode, (await cloud.Auth.ConfirmPasswordResetAsync(code, "third password").Refused()).Code);

        Assert.Equal(CloudErrorCode.WrongPassword, (await cloud.Auth.SignInWithEmailAndPasswordAsync("ada@example.com", "old password").Refused()).Code);
        Assert.Equal(ada.UserId, (await cloud.Auth.SignInWithEmailAndPasswordAsync("ada@example.com", "new password")).UserId);
        // The other game's session was made with the old password: it has ended.
        var e = await other.Database.GetReference($"users/{ada.UserId}/displayName").SetValueAsync("Ada").Refused();
        // The refusal comes from a database write, so ended sessions are turned away there too,
        // not just by account calls.
        Assert.Equal(CloudErrorCode.SessionExpired, e.Code);
    }

    [Fact]
    public async Task A_session_a_reset_ended_is_forgotten_when_noticed_and_at_the_next_start()
    {
        using var here = h.Open("here");
        var ada = await here.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", "old password");
        // Reloading works while the session stands, so the refusal further down must come from the
        // reset.
        Assert.Equal(ada.UserId, (await here.Auth.ReloadCurrentUserAsync()).UserId);
        using (var other = h.Open("other"))
        {
            await other.Auth.SendPasswordResetEmailAsync("ada@example.com");
            await other.Auth.ConfirmPasswordResetAsync(OnlyMailCode("Reset"), "new password");
        }
        // The reset was made by another client, and this one has not asked the server since, so it
        // cannot know yet. The next reload is what makes it notice.
        Assert.False(here.Auth.SessionEnded);

        Assert.Equal(CloudErrorCode.SessionExpired, (await here.Auth.ReloadCurrentUserAsync().Refused()).Code);
        Assert.True(here.Auth.SessionEnded);
        Assert.Null(here.Auth.CurrentUser);
        // The saved session must go as well, or the next start would pick up one that has already
        // ended.
        Assert.False(File.Exists(Path.Combine(h.ClientFolder("here"), "cloud-session.json")));
        // a new sign-in clears it
        await here.Auth.SignInWithEmailAndPasswordAsync("ada@example.com", "new password");
        Assert.False(here.Auth.SessionEnded);
        // Closing here leaves the new session saved in the folder, so the second reset happens
        // while this client is away. Opening the same folder again must then report the ended
        // session without any further call.
        h.Close(here);

        using (var other = h.Open("other2"))
        {
            await other.Auth.SendPasswordResetEmailAsync("ada@example.com");
            await other.Auth.ConfirmPasswordResetAsync(OnlyMailCode("Reset"), "third password");
        }
        using var next = h.Open("here");
        Assert.True(next.Auth.SessionEnded);
        Assert.Null(next.Auth.CurrentUser);
    }

    [Fact]
    public async Task Reloading_shows_an_address_confirmed_by_another_client()
    {
        using var here = h.Open("here");
        await here.Auth.CreateUserWithEmailAndPasswordAsync("bea@example.com", "bea password");
        await here.Auth.SendEmailVerificationAsync();
        // The other client never signs in: the code alone is enough to confirm the address.
        using (var other = h.Open("other")) await other.Auth.ConfirmEmailVerificationAsync(OnlyMailCode("Confirm"));
        // The client still shows its own copy of the account, which changes only with the reload
        // on the next line.
        Assert.False(here.Auth.CurrentUser!.IsEmailVerified);
        Assert.True((await here.Auth.ReloadCurrentUserAsync()).IsEmailVerified);
        Assert.True(here.Auth.CurrentUser!.IsEmailVerified);
    }

    [Fact]
    public async Task A_reset_code_expires()
    {
        using var cloud = h.Open();
        await cloud.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", "old password");
        await cloud.Auth.SendPasswordResetEmailAsync("ada@example.com");
        // Two hours is past the life of a reset code. The mail is read only afterwards, but its
        // code was issued before the clock moved.
        h.NowMs += (long)TimeSpan.FromHours(2).TotalMilliseconds;
        var e = await cloud.Auth.ConfirmPasswordResetAsync(OnlyMailCode("Reset"), "new password").Refused();
        Assert.Equal(CloudErrorCode.InvalidCode, e.Code);
        // A wrong code and a used one also give InvalidCode, so the message is what shows that age
        // was the reason.
        Assert.Contains("expired", e.Message);
    }

    [Fact]
    public async Task The_verification_e_mail_confirms_the_address()
    {
        using var cloud = h.Open();
        await cloud.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", "correct horse");
        Assert.False(cloud.Auth.CurrentUser!.IsEmailVerified);
        await cloud.Auth.SendEmailVerificationAsync();
        var user = await cloud.Auth.ConfirmEmailVerificationAsync(OnlyMailCode("Confirm"));
        Assert.True(user.IsEmailVerified);
        // The call must update the client's current user as well as return the new state.
        Assert.True(cloud.Auth.CurrentUser!.IsEmailVerified);
    }

    [Fact]
    public async Task The_account_is_remembered_per_client_folder_across_restarts()
    {
        var first = h.Open("a");
        var anon = await first.Auth.SignInAnonymouslyAsync();
        await first.Auth.UpdateDisplayNameAsync("Ada");
        // The client has to be closed before its folder is opened again, so that what follows is
        // read from the saved session.
        h.Close(first);

        using (var again = h.Open("a"))
        {
            Assert.Equal(anon.UserId, again.Auth.CurrentUser?.UserId);
            Assert.Equal("Ada", again.Auth.CurrentUser!.DisplayName);
            // Writing to the user's own node shows that the restored session is accepted by the
            // database, not merely displayed.
            await again.Database.GetReference($"users/{anon.UserId}/displayName").SetValueAsync("Ada");
        }
        using var otherFolder = h.Open("b");
        Assert.Null(otherFolder.Auth.CurrentUser);
    }

    [Fact]
    public async Task A_tampered_remembered_session_is_dropped()
    {
        var first = h.Open("a");
        await first.Auth.SignInAnonymouslyAsync();
        h.Close(first);
        string file = Path.Combine(h.ClientFolder("a"), "cloud-session.json");
        string text = File.ReadAllText(file);
        // The signature starts after the last dot. Its first character is swapped for a different
        // one, 'A' for 'B' and anything else for 'A', so "x.Qz" becomes "x.Az": the length stays
        // the same and only the signature is wrong.
        int sig = text.LastIndexOf('.') + 1;
        File.WriteAllText(file, text[..sig] + (text[sig] == 'A' ? 'B' : 'A') + text[(sig + 1)..]);
        using var again = h.Open("a");
        Assert.Null(again.Auth.CurrentUser);
        // The rejected file is deleted too, so it is not tried again at the next start.
        Assert.False(File.Exists(file));
    }

    [Fact]
    public async Task Passwords_are_slow_salted_hashes_and_no_secret_reaches_the_log()
    {
        const string secret = "Tr0ub4dor&3-ada", guess = "Wr0ng-Guess-42", fresh = "N3w-S3cret-99";
        // An iteration count set here must turn up in the stored hashes below, which proves that
        // the setting reaches the hashing.
        using var cloud = h.Open(tweak: o => o with { Auth = new Server.AuthSettings { PasswordIterations = 120_000 } });
        await cloud.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", secret);
        await cloud.Auth.SignInAnonymouslyAsync();
        // Linking gives the anonymous account a password, which makes it the second of the two
        // hashes counted below.
        await cloud.Auth.LinkWithCredentialAsync(EmailCredential.Create("bea@example.com", secret));
        await cloud.Auth.SignInWithEmailAndPasswordAsync("ada@example.com", guess).Refused();
        await cloud.Auth.SendPasswordResetEmailAsync("ada@example.com");
        string code = OnlyMailCode("Reset");
        await cloud.Auth.ConfirmPasswordResetAsync(code, fresh);

        // Reads the store directly, because the hashes are not part of what the client returns.
        var hashes = cloud.DatabaseServer.File.Read(c =>
        {
            var list = new List<string>();
            using var r = c.Command("SELECT password_hash FROM accounts WHERE password_hash IS NOT NULL").ExecuteReader();
            while (r.Read()) list.Add(r.GetString(0));
            return list;
        });
        Assert.Equal(2, hashes.Count);
        Assert.All(hashes, x => Assert.StartsWith("pbkdf2-sha256$120000$", x));
        // Split at '$', a hash has its algorithm at 0, the iteration count at 1 and, at 2, the
        // part that must differ from one account to the other.
        Assert.NotEqual(hashes[0].Split('$')[2], hashes[1].Split('$')[2]);

        string session = File.ReadAllText(Path.Combine(h.ClientFolder("a"), "cloud-session.json"));
        // Cuts the text between the first :" and the last quote, so {"token":"abc"} gives abc. The
        // length check that follows catches a bad cut, which would make the search of the log
        // meaningless.
        string token = session[(session.IndexOf(":\"", StringComparison.Ordinal) + 2)..session.LastIndexOf('"')];
        Assert.True(token.Length > 40);
        // With no log lines the loop below would pass without checking anything.
        Assert.NotEmpty(h.LogLines);
        foreach (var line in h.LogLines)
            foreach (var hidden in new[] { secret, guess, fresh, token, code })
                Assert.DoesNotContain(hidden, line);
        Assert.DoesNotContain(secret, EmailCredential.Create("ada@example.com", secret).ToString());
        // Unix file modes cannot be read on Windows, where the call throws. Elsewhere the key and
        // the session must be readable and writable by their owner and closed to everyone else.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(h.CloudFile + ".key"));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(h.ClientFolder("a"), "cloud-session.json")));
        }
    }

    [Fact]
    public async Task Each_cloud_file_makes_its_own_signing_key()
    {
        using var cloud = h.Open();
        var user = await cloud.Auth.SignInAnonymouslyAsync();
        Assert.True(File.Exists(h.CloudFile + ".key"));
        using var h2 = new Harness();
        // No client of the second harness has been opened yet, so the folder is created by hand
        // before the session is copied in.
        Directory.CreateDirectory(h2.ClientFolder("a"));
        File.Copy(Path.Combine(h.ClientFolder("a"), "cloud-session.json"), Path.Combine(h2.ClientFolder("a"), "cloud-session.json"));
        using var foreign = h2.Open("a");
        // The copied session is intact, but it was signed with the first cloud's key; the second
        // cloud has its own key and must not accept it.
        Assert.Null(foreign.Auth.CurrentUser);
        Assert.NotEqual(File.ReadAllText(h.CloudFile + ".key"), File.ReadAllText(h2.CloudFile + ".key"));
        Assert.NotNull(user);
    }
}
