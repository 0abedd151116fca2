/*
 * Covers log level parsing, the file logger, logging that starts on a worker, and a fixed step
 * clock. Each test that writes logs to one path in its own temporary directory and reads the file
 * back only after the logger is disposed. The two threaded tests share a provider among four
 * threads and differ in when Dispose comes: after the threads end, or while they still write. The
 * clock test is separate and uses only a headless host.
 */
using Microsoft.Extensions.Logging;
using Zumbix.Engine;

namespace Zumbix.Desktop.Tests;

/// <summary>The desktop's log file and its level setting.</summary>
public sealed class LoggingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every theory row gets its own
    /// directory and no log carries over to the next.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zumbix-log-" + Guid.NewGuid().ToString("N")[..8]);

    public LoggingTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Only an IOException is swallowed, so a file still held open can't fail a test that has
        // already passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private string LogPath => Path.Combine(dir, "zumbix.log");

    [Theory]
    [InlineData(new string[0], LogLevel.Information)]
    [InlineData(new[] { "--log-level", "Debug" }, LogLevel.Debug)]
    [InlineData(new[] { "--log-level", "warning" }, LogLevel.Warning)]
    [InlineData(new[] { "--log-level", "Info" }, LogLevel.Information)]
    [InlineData(new[] { "--log-level", "None" }, LogLevel.None)]
    public void The_level_comes_from_the_command_line_and_defaults_to_information(string[] args, LogLevel expected)
    {
        Assert.Equal(expected, DesktopSettings.Load(args).logLevel);
    }

    [Theory]
    [InlineData("loud")]
    [InlineData("4")]
    public void A_level_that_is_no_name_is_refused(string value)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopSettings.Load(["--log-level", value]));
        Assert.Contains("LogLevel must be one of", e.Message);
    }

    [Theory]
    [InlineData(LogLevel.Debug, "Debug|Info|Warning|Error")]
    [InlineData(LogLevel.Information, "Info|Warning|Error")]
    [InlineData(LogLevel.Error, "Error")]
    [InlineData(LogLevel.None, "")]
    public void The_file_holds_the_lines_from_the_set_level_on(LogLevel setting, string expected)
    {
        // Usings are disposed in reverse order, the host first and then the logging, so the log
        // file is closed before it is read below.
        using (var logging = new DesktopLogging(LogPath, setting, console: false))
        using (var h = new HeadlessHost())
        {
            h.host.loggerFactory = logging.factory;
            Log.Debug("d {x}");
            Log.Info("i");
            Log.Warning("w");
            Log.Error("e");
        }
        // The level is the second field of a line, after the time. Short levels are padded with
        // spaces, so empty entries are removed. For None the file must still exist but hold no
        // lines, which joins to the empty string.
        var levels = File.ReadAllLines(LogPath).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        Assert.Equal(expected, string.Join("|", levels));
    }

    [Fact]
    public void A_line_keeps_the_old_layout_and_names_a_category_other_than_the_game()
    {
        var t = new DateTime(2025, 3, 4, 5, 6, 7, 89, DateTimeKind.Utc);
        // The level is padded to seven characters, the length of "Warning", and a space follows,
        // which is why "Info" has four spaces after it. The default category is left out, while
        // another goes before the message with a colon.
        Assert.Equal("05:06:07.089 Info    scene Classic shown", FileLoggerProvider.Format(t, LogLevel.Information, Log.DefaultCategory, "scene Classic shown"));
        Assert.Equal("05:06:07.089 Warning Zumbix.Cloud: [cloud] refused", FileLoggerProvider.Format(t, LogLevel.Warning, "Zumbix.Cloud", "[cloud] refused"));
    }

    [Fact]
    public void Lines_logged_while_the_logging_is_still_being_made_follow_its_first_line_in_order()
    {
        using (var starting = new StartingLogging(LogPath, LogLevel.Information, () => "starting"))
        {
            // asked for at once, before the worker can have made the factory
            var early = starting.factory.CreateLogger(Log.DefaultCategory);
            var cloud = starting.factory.CreateLogger("Zumbix.Cloud");
            early.Write(LogLevel.Information, "one");
            cloud.Write(LogLevel.Warning, "two");
            early.Write(LogLevel.Debug, "below the level");
            // This line goes through the finished logging instead of the starting one, yet it must
            // land after the lines already waiting.
            starting.Logging.factory.CreateLogger(Log.DefaultCategory).Write(LogLevel.Error, "three");
        }
        // The first 13 characters are the time, 12 as in "05:06:07.089", and one space. Cutting
        // them leaves text that doesn't depend on when the test ran.
        var lines = File.ReadAllLines(LogPath).Select(l => l[13..]).ToArray();
        Assert.Equal(new[] { "Info    starting", "Info    one", "Warning Zumbix.Cloud: two", "Error   three" }, lines);
    }

    [Fact]
    public void Dispose_writes_every_line_logged_before_it_and_none_after()
    {
        const int threads = 4, perThread = 5000;
        var file = new FileLoggerProvider(LogPath);
        var loggers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            var log = file.CreateLogger("Zumbix");
            for (var i = 0; i < perThread; i++) log.Write(LogLevel.Information, $"t{t} line {i}");
        })).ToList();
        loggers.ForEach(t => t.Start());
        // All threads must end before Dispose, so that each of the 4 * 5000 = 20000 lines counts
        // as logged before it.
        Assert.All(loggers, t => Assert.True(t.Join(TimeSpan.FromSeconds(30))));
        file.Dispose();
        // Asking a disposed provider for a logger and writing to it must not throw. The line stays
        // out of the file and shows up as the single one in LinesAfterClose.
        file.CreateLogger("Zumbix").Write(LogLevel.Error, "after dispose");

        var lines = File.ReadAllLines(LogPath);
        Assert.Equal(threads * perThread, lines.Length);
        // Lines of different threads may interleave in any way, so order is checked for each
        // thread alone: its numbers must run from 0 to 4999 without a gap.
        foreach (var t in Enumerable.Range(0, threads))
            Assert.Equal(Enumerable.Range(0, perThread).Select(i => $"t{t} line {i}"),
                lines.Where(l => l.Contains($" t{t} line ")).Select(l => l[(l.IndexOf($"t{t} line ", StringComparison.Ordinal))..]));
        Assert.Equal(1, file.LinesAfterClose);
    }

    [Fact]
    public void Lines_that_come_while_the_file_closes_are_written_or_counted_never_thrown()
    {
        const int threads = 4, perThread = 5000;
        var file = new FileLoggerProvider(LogPath);
        // Four loggers and the test thread make five participants. The barrier lets them go
        // together, so Dispose runs against loggers that are writing.
        using var start = new Barrier(threads + 1);
        var errors = new List<Exception>();
        var loggers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            var log = file.CreateLogger("Zumbix");
            start.SignalAndWait();
            for (var i = 0; i < perThread; i++)
            {
                // An exception that escaped a thread would end the test process, so it is
                // collected instead. The lock is needed because List isn't safe for writes from
                // several threads.
                try { log.Log(LogLevel.Information, default, $"t{t} line {i}", null, (s, _) => s); }
                catch (Exception e) { lock (errors) errors.Add(e); }
            }
        })).ToList();
        loggers.ForEach(t => t.Start());
        start.SignalAndWait();
        file.Dispose();
        Assert.All(loggers, t => Assert.True(t.Join(TimeSpan.FromSeconds(30))));

        Assert.Empty(errors);
        // How the lines divide between file and counter depends on timing, but the two must add up
        // to 20000, so none is lost or counted twice.
        Assert.Equal(threads * perThread, File.ReadAllLines(LogPath).Length + file.LinesAfterClose);
    }

    [Fact]
    public void The_fixed_step_clock_moves_only_when_the_loop_advances_it()
    {
        var clock = new FixedStepClock(1.0 / 60);
        using var h = new HeadlessHost();
        var host = new EngineHost(h.backend, clock);
        var seen = new List<double>();
        for (var frame = 0; frame < 3; frame++)
        {
            // other readers in a frame (a frame report, a script) used to push time on
            _ = clock.Now;
            _ = clock.Now;
            // Advancing before the step gives each frame, the first included, a delta of 1/60 s.
            // The two reads above must add nothing: after three frames the clock stands at 3/60 =
            // 0.05 s, not further on.
            clock.Advance();
            host.Step();
            seen.Add(Time.unscaledDeltaTime);
        }
        host.Dispose();
        Assert.All(seen, dt => Assert.Equal(1 / 60.0, dt, 1e-6));
        Assert.Equal(3 / 60.0, clock.Now, 1e-12);
    }
}
