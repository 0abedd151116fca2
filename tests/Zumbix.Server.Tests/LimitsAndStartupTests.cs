using System.Globalization;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Zumbix.Cloud;

namespace Zumbix.Server.Tests;

public sealed class RateLimitTests
{
    private static void AssertThrottled(Reply r)
    {
        Assert.True(r.Code == 429, r.ToString());
        Assert.False(string.IsNullOrEmpty(r.Message));
        int seconds = int.Parse(r.Headers.GetValues("Retry-After").Single(), CultureInfo.InvariantCulture);
        Assert.InRange(seconds, 1, 300);
    }

    [Fact]
    public async Task Sign_ins_are_throttled_per_address_and_writes_per_player()
    {
        await using var s = await TestServer.Start(o => o with
        {
            RateLimits = new RateLimitSettings { AuthPerAddress = 3, WritesPerPlayer = 2, WritesPerAddress = 1000, Window = TimeSpan.FromMinutes(5) },
        });
        var a = await s.Anonymous();
        var b = await s.Anonymous();
        Assert.Equal(200, (await s.Post("/v1/auth/methods", "{\"email\":\"ada@zumbix.example\"}")).Code);
        AssertThrottled(await s.Post("/v1/auth/anonymous"));
        AssertThrottled(await s.Post("/v1/auth/signin", "{\"email\":\"ada@zumbix.example\",\"password\":\"secret-1\"}"));
        // reads are not counted
        Assert.Equal(200, (await s.Get(TestServer.Db("priceList"))).Code);

        Assert.Equal(200, (await s.Put($"users/{a.Uid}/displayName", "\"A1\"", a.Token)).Code);
        Assert.Equal(200, (await s.Put($"users/{a.Uid}/displayName", "\"A2\"", a.Token)).Code);
        AssertThrottled(await s.Put($"users/{a.Uid}/displayName", "\"A3\"", a.Token));
        Assert.Equal("\"A2\"", s.Stored($"users/{a.Uid}/displayName"));
        // another player on the same address still writes
        Assert.Equal(200, (await s.Put($"users/{b.Uid}/displayName", "\"B1\"", b.Token)).Code);
    }

    [Fact]
    public async Task Writes_are_throttled_per_address_across_players()
    {
        await using var s = await TestServer.Start(o => o with
        {
            RateLimits = new RateLimitSettings { AuthPerAddress = 100, WritesPerPlayer = 100, WritesPerAddress = 3, Window = TimeSpan.FromMinutes(5) },
        });
        var players = new[] { await s.Anonymous(), await s.Anonymous() };
        for (int i = 0; i < 3; i++) Assert.Equal(200, (await s.Put($"users/{players[i % 2].Uid}/displayName", "\"Ada\"", players[i % 2].Token)).Code);
        AssertThrottled(await s.Put($"users/{players[1].Uid}/displayName", "\"Bob\"", players[1].Token));
    }
}

public sealed class StartupTests
{
    [Theory]
    [InlineData("Host=db.zumbix.example;Database=zumbix")]
    [InlineData("postgresql://zumbix@db.zumbix.example/zumbix")]
    public void A_database_server_store_is_refused_by_name(string store)
    {
        var e = Assert.Throws<ServerConfigException>(() => ServerApp.Build(["--store", store, "--data-dir", Path.GetTempPath()]));
        Assert.StartsWith("PostgreSQL store not available in this build", e.Message);
    }

    [Fact]
    public void A_store_path_is_taken_within_the_data_folder()
    {
        string data = Path.Combine(Path.GetTempPath(), "zumbix-data");
        Assert.Equal(Path.Combine(data, "zumbix.cloud"), ServerOptions.StorePath(null, data));
        Assert.Equal(Path.Combine(data, "games", "a.db"), ServerOptions.StorePath("games/a.db", data));
        Assert.Equal("/srv/zumbix.db", ServerOptions.StorePath("/srv/zumbix.db", data));
    }

    [Fact]
    public async Task A_store_that_cannot_open_answers_503_with_the_reason()
    {
        string blocker = Path.Combine(Path.GetTempPath(), "zumbix-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.GetDirectoryName(blocker)!);
        await File.WriteAllTextAsync(blocker, "a file where the store's folder should be");
        try
        {
            await using var s = await TestServer.Start(null, "--store", Path.Combine(blocker, "zumbix.cloud"));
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
        var op = await s.Post("/v1/auth/signin", "{\"email\":\"ops@zumbix.example\",\"password\":\"secret-1\"}");
        Assert.True(op.Json.GetProperty("account").GetProperty("isOperator").GetBoolean());
        var player = await s.Post("/v1/auth/signup", "{\"email\":\"ada@zumbix.example\",\"password\":\"secret-1\"}");
        Assert.False(player.Json.GetProperty("account").GetProperty("isOperator").GetBoolean());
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
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        await File.WriteAllBytesAsync(pfx, cert.Export(X509ContentType.Pfx, "pfx-pass"));
        try
        {
            await using var s = await TestServer.Start(null, "--cert", pfx, "--cert-password", "pfx-pass", "--urls", "https://127.0.0.1:0");
            Assert.Equal("https", s.Address.Scheme);
            using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, c, _, _) => c?.Thumbprint == cert.Thumbprint };
            using var client = new HttpClient(handler) { BaseAddress = s.Address, Timeout = TimeSpan.FromSeconds(30) };
            Assert.Equal("{\"status\":\"ok\"}", await client.GetStringAsync("/health"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Every_cloud_error_has_a_status_of_its_own_kind()
    {
        foreach (var code in Enum.GetValues<CloudErrorCode>())
            Assert.True(Errors.Status(code) is >= 400 and < 500 or 503, $"{code} answers {Errors.Status(code)}");
    }
}
