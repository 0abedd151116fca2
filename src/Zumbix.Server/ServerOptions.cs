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

    /// <summary>
    /// The SQLite file holding the tree, the accounts and the back end's records; on PostgreSQL the
    /// place the outbox and the default key file are found beside.
    /// </summary>
    public required string StoreFile { get; init; }

    /// <summary>A PostgreSQL connection string: the store is that database instead of <see cref="StoreFile"/>.</summary>
    public string? StoreConnectionString { get; init; }

    /// <summary>The session signing key; every server on one database reads the same one.</summary>
    public required string KeyFile { get; init; }

    /// <summary>The store as the log names it: a file path, or a database and its host, never a password.</summary>
    public string StoreName => StoreConnectionString is { } c ? DatabaseName(c) : StoreFile;

    public IReadOnlyList<string> OperatorEmails { get; init; } = [];

    /// <summary>A ranked score must come with a game that replays to it: players other than this one could be fooled.</summary>
    public bool VerifyScores { get; init; } = true;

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
        var (storeFile, connection) = Store(c["store"], dataDir);
        return new ServerOptions
        {
            DataDir = dataDir,
            StoreFile = storeFile,
            StoreConnectionString = connection,
            KeyFile = c["key-file"] is { Length: > 0 } key ? Path.GetFullPath(Path.Combine(dataDir, key)) : storeFile + ".key",
            OperatorEmails = (c["operator-email"] ?? "").Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            VerifyScores = Bool(c, "verify-scores", true),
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
    /// A file path selects the SQLite store (relative to the data folder); a connection string
    /// ("Host=...;Database=...") selects PostgreSQL, with the data folder still holding the outbox and key.
    /// </summary>
    public static (string File, string? Connection) Store(string? store, string dataDir)
    {
        if (string.IsNullOrWhiteSpace(store)) return (Path.Combine(dataDir, StoreFileName), null);
        store = store.Trim();
        if (store.Contains("://", StringComparison.Ordinal))
            throw new ServerConfigException("Give --store a PostgreSQL connection string (\"Host=db.example;Database=zumbix;Username=zumbix\") rather than an address, or a file path for SQLite.");
        if (!store.Contains('=', StringComparison.Ordinal)) return (Path.GetFullPath(Path.Combine(dataDir, store)), null);
        try
        {
            var b = new Npgsql.NpgsqlConnectionStringBuilder(store);
            if (string.IsNullOrEmpty(b.Host) || string.IsNullOrEmpty(b.Database))
                throw new ServerConfigException("The PostgreSQL connection string of --store needs Host and Database.");
        }
        catch (ArgumentException e)
        {
            throw new ServerConfigException("--store is not a PostgreSQL connection string: " + e.Message);
        }
        return (Path.Combine(dataDir, StoreFileName), store);
    }

    private static string DatabaseName(string connection)
    {
        var b = new Npgsql.NpgsqlConnectionStringBuilder(connection);
        return $"PostgreSQL database {b.Database} on {b.Host}";
    }

    private static bool Bool(IConfiguration c, string key, bool fallback)
    {
        string? text = c[key];
        if (string.IsNullOrEmpty(text)) return fallback;
        return bool.TryParse(text, out bool v) ? v : throw new ServerConfigException($"--{key} is true or false, not \"{text}\".");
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
