using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Zumbix.Engine;

/// <summary>
/// The game's debug log: <c>Log.Info("...")</c> from anywhere, backed by Microsoft.Extensions.Logging.
/// A line goes to the logger factory of the calling thread's host (<see cref="EngineHost.loggerFactory"/>),
/// so several hosts in one process each see their own lines; threads without a host use
/// <see cref="defaultFactory"/>, and a host without a factory logs nothing (its lines must not land
/// in another game's log). Thread-safe: cloud completions log from workers.
/// </summary>
public static class Log
{
    /// <summary>The category of lines written through the static calls.</summary>
    public const string DefaultCategory = "Zumbix";

    private static readonly ConditionalWeakTable<ILoggerFactory, ConcurrentDictionary<string, ILogger>> loggers = new();
    private static readonly ILogger game = For(DefaultCategory);

    /// <summary>Where lines go that no host takes: worker threads, tools, code that runs before a host exists.</summary>
    public static ILoggerFactory defaultFactory { get; set; } = NullLoggerFactory.Instance;

    /// <summary>The factory a line written on this thread goes to now.</summary>
    public static ILoggerFactory CurrentFactory => EngineHost.Current is { } host ? host.loggerFactory ?? NullLoggerFactory.Instance : defaultFactory;

    /// <summary>
    /// A logger of its own category for a subsystem; like the static calls it routes each line to
    /// the calling thread's host, so it may be kept in a static field.
    /// </summary>
    public static ILogger For(string category) => new Routed(category);

    public static void Debug(string message) => game.Write(LogLevel.Debug, message);
    public static void Info(string message) => game.Write(LogLevel.Information, message);
    public static void Warning(string message) => game.Write(LogLevel.Warning, message);
    public static void Error(string message) => game.Write(LogLevel.Error, message);

    /// <summary>
    /// Writes a finished text as it is: unlike LogInformation(text), braces in it are not read as
    /// a message template.
    /// </summary>
    public static void Write(this ILogger logger, LogLevel level, string message, Exception? exception = null)
    {
        try { logger.Log(level, default, message, exception, static (m, _) => m); }
        catch (Exception) { /* a broken provider must not break the caller */ }
    }

    private static ILogger LoggerOf(ILoggerFactory factory, string category)
    {
        var byCategory = loggers.GetValue(factory, static _ => new ConcurrentDictionary<string, ILogger>(StringComparer.Ordinal));
        if (byCategory.TryGetValue(category, out var logger)) return logger;
        return byCategory.GetOrAdd(category, factory.CreateLogger(category));
    }

    private sealed class Routed(string category) : ILogger
    {
        private ILogger? Target()
        {
            try { return LoggerOf(CurrentFactory, category); }
            catch (ObjectDisposedException) { return null; } // the factory already shut down
        }

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => Target()?.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => Target()?.IsEnabled(logLevel) ?? false;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => Target()?.Log(logLevel, eventId, state, exception, formatter);
    }
}
