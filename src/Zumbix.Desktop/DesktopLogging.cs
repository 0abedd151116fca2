using System.Text;
using Microsoft.Extensions.Logging;
using Zumbix.Engine;

namespace Zumbix.Desktop;

/// <summary>The desktop's logging: zumbix.log in the data folder and the console, from the level set on.</summary>
public sealed class DesktopLogging : IDisposable
{
    public DesktopLogging(string logPath, LogLevel level, bool console = true)
    {
        file = new FileLoggerProvider(logPath);
        factory = LoggerFactory.Create(b =>
        {
            b.SetMinimumLevel(level).AddProvider(file);
            if (console)
                b.AddSimpleConsole(o =>
                {
                    o.SingleLine = true;
                    o.TimestampFormat = "HH:mm:ss.fff ";
                    o.UseUtcTimestamp = true;
                });
        });
    }

    public ILoggerFactory factory { get; }
    public FileLoggerProvider file { get; }

    /// <summary>The console first (its queue drains), then the file: every line logged before this is written.</summary>
    public void Dispose()
    {
        factory.Dispose();
        // the factory leaves providers it was handed to their owner
        file.Dispose();
    }
}

/// <summary>
/// The desktop's logging made on a worker: putting the logger factory together takes tens of
/// milliseconds, which the opening of the window covers. The first line is written as soon as it is
/// made; a line logged before that waits for it, so none is lost and the order holds.
/// </summary>
public sealed class StartingLogging : IDisposable
{
    private readonly Task<DesktopLogging> making;

    /// <param name="firstLine">Made on the worker too: the first formatting of numbers sets up the culture's data.</param>
    public StartingLogging(string logPath, LogLevel level, Func<string> firstLine)
    {
        making = Task.Run(() =>
        {
            var logging = new DesktopLogging(logPath, level);
            logging.factory.CreateLogger(Log.DefaultCategory).Write(LogLevel.Information, firstLine());
            return logging;
        });
        factory = new Waiting(making);
    }

    /// <summary>Hands out the loggers of the factory once it is made.</summary>
    public ILoggerFactory factory { get; }

    /// <summary>The logging, waited for; what went wrong in making it is thrown here.</summary>
    public DesktopLogging Logging => making.GetAwaiter().GetResult();

    public void Dispose()
    {
        // one that could not be made has nothing to close (Logging threw what went wrong)
        try { making.Wait(); }
        catch (AggregateException) { return; }
        making.Result.Dispose();
    }

    private sealed class Waiting(Task<DesktopLogging> making) : ILoggerFactory
    {
        public ILogger CreateLogger(string categoryName) => making.GetAwaiter().GetResult().factory.CreateLogger(categoryName);
        public void AddProvider(ILoggerProvider provider) => making.GetAwaiter().GetResult().factory.AddProvider(provider);
        public void Dispose() { }
    }
}

/// <summary>
/// Writes log lines to a file. Lines are queued and written by a worker, so the logging thread never
/// waits on the disk; only the worker touches the file. Dispose writes every line taken (those that
/// come while it drains too), then closes the file; lines after that are counted, never written.
/// </summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    private readonly object gate = new();
    private readonly Thread worker;
    private readonly string path;
    private List<string> pending = new(), writing = new();
    private bool closing, closed;
    private long linesAfterClose;
    private StreamWriter? writer;

    public FileLoggerProvider(string path)
    {
        this.path = path;
        // the log of the last run: a new run starts it afresh
        writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
        worker = new Thread(Run) { IsBackground = true, Name = "log-writer" };
        worker.Start();
    }

    /// <summary>Lines that came after the file was closed.</summary>
    public long LinesAfterClose { get { lock (gate) return linesAfterClose; } }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    /// <summary>One line as the file holds it: UTC time, level, the category unless it is the game's own, the text.</summary>
    public static string Format(DateTime utc, LogLevel level, string category, string message)
    {
        var name = level switch
        {
            LogLevel.Information => "Info",
            LogLevel.Trace => "Trace",
            LogLevel.Debug => "Debug",
            LogLevel.Warning => "Warning",
            LogLevel.Error => "Error",
            _ => "Critical",
        };
        return category == Log.DefaultCategory
            ? $"{utc:HH:mm:ss.fff} {name,-7} {message}"
            : $"{utc:HH:mm:ss.fff} {name,-7} {category}: {message}";
    }

    internal void Add(string line)
    {
        lock (gate)
        {
            if (closed) { linesAfterClose++; return; }
            pending.Add(line);
            if (pending.Count == 1) Monitor.Pulse(gate);
        }
    }

    private void Run()
    {
        while (true)
        {
            lock (gate)
            {
                while (pending.Count == 0 && !closing) Monitor.Wait(gate);
                if (pending.Count == 0)
                {
                    // under the lock: no line gets in between the last write and the close
                    closed = true;
                    break;
                }
                (pending, writing) = (writing, pending);
            }
            try
            {
                foreach (var line in writing) writer?.WriteLine(line);
                writer?.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // nowhere left to log it but the error stream; the console keeps the lines
                Console.Error.WriteLine($"zumbix: the log file {path} could not be written: {e.Message}");
                try { writer?.Dispose(); } catch (IOException) { }
                writer = null;
            }
            writing.Clear();
        }
        try { writer?.Dispose(); } catch (IOException) { }
        writer = null;
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (closing) return;
            closing = true;
            Monitor.PulseAll(gate);
        }
        if (!worker.Join(TimeSpan.FromSeconds(10)))
            Console.Error.WriteLine($"zumbix: the log file {path} was still being written after 10 s; its last lines may be missing");
    }

    private sealed class FileLogger(FileLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = formatter(state, exception);
            if (exception != null) text += Environment.NewLine + exception;
            owner.Add(Format(DateTime.UtcNow, logLevel, category, text));
        }
    }
}
