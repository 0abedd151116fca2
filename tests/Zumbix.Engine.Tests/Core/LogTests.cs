/*
 * Checks that a log line reaches the logger factory of the host on the calling thread, and the
 * default factory where that thread has no host. Captures made with hostless: false are attached
 * to a host and see that host's lines, while the plain capture takes the lines written without
 * one. The other tests check that level and text arrive unchanged, that the factory's minimum
 * level applies, and that a failing provider does not reach the caller.
 */
using Zumbix.Engine;
using Zumbix.Engine.Tests.Support;

namespace Zumbix.Engine.Tests.Core;

public sealed class LogTests
{
    // kept in a static field as a subsystem would: it must still route each line by the calling thread
    private static readonly ILogger audio = Log.For("Zumbix.Audio");

    [Fact]
    public void Two_hosts_on_two_threads_each_capture_only_their_own_lines()
    {
        using var a = new LogCapture(hostless: false);
        using var b = new LogCapture(hostless: false);
        using var elsewhere = new LogCapture();
        // Two participants, one for each host thread: neither steps a frame until both have
        // arrived, so their lines are written side by side.
        using var lockstep = new Barrier(2);
        const int frames = 20;

        // Runs wholly on its own thread. The host is created there, before the object, because an
        // object needs a host on the current thread, and it is disposed when the method ends. The
        // captures belong to the test and outlive it, so they can be read after the join.
        void Run(string name, LogCapture capture)
        {
            using var h = capture.Attach(new HeadlessHost());
            var o = new GameObject(name).AddComponent<Hooks>();
            var frame = 0;
            o.onUpdate = () =>
            {
                // This line raises the counter and the next one reuses it, so both lines of a
                // frame carry the same number, from 1 to 20.
                Log.Info($"{name} frame {++frame}");
                audio.Write(LogLevel.Warning, $"{name} sound {frame}");
            };
            for (var i = 0; i < frames; i++)
            {
                // both frame threads log in the same instants
                Assert.True(lockstep.SignalAndWait(TimeSpan.FromSeconds(10)), "the other host's thread stopped");
                h.Step();
            }
        }

        var errors = new List<Exception>();
        var threads = new[] { ("A", a), ("B", b) }.Select(t => new Thread(() =>
        {
            // An exception left uncaught on a plain thread would end the test process, so it is
            // kept for the assertion below, under a lock because both threads may add. Leaving the
            // barrier lets the other thread go on alone instead of waiting until it times out.
            try { Run(t.Item1, t.Item2); }
            catch (Exception e) { lock (errors) errors.Add(e); lockstep.RemoveParticipant(); }
        })).ToList();
        threads.ForEach(t => t.Start());
        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(30))));
        Assert.Empty(errors);

        // both hosts are gone: a worker's line has no host and goes to the default factory
        var worker = new Thread(() => Log.Warning("worker line"));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));

        // Comparing whole sequences shows that no line was lost, doubled, reordered or sent to the
        // other host, for the static calls and for the logger held in the static field alike.
        foreach (var (name, capture) in new[] { ("A", a), ("B", b) })
        {
            Assert.Equal(Enumerable.Range(1, frames).Select(i => $"{name} frame {i}"),
                capture.Entries.Where(e => e.category == Log.DefaultCategory).Select(e => e.text));
            Assert.Equal(Enumerable.Range(1, frames).Select(i => $"{name} sound {i}"),
                capture.Entries.Where(e => e.category == "Zumbix.Audio").Select(e => e.text));
            Assert.DoesNotContain(capture.Lines, l => l.Contains("worker"));
        }
        Assert.Contains(elsewhere.Entries, e => e is { level: LogLevel.Warning, text: "worker line" });
        Assert.DoesNotContain(elsewhere.Lines, l => l.StartsWith("A ", StringComparison.Ordinal) || l.StartsWith("B ", StringComparison.Ordinal));
    }

    public static TheoryData<Action<string>, LogLevel> Calls => new()
    {
        { Log.Debug, LogLevel.Debug },
        { Log.Info, LogLevel.Information },
        { Log.Warning, LogLevel.Warning },
        { Log.Error, LogLevel.Error },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_static_call_keeps_its_level_and_its_text_as_written(Action<string> call, LogLevel level)
    {
        using var capture = new LogCapture(hostless: false);
        using var h = capture.Attach(new HeadlessHost());
        // braces are text, not a message template
        call("saved {best} to prefs.json {");
        // Comparing the whole list also proves that one call makes exactly one entry.
        Assert.Equal(new[] { (level, Log.DefaultCategory, "saved {best} to prefs.json {") }, capture.Entries);
    }

    [Fact]
    public void The_host_factory_filters_by_level_and_a_broken_provider_breaks_no_caller()
    {
        var seen = new List<string>();
        // The throwing provider is added first, so the lines in seen show that the next provider
        // is still served. The library's factory gathers provider failures and throws them once
        // all have been called, so Log itself has to hold that exception back for the calls below
        // to return.
        using var factory = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Warning)
            .AddProvider(new Throwing()).AddProvider(new Listing(seen)));
        using var h = new HeadlessHost();
        h.host.loggerFactory = factory;
        Log.Debug("quiet");
        Log.Info("quiet too");
        Log.Warning("loud");
        Log.Error("louder");
        Assert.Equal(new[] { "loud", "louder" }, seen);
    }

    /// <summary>
    /// Serves as both the provider and its only logger, and fails on every line that passes the
    /// factory's filter.
    /// </summary>
    private sealed class Throwing : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => throw new IOException("disk full");
        public void Dispose() { }
    }

    /// <summary>
    /// Stores only the formatted text, in the list the test passed in, so the order of the lines is
    /// checked but not their level.
    /// </summary>
    private sealed class Listing(List<string> into) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => into.Add(formatter(state, exception));
        public void Dispose() { }
    }
}
