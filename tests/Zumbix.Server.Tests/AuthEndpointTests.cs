/*
 * Drives the account endpoints over HTTP: anonymous sessions, sign-up and sign-in, linking an
 * address, mailed codes, password reset and sign-out. Each test is a chain in which the token or
 * code from one answer goes into the next request, so the order of the calls matters. The server
 * is shared by the tests of a subclass, and fresh addresses keep their accounts apart. The
 * subclasses run the same tests on SQLite and on Postgres.
 */
namespace Zumbix.Server.Tests;

public abstract class AuthEndpointTests(ServerFixture f)
{
    private readonly TestServer s = f.Server;

    /// <summary>
    /// Each call gives a new address, so a test that needs its address twice has to keep the
    /// result.
    /// </summary>
    private static string Email() => $"ada-{Guid.NewGuid():N}@zumbix.example";

    [Fact]
    public async Task An_anonymous_session_resumes_and_takes_a_display_name()
    {
        var r = await s.Post("/v1/auth/anonymous");
        Assert.Equal(200, r.Code);
        var account = r.Json.GetProperty("account");
        Assert.True(account.GetProperty("isAnonymous").GetBoolean());
        Assert.False(account.GetProperty("isOperator").GetBoolean());
        Assert.Equal(System.Text.Json.JsonValueKind.Null, account.GetProperty("email").ValueKind);
        string token = r.Json.GetProperty("token").GetString()!, uid = account.GetProperty("userId").GetString()!;

        var resumed = await s.Post("/v1/auth/resume", token: token);
        // The same user id shows that the token led back to the account and did not create a
        // second one.
        Assert.Equal(uid, resumed.Json.GetProperty("account").GetProperty("userId").GetString());

        var named = await s.Post("/v1/auth/display-name", "{\"displayName\":\"Ada\"}", token);
        Assert.Equal("Ada", named.Json.GetProperty("account").GetProperty("displayName").GetString());
        // A new account already owns 500 gold. The value is read straight from the database as the
        // backend, so the player's read rights play no part.
        Assert.Equal(500, s.Servers.Database.Read(Zumbix.Cloud.Rules.Principal.Backend, $"userGolds/{uid}/goldTotal")!.IntegerValue);
    }

    [Fact]
    public async Task An_email_account_signs_up_signs_in_and_is_refused_a_second_sign_up()
    {
        string email = Email();
        // An address without an account gets an empty list; after the sign-up the same request
        // answers with the password method.
        Assert.Equal("[]", (await s.Post("/v1/auth/methods", $"{{\"email\":\"{email}\"}}")).Body);
        var up = await s.Post("/v1/auth/signup", $"{{\"email\":\"{email}\",\"password\":\"secret-1\"}}");
        Assert.Equal(200, up.Code);
        Assert.False(up.Json.GetProperty("account").GetProperty("isAnonymous").GetBoolean());
        Assert.Equal("[\"password\"]", (await s.Post("/v1/auth/methods", $"{{\"email\":\"{email}\"}}")).Body);

        // The address is sent in upper case and must still find the same account.
        var signIn = await s.Post("/v1/auth/signin", $"{{\"email\":\"{email.ToUpperInvariant()}\",\"password\":\"secret-1\"}}");
        Assert.Equal(up.Json.GetProperty("account").GetProperty("userId").GetString(), signIn.Json.GetProperty("account").GetProperty("userId").GetString());

        var again = await s.Post("/v1/auth/signup", $"{{\"email\":\"{email}\",\"password\":\"secret-2\"}}");
        Assert.Equal((409, "EmailAlreadyInUse"), (again.Code, again.Error));
        // secret-2 is the password of the refused sign-up, so this also shows that the attempt did
        // not replace the first one.
        var wrong = await s.Post("/v1/auth/signin", $"{{\"email\":\"{email}\",\"password\":\"secret-2\"}}");
        Assert.Equal((400, "WrongPassword"), (wrong.Code, wrong.Error));
        // A fresh address leaves the short password as the only reason to refuse.
        var weak = await s.Post("/v1/auth/signup", $"{{\"email\":\"{Email()}\",\"password\":\"123\"}}");
        Assert.Equal((400, "WeakPassword"), (weak.Code, weak.Error));
    }

    [Fact]
    public async Task An_anonymous_account_links_an_address_and_verifies_it_by_the_mailed_code()
    {
        var (token, uid) = await s.Anonymous();
        string email = Email();
        var linked = await s.Post("/v1/auth/link", $"{{\"email\":\"{email}\",\"password\":\"secret-1\"}}", token);
        Assert.Equal(200, linked.Code);
        // Linking turns the anonymous account into an email account under the same user id, so
        // data stored by that id still belongs to the player.
        Assert.Equal(uid, linked.Json.GetProperty("account").GetProperty("userId").GetString());
        Assert.False(linked.Json.GetProperty("account").GetProperty("isAnonymous").GetBoolean());
        string linkedToken = linked.Json.GetProperty("token").GetString()!;
        // The address is unused, so the conflict comes from the account, which already has one.
        var relink = await s.Post("/v1/auth/link", $"{{\"email\":\"{Email()}\",\"password\":\"secret-1\"}}", linkedToken);
        Assert.Equal((409, "AlreadyLinked"), (relink.Code, relink.Error));

        // MailedCode is given the request to run and returns the code that was mailed for it.
        string code = await s.MailedCode(() => s.Post("/v1/auth/send-verification", token: linkedToken));
        // No token is sent: the code alone tells which account to verify.
        var verified = await s.Post("/v1/auth/verify", $"{{\"code\":\"{code}\"}}");
        Assert.True(200 == verified.Code, verified.ToString());
        Assert.True(verified.Json.GetProperty("isEmailVerified").GetBoolean());
        Assert.Equal(uid, verified.Json.GetProperty("userId").GetString());
        // A code works once; the second use is answered like an invalid one.
        var reused = await s.Post("/v1/auth/verify", $"{{\"code\":\"{code}\"}}");
        Assert.Equal((400, "InvalidCode"), (reused.Code, reused.Error));
    }

    [Fact]
    public async Task A_password_reset_signs_in_with_the_new_password_and_ends_the_old_session()
    {
        string email = Email();
        var up = await s.Post("/v1/auth/signup", $"{{\"email\":\"{email}\",\"password\":\"secret-1\"}}");
        string old = up.Json.GetProperty("token").GetString()!;
        string code = await s.MailedCode(() => s.Post("/v1/auth/send-reset", $"{{\"email\":\"{email}\"}}"));
        var reset = await s.Post("/v1/auth/confirm-reset", $"{{\"code\":\"{code}\",\"newPassword\":\"secret-2\"}}");
        Assert.Equal(200, reset.Code);
        // The reset itself opens a session, so its token works without a new sign-in.
        Assert.Equal(200, (await s.Post("/v1/auth/resume", token: reset.Json.GetProperty("token").GetString())).Code);

        // The session from before the reset has ended, even though it never signed out.
        var stale = await s.Post("/v1/auth/resume", token: old);
        Assert.Equal((401, "SessionExpired"), (stale.Code, stale.Error));
        Assert.Equal(200, (await s.Post("/v1/auth/signin", $"{{\"email\":\"{email}\",\"password\":\"secret-2\"}}")).Code);
        var unknown = await s.Post("/v1/auth/send-reset", $"{{\"email\":\"{Email()}\"}}");
        Assert.Equal((400, "UserNotFound"), (unknown.Code, unknown.Error));
    }

    [Fact]
    public async Task Sign_out_ends_that_session_and_its_listeners_but_no_other()
    {
        string email = Email();
        var up = await s.Post("/v1/auth/signup", $"{{\"email\":\"{email}\",\"password\":\"secret-1\"}}");
        string leaving = up.Json.GetProperty("token").GetString()!, uid = up.Json.GetProperty("account").GetProperty("userId").GetString()!;
        // A second sign-in to the same account gives a second session, and both tokens are valid
        // side by side.
        var other = await s.Post("/v1/auth/signin", $"{{\"email\":\"{email}\",\"password\":\"secret-1\"}}");
        string staying = other.Json.GetProperty("token").GetString()!;
        string path = $"users/{uid}/displayName";
        await using var ended = (await EventStream.Open(s, path, leaving)).Stream!;
        await using var kept = (await EventStream.Open(s, path, staying)).Stream!;
        // Both streams start with the current value, null while no name is set. Reading it first
        // makes the next event the one caused by the sign-out or the write.
        Assert.Equal(("value", "null"), await ended.Next());
        Assert.Equal(("value", "null"), await kept.Next());

        var r = await s.Post("/v1/auth/signout", token: leaving);
        Assert.Equal((200, "{}"), (r.Code, r.Body));
        // at once, not at the stream's next session check (5 s away here)
        Assert.Equal("revoked", (await ended.Next())?.Type);
        // Null means the stream has closed, so nothing follows the revoked event.
        Assert.Null(await ended.Next());
        var stale = await s.Post("/v1/auth/resume", token: leaving);
        Assert.Equal((401, "SessionExpired"), (stale.Code, stale.Error));
        // A second sign-out with the ended token is refused as expired, while the call without a
        // token at the end gets NotSignedIn.
        var again = await s.Post("/v1/auth/signout", token: leaving);
        Assert.Equal((401, "SessionExpired"), (again.Code, again.Error));

        Assert.Equal(200, (await s.Put(path, "\"Ada\"", staying)).Code);
        // The write is the very next event on this stream, so the other session's sign-out sent
        // nothing here.
        Assert.Equal(("value", "\"Ada\""), await kept.Next());
        var none = await s.Post("/v1/auth/signout");
        Assert.Equal((401, "NotSignedIn"), (none.Code, none.Error));
    }

    [Fact]
    public async Task No_token_password_address_or_code_reaches_the_log()
    {
        // The random part makes the password unique, so a match in the log can only come from this
        // test.
        string email = Email(), password = "log-secret-" + Guid.NewGuid().ToString("N")[..8];
        var up = await s.Post("/v1/auth/signup", $"{{\"email\":\"{email}\",\"password\":\"{password}\"}}");
        string token = up.Json.GetProperty("token").GetString()!;
        // The wrong password contains the real one, so logging a failed attempt would be caught as
        // well.
        await s.Post("/v1/auth/signin", $"{{\"email\":\"{email}\",\"password\":\"wrong-{password}\"}}");
        string code = await s.MailedCode(() => s.Post("/v1/auth/send-verification", token: token));
        await s.Post("/v1/auth/verify", $"{{\"code\":\"{code}\"}}");
        // The altered token still contains the whole valid one, which covers the log lines of a
        // refused resume.
        await s.Post("/v1/auth/resume", token: token + "x");
        await s.Get(TestServer.Db("priceList"), token);
        var lines = s.Log.ToArray();
        // Proves that the log did record these requests; with an empty log the checks below would
        // pass without meaning anything.
        Assert.Contains(lines, l => l.Contains("/v1/auth/signin", StringComparison.Ordinal));
        // The first 20 characters of the token catch a shortened copy, and ignoring case catches
        // an address logged in another case.
        foreach (var secret in new[] { email, password, token, token[..20], code })
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.OrdinalIgnoreCase));
    }
}

/// <summary>
/// xUnit creates one fixture per class, so the tests of this class share a server and its database,
/// apart from those of the Postgres class.
/// </summary>
public sealed class AuthEndpointTestsOnSqlite(ServerFixture f) : AuthEndpointTests(f), IClassFixture<ServerFixture>;

public sealed class AuthEndpointTestsOnPostgres(PostgresServerFixture f) : AuthEndpointTests(f), IClassFixture<PostgresServerFixture>;
