using System.Globalization;

namespace Zumbix.Server;

/// <summary>A start-up setting that cannot work; the server does not start.</summary>
public sealed class ServerConfigException(string message) : Exception(message);

public sealed record RateLimitSettings
{
    /// <summary>Sign-ins, account creations and e-mail requests per remote address and window.</summary>
    public int AuthPerAddress { get; init; } = 30;

    public int WritesPerPlayer { get; init; } = 600;

    /// <summary>Many players behind one address (a school, a carrier's NAT) share this.</summary>
    public int WritesPerAddress { get; init; } = 6000;

    public TimeSpan Window { get; init; } = TimeSpan.FromMinutes(1);
}

/// <summary>Everything the server is started with; read from the command line and configuration.</summary>
public sealed record ServerOptions
{
    public const string DefaultUrl = "http://127.0.0.1:5080";
    public const string DefaultHttpsUrl = "https://127.0.0.1:5443";
    public const string StoreFileName = "zumbix.cloud";
    public const long DbBodyLimit = 1024 * 1024 + 16 * 1024;
    public const long SmallBodyLimit = 16 * 1024;

    public required string DataDir { get; init; }

    /// <summary>The SQLite file holding the tree, the accounts and the back end's records.</summary>
    public required string StoreFile { get; init; }

    public IReadOnlyList<string> OperatorEmails { get; init; } = [];

    /// <summary>Data files for an empty store; the shipped Seed folder when null.</summary>
    public string? SeedFolder { get; init; }

    public int PasswordIterations { get; init; } = 600_000;

    /// <summary>The account server's own throttles and lifetimes; <see cref="PasswordIterations"/> wins over theirs.</summary>
    public Zumbix.Cloud.Server.AuthSettings Auth { get; init; } = new();

    public TimeSpan PingInterval { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>How often an open event stream checks that its session still stands.</summary>
    public TimeSpan SessionCheckInterval { get; init; } = TimeSpan.FromSeconds(5);

    public RateLimitSettings RateLimits { get; init; } = new();

    public TimeSpan RequestHeadersTimeout { get; init; } = TimeSpan.FromSeconds(10);

    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>A request body slower than this many bytes a second, after the grace period, is cut off.</summary>
    public double MinBodyBytesPerSecond { get; init; } = 240;

    public TimeSpan MinBodyRateGrace { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Off for tests and benchmarks: a power cut may then take the last commits back.</summary>
    public bool SyncEveryCommit { get; init; } = true;

    /// <summary>The operator's mail server; e-mails land as .eml files in "outbox" beside the store without one.</summary>
    public Zumbix.Cloud.Server.SmtpSettings? Smtp { get; init; }

    /// <summary>The store's clock in ms since 1970 UTC; the system clock when null (tests set their own).</summary>
    public Func<long>? ClockMs { get; init; }

    public static string DefaultDataDir =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "zumbix-server");

    /// <summary>Reads the options from configuration keys ("data-dir", "store", "operator-email", ...).</summary>
    public static ServerOptions From(IConfiguration c)
    {
        string dataDir = Path.GetFullPath(c["data-dir"] is { Length: > 0 } d ? d : DefaultDataDir);
        var limits = new RateLimitSettings();
        return new ServerOptions
        {
            DataDir = dataDir,
            StoreFile = StorePath(c["store"], dataDir),
            OperatorEmails = (c["operator-email"] ?? "").Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            SeedFolder = c["seed-dir"] is { Length: > 0 } s ? Path.GetFullPath(s) : null,
            PasswordIterations = Int(c, "password-iterations", 600_000),
            RateLimits = new RateLimitSettings
            {
                AuthPerAddress = Int(c, "RateLimits:AuthPerAddress", limits.AuthPerAddress),
                WritesPerPlayer = Int(c, "RateLimits:WritesPerPlayer", limits.WritesPerPlayer),
                WritesPerAddress = Int(c, "RateLimits:WritesPerAddress", limits.WritesPerAddress),
            },
            Smtp = c["Smtp:Host"] is { Length: > 0 } host
                ? new Zumbix.Cloud.Server.SmtpSettings
                {
                    Host = host,
                    Port = Int(c, "Smtp:Port", 587),
                    UserName = c["Smtp:UserName"],
                    Password = c["Smtp:Password"],
                }
                : null,
        };
    }

    /// <summary>
    /// A file path selects the SQLite store (relative to the data folder); a connection string or URL
    /// would select a database server, which this build has no store for.
    /// </summary>
    public static string StorePath(string? store, string dataDir)
    {
        if (string.IsNullOrWhiteSpace(store)) return Path.Combine(dataDir, StoreFileName);
        store = store.Trim();
        if (store.Contains('=', StringComparison.Ordinal) || store.Contains("://", StringComparison.Ordinal))
            throw new ServerConfigException("PostgreSQL store not available in this build: give --store a file path (or leave it out for the SQLite file in the data folder).");
        return Path.GetFullPath(Path.Combine(dataDir, store));
    }

    private static int Int(IConfiguration c, string key, int fallback)
    {
        string? text = c[key];
        if (string.IsNullOrEmpty(text)) return fallback;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < 1)
            throw new ServerConfigException($"--{key} needs a positive whole number, not \"{text}\".");
        return v;
    }
}
