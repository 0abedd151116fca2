namespace Zumbix.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The game's debug log. Lines go to every registered sink (console, log file, test capture).
/// Thread-safe: cloud completions may log from worker threads.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static Action<LogLevel, string>[] sinks = Array.Empty<Action<LogLevel, string>>();

    /// <summary>Adds a sink; returns a handle that removes it when disposed.</summary>
    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        lock (gate) sinks = sinks.Append(sink).ToArray();
        return new Removal(sink);
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, string message)
    {
        var current = sinks;
        foreach (var sink in current)
        {
            try { sink(level, message); }
            catch { /* a broken sink must not break the caller */ }
        }
    }

    private sealed class Removal(Action<LogLevel, string> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (gate) sinks = sinks.Where(s => s != sink).ToArray();
        }
    }
}
