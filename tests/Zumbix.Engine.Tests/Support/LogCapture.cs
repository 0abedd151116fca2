#nullable enable
using System.Collections.Concurrent;
using Zumbix.Engine;

namespace Zumbix.Engine.Tests.Support;

/// <summary>
/// Collects log lines while alive: every line of the hosts it is attached to, and the lines logged
/// on threads without a host (or on hosts without a factory). Those last ones reach every live
/// capture that asks for them, so a fixture with a host of its own leaves them out.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private static readonly ConcurrentDictionary<LogCapture, byte> live = new();
    private readonly ConcurrentQueue<(LogLevel level, string category, string text)> entries = new();
    private readonly Action<LogLevel, string>? onLine;

    static LogCapture()
    {
        Log.defaultFactory = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Trace).AddProvider(new Provider(null)));
    }

    /// <param name="hostless">Also take the lines of threads without a host (every live capture that asks gets them).</param>
    /// <param name="onLine">Called with each line as it comes (on the thread that logs it).</param>
    public LogCapture(bool hostless = true, Action<LogLevel, string>? onLine = null)
    {
        this.onLine = onLine;
        factory = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Trace).AddProvider(new Provider(this)));
        if (hostless) live.TryAdd(this, 0);
    }

    /// <summary>This capture's own factory, for <see cref="EngineHost.loggerFactory"/>.</summary>
    public ILoggerFactory factory { get; }

    /// <summary>Sends the host's lines here, and only here; returns the host.</summary>
    public HeadlessHost Attach(HeadlessHost h)
    {
        h.host.loggerFactory = factory;
        return h;
    }

    public IReadOnlyList<(LogLevel level, string category, string text)> Entries => entries.ToArray();

    public IReadOnlyList<(LogLevel level, string text)> LevelLines => entries.Select(e => (e.level, e.text)).ToArray();

    public IReadOnlyList<string> Lines => entries.Select(e => e.text).ToArray();

    public bool Any(Func<string, bool> match) => entries.Any(e => match(e.text));

    public bool Logged(LogLevel level, string part) => entries.Any(e => e.level == level && e.text.Contains(part));

    public void Dispose()
    {
        live.TryRemove(this, out _);
        factory.Dispose();
    }

    private void Add(LogLevel level, string category, string text)
    {
        entries.Enqueue((level, category, text));
        onLine?.Invoke(level, text);
    }

    /// <summary>One capture's lines, or (without one) the lines of every live capture.</summary>
    private sealed class Provider(LogCapture? owner) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Logger(owner, categoryName);
        public void Dispose() { }
    }

    private sealed class Logger(LogCapture? owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var text = formatter(state, exception);
            if (owner != null) owner.Add(logLevel, category, text);
            else foreach (var c in live.Keys) c.Add(logLevel, category, text);
        }
    }
}
