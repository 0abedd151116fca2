using Microsoft.Extensions.Logging;

namespace Zumbix.Cloud.Bench;

internal static class Quiet
{
    /// <summary>Benchmarks show warnings and errors only.</summary>
    public static EmbeddedCloudOptions Options(bool syncEveryCommit = true) => new()
    {
        LoggerFactory = StderrLog.Instance,
        CheckFileOnOpen = false,
        SyncEveryCommit = syncEveryCommit,
        Auth = new Server.AuthSettings { PasswordIterations = 100_000 },
        // metered as in play, but no benchmark load is refused
        Quota = new Server.QuotaSettings { MaxStoredBytes = long.MaxValue, MaxWritesPerMinute = int.MaxValue, MaxBytesPerMinute = long.MaxValue },
    };
}

/// <summary>Warnings and errors straight to the error stream, written before the call returns (a killed writer loses none).</summary>
internal sealed class StderrLog : ILoggerFactory, ILogger
{
    public static StderrLog Instance { get; } = new();
    public ILogger CreateLogger(string categoryName) => this;
    public void AddProvider(ILoggerProvider provider) { }
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && logLevel != LogLevel.None;
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (IsEnabled(logLevel)) Console.Error.WriteLine(formatter(state, exception));
    }
    public void Dispose() { }
}
