using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zumbix.Cloud.Server;
using Zumbix.Cloud.Tests;
using Zumbix.Cloud.Tests.Store;

namespace Zumbix.Server.Tests;

/// <summary>An answer as the client sees it: status, headers and body text.</summary>
public sealed record Reply(HttpStatusCode Status, string Body, HttpResponseHeaders Headers, HttpContentHeaders? ContentHeaders)
{
    public int Code => (int)Status;

    public JsonElement Json => JsonDocument.Parse(Body).RootElement;

    /// <summary>The cloud error code of an error body.</summary>
    public string? Error => Body.StartsWith('{') && Json.TryGetProperty("code", out var c) ? c.GetString() : null;

    public string Message => Json.GetProperty("message").GetString()!;

    public override string ToString() => $"{Code} {Body}";
}

/// <summary>
/// The real server on Kestrel at 127.0.0.1 on a free port, over a store in a fresh temporary folder,
/// with a frozen clock and every log line captured.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly WebApplication app;

    // one throwaway cluster for the whole run, as the store's own tests have; each server gets a database of its own
    private static readonly Lazy<PostgresFixture> Pg = new(() =>
    {
        var pg = new PostgresFixture();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => pg.Dispose();
        return pg;
    });

    /// <summary>A new empty database on the run's cluster; its connection string.</summary>
    public static string NewDatabase() => Pg.Value.Cluster.CreateDatabase();

    public static void DropDatabase(string connection) => Pg.Value.Cluster.DropDatabase(connection);

    /// <summary>The database this server made for itself and drops when it stops.</summary>
    private string? ownDatabase;

    private TestServer(WebApplication app, string root, Uri address, ConcurrentQueue<string> log)
    {
        this.app = app;
        Root = root;
        Address = address;
        Log = log;
        Http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
    }

    public string Root { get; }

    public Uri Address { get; }

    public HttpClient Http { get; }

    public ConcurrentQueue<string> Log { get; }

    public CloudHost Cloud => app.Services.GetRequiredService<CloudHost>();

    public CloudServers Servers => Cloud.Servers;

    public string Outbox => Path.Combine(Root, "outbox");

    public static string SeedContent => Path.Combine(AppContext.BaseDirectory, "SeedContent");

    public static Task<TestServer> Start(Func<ServerOptions, ServerOptions>? tweak = null, params string[] extraArgs) =>
        Start(onPostgres: false, tweak, extraArgs);

    /// <summary>A server over a fresh store: a SQLite file, or a new database of the run's PostgreSQL cluster.</summary>
    public static async Task<TestServer> Start(bool onPostgres, Func<ServerOptions, ServerOptions>? tweak = null, params string[] extraArgs)
    {
        if (!onPostgres) return await Open(tweak, extraArgs);
        string db = NewDatabase();
        try
        {
            var server = await Open(tweak, ["--store", db, .. extraArgs]);
            server.ownDatabase = db;
            return server;
        }
        catch
        {
            DropDatabase(db);
            throw;
        }
    }

    private static async Task<TestServer> Open(Func<ServerOptions, ServerOptions>? tweak, string[] extraArgs)
    {
        string root = Path.Combine(Path.GetTempPath(), "zumbix-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var log = new ConcurrentQueue<string>();
        string[] args = ["--urls", "http://127.0.0.1:0", "--data-dir", root, "--seed-dir", SeedContent, "--password-iterations", "100000", .. extraArgs];
        var app = ServerApp.Build(args, o =>
        {
            o = o with
            {
                SyncEveryCommit = false,
                ClockMs = () => Harness.StartMs,
                RateLimits = new RateLimitSettings { AuthPerAddress = 100_000, WritesPerAddress = 100_000, WritesPerPlayer = 100_000 },
                // the clock stands still here, so the account server's throttles would never let go
                Auth = new AuthSettings { SignInPerAccount = null, SignInPerClient = null, SignUpPerClient = null },
            };
            return tweak is null ? o : tweak(o);
        }, logging =>
        {
            logging.ClearProviders();
            logging.SetMinimumLevel(LogLevel.Debug);
            logging.AddProvider(new CaptureLog(log));
        });
        await app.StartAsync().WaitAsync(TimeSpan.FromSeconds(30));
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var server = new TestServer(app, root, new Uri(address), log);
        try { await server.Cloud.Opened.WaitAsync(TimeSpan.FromSeconds(30)); }
        catch (Exception) when (server.Cloud.Failure is not null) { /* tests of a store that does not open look at /health */ }
        return server;
    }

    public static string Db(string treePath) => "/v1/db/" + string.Join('/', treePath.Split('/', StringSplitOptions.RemoveEmptyEntries).Select(Uri.EscapeDataString));

    public static string Events(string treePath) => "/v1/events/" + string.Join('/', treePath.Split('/', StringSplitOptions.RemoveEmptyEntries).Select(Uri.EscapeDataString));

    public async Task<Reply> Send(HttpMethod method, string path, string? json = null, string? token = null,
        string contentType = "application/json", params (string Name, string Value)[] headers)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token is not null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
        if (json is not null)
        {
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(json));
            request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        using var response = await Http.SendAsync(request);
        return new Reply(response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers, response.Content.Headers);
    }

    public Task<Reply> Post(string path, string? json = null, string? token = null) => Send(HttpMethod.Post, path, json ?? "{}", token);

    public Task<Reply> Get(string path, string? token = null) => Send(HttpMethod.Get, path, token: token);

    public Task<Reply> Put(string treePath, string json, string? token, params (string Name, string Value)[] headers) =>
        Send(HttpMethod.Put, Db(treePath), json, token, "application/json", headers);

    /// <summary>A new anonymous player: its token and user id.</summary>
    public async Task<(string Token, string Uid)> Anonymous()
    {
        var r = await Post("/v1/auth/anonymous");
        Assert.True(r.Code == 200, r.ToString());
        return (r.Json.GetProperty("token").GetString()!, r.Json.GetProperty("account").GetProperty("userId").GetString()!);
    }

    /// <summary>The stored JSON at a path, read past the rules.</summary>
    public string Stored(string treePath) => Zumbix.Cloud.Tree.TreeJson.Write(Servers.Database.Read(Zumbix.Cloud.Rules.Principal.Backend, treePath));

    public void Put(string treePath, string json) =>
        Servers.Database.Write(Zumbix.Cloud.Rules.Principal.Backend, treePath, Zumbix.Cloud.Tree.TreeJson.Parse(json));

    /// <summary>Sends what should mail a code, and gives the single-use code of the one new e-mail.</summary>
    public async Task<string> MailedCode(Func<Task<Reply>> send)
    {
        string[] Files() => Directory.Exists(Outbox) ? Directory.GetFiles(Outbox, "*.eml") : [];
        var before = Files().ToHashSet(StringComparer.Ordinal);
        var reply = await send();
        Assert.True(reply.Code == 200, reply.ToString());
        string mail = Assert.Single(Files(), f => !before.Contains(f));
        var m = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(mail), @"code=(?:3D)?([A-Za-z0-9]{24})");
        Assert.True(m.Success, "no code in " + mail);
        return m.Groups[1].Value;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        try { await app.StopAsync().WaitAsync(TimeSpan.FromSeconds(30)); }
        finally
        {
            await app.DisposeAsync();
            if (ownDatabase is not null) DropDatabase(ownDatabase);
            try { Directory.Delete(Root, true); }
            catch (IOException) { }
        }
    }

    private sealed class CaptureLog(ConcurrentQueue<string> into) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // the structured values too, since a provider writing JSON would print them
            var values = state is IEnumerable<KeyValuePair<string, object?>> pairs ? string.Join(" ", pairs.Select(p => $"{p.Key}={p.Value}")) : "";
            into.Enqueue(formatter(state, exception) + " | " + values + (exception is null ? "" : " | " + exception));
        }

        public void Dispose() { }
    }
}

/// <summary>One server for a test class; every test makes its own players on it.</summary>
public class ServerFixture : IAsyncLifetime
{
    public TestServer Server { get; private set; } = null!;

    protected virtual bool OnPostgres => false;

    protected virtual string[] Args => [];

    public async Task InitializeAsync() => Server = await TestServer.Start(OnPostgres, null, Args);

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>The same server over a PostgreSQL database.</summary>
public sealed class PostgresServerFixture : ServerFixture
{
    protected override bool OnPostgres => true;
}

/// <summary>Scores are taken as sent: the store's own rule rows predate the replay and check the rules alone.</summary>
public class UnverifiedServerFixture : ServerFixture
{
    protected override string[] Args => ["--verify-scores", "false"];
}

public sealed class UnverifiedPostgresServerFixture : UnverifiedServerFixture
{
    protected override bool OnPostgres => true;
}
