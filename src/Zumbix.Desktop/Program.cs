using System.Diagnostics;
using Zumbix.Cloud;
using Zumbix.Cloud.Analytics;
using Zumbix.Cloud.Server;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Shell;

namespace Zumbix.Desktop;

/// <summary>The desktop executable: settings, window, the frame loop, scripted input and the frame report.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var startWatch = Stopwatch.StartNew();
        DesktopSettings settings;
        try { settings = DesktopSettings.Load(args); }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidDataException)
        {
            Console.Error.WriteLine("zumbix: " + e.Message);
            return 2;
        }

        var dataDir = Path.GetFullPath(settings.dataDir ?? PlatformServices.DefaultDataFolder("Zumbix"));
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"zumbix: cannot use data folder {dataDir}: {e.Message}");
            return 2;
        }
        using var logFile = new LogFile(Path.Combine(dataDir, "zumbix.log"));
        using var sinks = Log.AddSink(logFile.Write);

        var seed = settings.seed ?? Environment.TickCount;
        GameRandom.Seed(seed);
        Log.Info($"Zumbix {Version} starting, data folder {dataDir}, seed {seed}");

        var windowFile = Path.Combine(dataDir, "window.json");
        var window = WindowState.Load(windowFile);
        if (settings.width.HasValue) window.width = settings.width.Value;
        if (settings.height.HasValue) window.height = settings.height.Value;

        ScriptRunner script = null;
        SoundSynth.PrepareEffects(); // made on workers while the window opens
        RaylibBackend backend;
        try
        {
            backend = new RaylibBackend(new RaylibOptions
            {
                title = "Zumbix", width = window.width, height = window.height,
                x = settings.width.HasValue ? -1 : window.x, y = settings.height.HasValue ? -1 : window.y,
                fontPath = settings.fontPath, boldFontPath = settings.boldFontPath,
                msaa = settings.msaa ?? false,
            });
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("zumbix: the window could not be opened: " + e.Message);
            return 1;
        }
        using var _ = backend;
        if (settings.script != null)
        {
            try { script = ScriptRunner.Load(settings.script, backend.Input); }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("zumbix: " + e.Message);
                return 2;
            }
        }

        IClock clock = script != null ? new FixedStepClock(1.0 / 60) : new RealClock();
        var host = new EngineHost(new ScriptedBackend(backend, script), clock) { random = new Random(seed) };
        var platform = new PlatformServices(dataDir, Version, PlatformServices.DesktopLanguage(), backend.Window, backend.Renderer)
        {
            launchExternal = script == null,
        };
        PlatformServices.Current = platform;
        var analyticsFile = Path.Combine(dataDir, "analytics.jsonl");
        using var analytics = new JsonLinesAnalytics(analyticsFile);
        GameServices.platform = platform;
        GameServices.analytics = analytics;
        // the cloud opens beside the first frames; components wait for it
        var cloudTask = OpenCloud(settings, dataDir, analyticsFile);
        GameServices.RetryCloud = () =>
        {
            if (cloudTask != null || GameServices.cloud != null) return;
            GameServices.cloudError = null;
            cloudTask = OpenCloud(settings, dataDir, analyticsFile);
        };
        host.FrameFinished += platform.FlushScreenshots;
        script?.Attach(host, platform);
        if (script != null) host.FrameStarting += script.Tick;

        GameServices.houseAds = settings.houseAds;
        host.scenes.activeSceneChanged += (_, scene) => Log.Info($"scene {scene.name} shown {startWatch.Elapsed.TotalMilliseconds:0} ms after launch");
        if (settings.firstScene != null) GameApp.Start(host, settings.firstScene); else GameApp.Start(host);
        DesktopKeys.Install(host, backend.Window);
        Action warm = null;
        warm = () => { host.FrameFinished -= warm; Task.Run(WarmSerializers); }; // once the first frame is out
        host.FrameFinished += warm;

        var report = settings.frameReport != null ? new FrameReport() : null;
        var frameWatch = new Stopwatch();
        var firstFrame = true;
        while (!backend.Window.CloseRequested && !(script?.QuitRequested ?? false))
        {
            if (GameServices.cloud == null && cloudTask is { IsCompleted: true })
            {
                if (cloudTask.IsCompletedSuccessfully) GameServices.cloud = cloudTask.Result;
                else
                {
                    GameServices.cloudError = cloudTask.Exception?.InnerException?.Message ?? "cancelled";
                    Log.Error("the cloud could not be opened: " + GameServices.cloudError);
                }
                cloudTask = null;
            }
            frameWatch.Restart();
            host.Step();
            backend.Present(); // after the step: its screenshots read the finished frame
            var ms = frameWatch.Elapsed.TotalMilliseconds;
            report?.Add(ms);
            if (firstFrame)
            {
                firstFrame = false;
                Log.Info($"first interactive frame after {startWatch.Elapsed.TotalMilliseconds:0} ms");
            }
            backend.WaitForNextFrame();
        }

        if (report != null)
        {
            report.Write(settings.frameReport);
            var (p50, p99, max) = report.Summary();
            Log.Info($"frames {report.Count}: p50 {p50:0.00} ms, p99 {p99:0.00} ms, max {max:0.00} ms");
        }
        var (wx, wy, ww, wh) = backend.WindowBounds;
        if (!settings.width.HasValue && !settings.height.HasValue && ww > 0) new WindowState { x = wx, y = wy, width = ww, height = wh }.Save(windowFile);
        host.Dispose();
        (GameServices.cloud ?? (cloudTask is { IsCompletedSuccessfully: true } ? cloudTask.Result : null))?.Dispose();
        GameServices.cloud = null;
        return script != null && script.FailedScreenshots > 0 ? 3 : 0;
    }

    /// <summary>
    /// A run's first save, load and analytics line each have the JSON serializer study their types
    /// on the frame thread, tens of milliseconds apiece; a worker does it while the menu shows.
    /// </summary>
    private static void WarmSerializers()
    {
        try
        {
            System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object> { ["event"] = "", ["time"] = 0L });
            var game = new Zumbix.Game.Modes.ClassicGame();
            game.pieces.Add(new Piece());
            game.decks[0] = new Zumbix.Game.Supply.LevelDeck();
            game.sumletList.Add(0);
            game.bombState.Add(false);
            Zumbix.Game.Modes.SaveJson.TryDeserialize(Zumbix.Game.Modes.SaveJson.Serialize(game), out Zumbix.Game.Modes.ClassicGame _, out _);
            Zumbix.Game.Modes.SaveJson.TryDeserialize(Zumbix.Game.Modes.SaveJson.Serialize(new Zumbix.Game.Accounts.User()), out Zumbix.Game.Accounts.User _, out _);
        }
        catch (Exception)
        {
            // only a head start: the real save or load meets and reports the same problem
        }
    }

    private static Task<ICloudServices> OpenCloud(DesktopSettings settings, string dataDir, string analyticsFile)
    {
        var cloudFile = Path.GetFullPath(settings.cloudFile ?? Path.Combine(dataDir, "cloud", "zumbix-cloud.db"));
        var options = new EmbeddedCloudOptions
        {
            AnalyticsFile = analyticsFile,
            OperatorEmails = settings.operators,
            Smtp = string.IsNullOrEmpty(settings.smtpHost) ? null : new SmtpSettings
            {
                Host = settings.smtpHost, Port = settings.smtpPort, UserName = settings.smtpUser, Password = settings.smtpPassword,
            },
            Log = (level, message) =>
            {
                if (level == CloudLogLevel.Error) Log.Error(message);
                else if (level == CloudLogLevel.Warning) Log.Warning(message);
                else Log.Info(message);
            },
        };
        return Task.Run<ICloudServices>(() => EmbeddedCloud.Open(cloudFile, dataDir, options));
    }

    public static string Version =>
        typeof(Program).Assembly.GetName().Version is { } v ? $"{v.Major}.{v.Minor}.{v.Build}" : "1.0.0";
}

/// <summary>A clock that moves one fixed step per frame, so a scripted run is the same every time.</summary>
public sealed class FixedStepClock(double step) : IClock
{
    private double now;
    private bool first = true;
    public double Now
    {
        get
        {
            if (first) { first = false; return now; }
            return now += step;
        }
    }
}

/// <summary>The real backend with a script's input in front of the mouse and keyboard.</summary>
public sealed class ScriptedBackend(RaylibBackend inner, ScriptRunner script) : IBackend
{
    public IWindow Window => inner.Window;
    public IRenderer Renderer => inner.Renderer;
    public IInputSource Input => (IInputSource)script ?? inner.Input;
    public IAudioDevice Audio => inner.Audio;
    public void Dispose() { }
}

/// <summary>The log file in the data folder; lines are written by a worker so the frame never waits on the disk.</summary>
public sealed class LogFile : IDisposable
{
    private readonly StreamWriter writer;
    private readonly System.Collections.Concurrent.BlockingCollection<string> queue = new();
    private readonly Thread worker;

    public LogFile(string path)
    {
        var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        writer = new StreamWriter(fs);
        worker = new Thread(Run) { IsBackground = true, Name = "log-writer" };
        worker.Start();
    }

    public void Write(LogLevel level, string message)
    {
        if (queue.IsAddingCompleted) return;
        queue.Add($"{DateTime.UtcNow:HH:mm:ss.fff} {level,-7} {message}");
    }

    private void Run()
    {
        foreach (var line in queue.GetConsumingEnumerable())
        {
            writer.WriteLine(line);
            Console.WriteLine(line);
            if (queue.Count == 0) writer.Flush();
        }
        writer.Flush();
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        worker.Join(TimeSpan.FromSeconds(2));
        writer.Dispose();
    }
}
