using Zumbix.Cloud;
using Zumbix.Cloud.Server;

namespace Zumbix.Server;

/// <summary>
/// Opens the store behind the listening socket, so /health can answer 503 while a large file is
/// checked; every call meanwhile is answered 503 as well.
/// </summary>
public sealed partial class CloudHost(ServerOptions options, ILoggerFactory loggers) : IHostedService, IDisposable
{
    private readonly ILogger log = loggers.CreateLogger("Zumbix.Server");
    private readonly TaskCompletionSource<CloudServers> opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile CloudServers? servers;
    private volatile string? failure;

    /// <summary>Completes when the store is open; faults when it could not be.</summary>
    public Task<CloudServers> Opened => opened.Task;

    public bool IsOpen => servers is not null;

    /// <summary>Database writes take turns here, waiting without holding a thread (the store has one writer).</summary>
    public SemaphoreSlim WriteGate { get; } = new(1, 1);

    /// <summary>Why the store could not be opened; null while it opens or once it is open.</summary>
    public string? Failure => failure;

    /// <summary>The servers, or a StorageFailure saying why there are none yet.</summary>
    public CloudServers Servers => servers ?? throw new CloudException(CloudErrorCode.StorageFailure,
        failure ?? "The store is still opening; try again in a moment.");

    public Task StartAsync(CancellationToken cancellationToken)
    {
        _ = Task.Run(Open, CancellationToken.None);
        return Task.CompletedTask;
    }

    private void Open()
    {
        try
        {
            Directory.CreateDirectory(options.DataDir);
            var s = CloudServers.Open(options.StoreFile, new EmbeddedCloudOptions
            {
                StoreConnectionString = options.StoreConnectionString,
                LoggerFactory = loggers,
                SeedFolder = options.SeedFolder,
                OperatorEmails = options.OperatorEmails,
                Backend = new Zumbix.Cloud.Backend.BackendSettings { VerifyScores = options.VerifyScores },
                Auth = options.Auth with { PasswordIterations = options.PasswordIterations },
                SyncEveryCommit = options.SyncEveryCommit,
                Smtp = options.Smtp,
                ClockMs = options.ClockMs,
            }, options.KeyFile);
            servers = s;
            LogOpened(log, options.StoreName, s.SeededNodes);
            opened.TrySetResult(s);
        }
        catch (Exception e)
        {
            failure = "The store could not be opened: " + e.Message;
            LogOpenFailed(log, options.StoreName, e.Message);
            opened.TrySetException(e);
        }
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public void Dispose()
    {
        // an open still running finishes first, so its file is closed too
        try { opened.Task.Wait(TimeSpan.FromSeconds(60)); }
        catch (AggregateException) { }
        servers?.Dispose();
        WriteGate.Dispose();
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "store {StoreFile} open ({Seeded} nodes seeded)")]
    private static partial void LogOpened(ILogger log, string storeFile, int seeded);

    [LoggerMessage(Level = LogLevel.Critical, Message = "store {StoreFile} could not be opened: {Reason}")]
    private static partial void LogOpenFailed(ILogger log, string storeFile, string reason);
}
