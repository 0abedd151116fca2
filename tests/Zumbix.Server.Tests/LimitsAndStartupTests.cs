/*
 * Tests what the server's settings decide: request throttles, where the store and key are found,
 * operators, HTTPS, and the status of each error. Nearly all tests that need a server start their
 * own with the options or arguments under test, so counts from one test never reach another.
 * RateLimitTests covers the limits on sign-ins and writes, and AccountThrottleTests those of the
 * account server, with a second loopback address for comparison. StartupTests partly checks
 * ServerOptions alone, without a running server.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Configuration;
using Zumbix.Cloud;
using Zumbix.Cloud.Remote;
using Zumbix.Cloud.Server;

namespace Zumbix.Server.Tests;

public sealed class RateLimitTests
{
    /// <summary>
    /// A throttled answer needs the status, the code, a message and a single Retry-After in whole
    /// seconds. The range ends at 300 because the tests use a window of five minutes.
    /// </summary>
    private static void AssertThrottled(Reply r, string code)
    {
        Assert.True(r.Code == 429 && r.Error == code, r.ToString());
        Assert.False(string.IsNullOrEmpty(r.Message));
        int seconds = int.Parse(r.Headers.GetValues("Retry-After").Single(), CultureInfo.InvariantCulture);
        Assert.InRange(seconds, 1, 300);
    }

    [Fact]
    public async Task Sign_ins_are_throttled_per_address_and_writes_per_player()
    {
        // The address may write 1000 times, so only the limit of 2 per player can stop a write
        // here. The three sign-in calls allowed are used up by the two Anonymous calls and the
        // methods request.
        await using var s = await TestServer.Start(o => o with
        {
            RateLimits = new RateLimitSettings { AuthPerAddress = 3, WritesPerPlayer = 2, WritesPerAddress = 1000, Window = TimeSpan.FromMinutes(5) },
        });
        var a = await s.Anonymous();
        var b = await s.Anonymous();
        Assert.Equal(200, (await s.Post("/v1/auth/methods", "{\"email\":\"ada@zumbix.example\"}")).Code);
        // This and the sign-in below are different routes but draw on the same count per address,
        // so both are refused.
        AssertThrottled(await s.Post("/v1/auth/anonymous"), "TooManyAttempts");
        AssertThrottled(await s.Post("/v1/auth/signin", "{\"email\":\"ada@zumbix.example\",\"password\":\"secret-1\"}"), "TooManyAttempts");
        // reads are not counted
        Assert.Equal(200, (await s.Get(TestServer.Db("priceList"))).Code);

        Assert.Equal(200, (await s.Put($"users/{a.Uid}/displayName", "\"A1\"", a.Token)).Code);
        Assert.Equal(200, (await s.Put($"users/{a.Uid}/displayName", "\"A2\"", a.Token)).Code);
        AssertThrottled(await s.Put($"users/{a.Uid}/displayName", "\"A3\"", a.Token), "QuotaExceeded");
        // The refused third write left the second one in place.
        Assert.Equal("\"A2\"", s.Stored($"users/{a.Uid}/displayName"));
        // another player on the same address still writes
        Assert.Equal(200, (await s.Put($"users/{b.Uid}/displayName", "\"B1\"", b.Token)).Code);
    }

    [Fact]
    public async Task Writes_are_throttled_per_address_across_players()
    {
        // Only the limit of 3 writes per address can be reached; the other two stand at 100.
        await using var s = await TestServer.Start(o => o with
        {
            RateLimits = new RateLimitSettings { AuthPerAddress = 100, WritesPerPlayer = 100, WritesPerAddress = 3, Window = TimeSpan.FromMinutes(5) },
        });
        var players = new[] { await s.Anonymous(), await s.Anonymous() };
        // The writes alternate between players 0, 1 and 0. Player 1 has written only once when the
        // next write is refused, so the count must be the address's.
        for (int i = 0; i < 3; i++) Assert.Equal(200, (await s.Put($"users/{players[i % 2].Uid}/displayName", "\"Ada\"", players[i % 2].Token)).Code);
        AssertThrottled(await s.Put($"users/{players[1].Uid}/displayName", "\"Bob\"", players[1].Token), "QuotaExceeded");
        // reads carry no throttle: a throttled address still reads, as often as it asks
        for (int i = 0; i < 5; i++)
        {
            var read = await s.Get(TestServer.Db($"users/{players[1].Uid}/displayName"), players[1].Token);
            Assert.Equal((200, "\"Ada\""), (read.Code, read.Body));
        }
    }
}

/// <summary>The account server's own throttles, keyed by the caller's address: 127.0.0.1 is throttled, 127.0.0.2 is not.</summary>
public sealed class AccountThrottleTests
{
    /// <summary>
    /// Used both as the sign-up window and as the first sign-in wait, so one expected value, 20
    /// seconds, fits each route.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    /// <summary>A client whose connections come from <paramref name="from"/>, another address of the loopback.</summary>
    private static SocketsHttpHandler From(IPAddress from) => new()
    {
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                // Binding before connecting sets the source address that the server will see; port
                // 0 lets the system pick a free one.
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                // From here the stream owns the socket and closes it. If binding or connecting
                // fails, no stream exists yet and the catch has to dispose of it.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };

    public static TheoryData<string, string> Calls => new()
    {
        { "/v1/auth/anonymous", "{}" },
        { "/v1/auth/signup", "{\"email\":\"ada-{n}@zumbix.example\",\"password\":\"secret-1\"}" },
        // a new address each time: what is counted is the client guessing, not one account
        { "/v1/auth/signin", "{\"email\":\"ada-{n}@zumbix.example\",\"password\":\"secret-1\"}" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public async Task A_throttled_address_gets_429_with_retry_after_and_its_code_and_another_address_does_not(string route, string body)
    {
        // Two tries are free and the third is refused. SignInPerAccount is null, so that only the
        // count per client can refuse a sign-in.
        await using var s = await TestServer.Start(o => o with
        {
            Auth = new AuthSettings
            {
                SignUpPerClient = new RateSettings(2, Wait),
                SignInPerAccount = null,
                SignInPerClient = new BackoffSettings(2, Wait, TimeSpan.FromMinutes(5), TimeSpan.FromMinutes(15)),
            },
        });
        int n = 0;
        // Each call takes the next n, so no sign-up repeats an email and no sign-in tries the same
        // account twice. The anonymous body has no {n} and stays as it is.
        string Body() => body.Replace("{n}", (n++).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        for (int i = 0; i < 2; i++)
        {
            var free = await s.Post(route, Body());
            // Signing in to an account that does not exist gives 400, and it still counts as a
            // try.
            Assert.True(free.Code is 200 or 400, free.ToString());
        }
        var refused = await s.Post(route, Body());
        Assert.Equal((429, "TooManyAttempts"), (refused.Code, refused.Error));
        Assert.Equal(((int)Wait.TotalSeconds).ToString(CultureInfo.InvariantCulture), refused.Headers.GetValues("Retry-After").Single());
        Assert.Contains("try again in 20 s", refused.Message);

        // the game's client reads the same code and wait back
        using (var client = new HttpCloudTransport(s.Address))
        {
            // This client connects from the throttled address too. The wait it reads is still 20
            // seconds, so the refused try before it did not lengthen the wait.
            var e = await Assert.ThrowsAsync<CloudException>(() => route switch
            {
                "/v1/auth/anonymous" => client.SignInAnonymouslyAsync(),
                "/v1/auth/signup" => client.SignUpAsync($"ada-{n++}@zumbix.example", "secret-1"),
                _ => client.SignInAsync($"ada-{n++}@zumbix.example", "secret-1"),
            });
            Assert.Equal((CloudErrorCode.TooManyAttempts, Wait), (e.Code, e.RetryAfter));
        }

        using var handler = From(IPAddress.Parse("127.0.0.2"));
        // The handler has its own using, so the client is told not to dispose of it.
        using var elsewhere = new HttpClient(handler, disposeHandler: false) { BaseAddress = s.Address, Timeout = TimeSpan.FromSeconds(30) };
        using var content = new StringContent(Body(), System.Text.Encoding.UTF8, "application/json");
        using var other = await elsewhere.PostAsync(route, content);
        // Either status means that the call was handled and not throttled; a sign-in to an unknown
        // account answers 400.
        Assert.True(other.StatusCode is HttpStatusCode.OK or HttpStatusCode.BadRequest, $"{(int)other.StatusCode} {await other.Content.ReadAsStringAsync()}");
    }
}

public sealed class StartupTests
{
    /// <summary>
    /// Only used to build paths: these tests read options and open no store in it.
    /// </summary>
    private static readonly string Data = Path.Combine(Path.GetTempPath(), "zumbix-data");

    /// <summary>
    /// The data folder is added to each set of settings, and a null value counts as a setting that
    /// was not given.
    /// </summary>
    private static ServerOptions Options(params (string Key, string? Value)[] settings) =>
        ServerOptions.From(new ConfigurationBuilder()
            .AddInMemoryCollection(settings.Select(x => new KeyValuePair<string, string?>(x.Key, x.Value)).Append(new("data-dir", Data)))
            .Build());

    /// <summary>--store, --key-file; the SQLite file (or the anchor of the outbox on PostgreSQL), the connection string, the key file, relative to the data folder.</summary>
    [Theory]
    [InlineData(null, null, "zumbix.cloud", null, "zumbix.cloud.key")]
    [InlineData("games/a.db", null, "games/a.db", null, "games/a.db.key")]
    [InlineData("/srv/zumbix.db", null, "/srv/zumbix.db", null, "/srv/zumbix.db.key")]
    [InlineData("/srv/zumbix.db", "/etc/zumbix/session.key", "/srv/zumbix.db", null, "/etc/zumbix/session.key")]
    [InlineData("Host=db.zumbix.example;Database=zumbix", null, "zumbix.cloud", "Host=db.zumbix.example;Database=zumbix", "zumbix.cloud.key")]
    [InlineData(" Host=/run/pg;Database=z;Username=zumbix ", "keys/session.key", "zumbix.cloud", "Host=/run/pg;Database=z;Username=zumbix", "keys/session.key")]
    public void The_store_and_key_are_found_from_the_command_line(string? store, string? keyFile, string file, string? connection, string key)
    {
        var o = Options(("store", store), ("key-file", keyFile));
        // Path.Combine returns a rooted second path unchanged, so /srv/zumbix.db stays as it is
        // while games/a.db lands under the data folder. Without --key-file, the key is the store
        // file plus .key. With a connection string the store file keeps its default name, and the
        // key goes by that.
        Assert.Equal((Path.Combine(Data, file), connection, Path.Combine(Data, key)), (o.StoreFile, o.StoreConnectionString, o.KeyFile));
        // StoreName must not show the user part of a connection string, as the last case would
        // reveal.
        Assert.DoesNotContain("Username", o.StoreName, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are a URL in place of a connection string, one without a Database, and one with a
    /// keyword that PostgreSQL does not know.
    /// </summary>
    [Theory]
    [InlineData("postgresql://zumbix@db.zumbix.example/zumbix", "connection string")]
    [InlineData("Host=db.zumbix.example", "needs Host and Database")]
    [InlineData("Host=db;Colour=blue;Database=z", "not a PostgreSQL connection string")]
    public void A_store_that_names_no_database_stops_the_start(string store, string why)
    {
        // Thrown while the options are read, before any server is started.
        var e = Assert.Throws<ServerConfigException>(() => Options(("store", store)));
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public async Task A_store_that_cannot_open_answers_503_with_the_reason()
    {
        // A plain file stands where the store needs a folder, so the folder cannot be made and
        // opening has to fail.
        string blocker = Path.Combine(Path.GetTempPath(), "zumbix-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.GetDirectoryName(blocker)!);
        await File.WriteAllTextAsync(blocker, "a file where the store's folder should be");
        try
        {
            await using var s = await TestServer.Start(null, "--store", Path.Combine(blocker, "zumbix.cloud"));
            // The server starts and answers even when its store does not open. The failure may
            // come after Start returns, so wait for it before asking.
            Assert.True(SpinWait.SpinUntil(() => s.Cloud.Failure is not null, TimeSpan.FromSeconds(30)));
            var health = await s.Get("/health");
            Assert.Equal((503, "StorageFailure"), (health.Code, health.Error));
            Assert.Contains("could not be opened", health.Message);
            var call = await s.Post("/v1/auth/anonymous");
            Assert.Equal((503, "StorageFailure"), (call.Code, call.Error));
        }
        finally { File.Delete(blocker); }
    }

    [Fact]
    public async Task Operators_are_named_on_the_command_line()
    {
        await using var s = await TestServer.Start(null, "--operator-email", "ops@zumbix.example");
        var up = await s.Post("/v1/auth/signup", "{\"email\":\"ops@zumbix.example\",\"password\":\"secret-1\"}");
        // the rights wait for the address to be shown as the operator's
        Assert.False(up.Json.GetProperty("account").GetProperty("isOperator").GetBoolean());
        string code = await s.MailedCode(() => s.Post("/v1/auth/send-verification", token: up.Json.GetProperty("token").GetString()));
        Assert.Equal(200, (await s.Post("/v1/auth/verify", $"{{\"code\":\"{code}\"}}")).Code);
        // Signs in again after the address was verified, which gives an answer and a token that
        // carry the operator's rights.
        var op = await s.Post("/v1/auth/signin", "{\"email\":\"ops@zumbix.example\",\"password\":\"secret-1\"}");
        Assert.True(op.Json.GetProperty("account").GetProperty("isOperator").GetBoolean());
        var player = await s.Post("/v1/auth/signup", "{\"email\":\"ada@zumbix.example\",\"password\":\"secret-1\"}");
        Assert.False(player.Json.GetProperty("account").GetProperty("isOperator").GetBoolean());
        // Changing a price through HTTP goes by the rules, so the 200 shows that the rights work
        // and are not just reported.
        var price = await s.Put("priceList/bomb", "61", op.Json.GetProperty("token").GetString());
        Assert.Equal(200, price.Code);
    }

    [Fact]
    public async Task A_certificate_serves_https()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zumbix-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string pfx = Path.Combine(dir, "server.pfx");
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // The client connects by IP address, so the certificate names that address among its
        // alternative names.
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The password given here must be the one passed as --cert-password below, or the server
        // cannot read the file.
        await File.WriteAllBytesAsync(pfx, cert.Export(X509ContentType.Pfx, "pfx-pass"));
        try
        {
            // Port 0 lets the system choose a free port; s.Address then holds the real one.
            await using var s = await TestServer.Start(null, "--cert", pfx, "--cert-password", "pfx-pass", "--urls", "https://127.0.0.1:0");
            Assert.Equal("https", s.Address.Scheme);
            // No authority signed this certificate, so the usual check would refuse it. The
            // callback accepts just this one, by its thumbprint, which also shows that the server
            // presents the file it was given.
            using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, c, _, _) => c?.Thumbprint == cert.Thumbprint };
            using var client = new HttpClient(handler) { BaseAddress = s.Address, Timeout = TimeSpan.FromSeconds(30) };
            Assert.Equal("{\"status\":\"ok\"}", await client.GetStringAsync("/health"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Every_cloud_error_has_one_status_on_both_sides_and_comes_back_as_itself()
    {
        // Goes through the enum itself, so a newly added code is checked without a change here.
        foreach (var code in Enum.GetValues<CloudErrorCode>())
        {
            int status = Errors.Status(code);
            // Allowed are 400 to 499, and 503 as the one server error.
            Assert.True(status is >= 400 and < 500 or 503, $"{code} answers {status}");
            Assert.True(status == CloudHttpStatus.Of(code), $"{code}: the server answers {status}, the client's table says {CloudHttpStatus.Of(code)}");
            string body = System.Text.Encoding.UTF8.GetString(Errors.Body(code, "m"));
            // Status alone cannot tell codes apart: TooManyAttempts and QuotaExceeded both answer
            // 429. The code has to come back out of the body that Errors.Body wrote.
            Assert.Equal(code, CloudHttpStatus.ToError(status, body, "here").Code);
        }
    }
}
