using System.Globalization;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Zumbix.Cloud;
using Zumbix.Cloud.Analytics;
using Zumbix.Cloud.Remote;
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
        LaunchArguments launch;
        try
        {
            launch = LaunchArguments.Parse(args);
            settings = DesktopSettings.Load(launch.settings);
        }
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
        if (launch.installDesktopEntry) return InstallDesktopEntry(settings.dataDir != null ? dataDir : null);
        // one game per data folder: a later launch hands its link over and ends
        if (SingleInstance.TryHandOver(dataDir, launch.link ?? ""))
        {
            Console.WriteLine(launch.link != null
                ? "zumbix: the link went to the game already running on this data folder"
                : "zumbix: the game is already running on this data folder");
            return 0;
        }
        using var instance = SingleInstance.Listen(dataDir);
        var seed = settings.seed ?? Environment.TickCount;
        // declared first, so it closes last: the cloud's and the analytics' shutdown lines still get in.
        // Made beside the window's opening; lines logged before it is there wait for it.
        using var startingLog = new StartingLogging(Path.Combine(dataDir, "zumbix.log"), settings.logLevel,
            () => $"Zumbix {Version} starting, data folder {dataDir}, seed {seed}");
        Log.defaultFactory = startingLog.factory;

        var windowFile = Path.Combine(dataDir, "window.json");
        var window = WindowState.Load(windowFile);
        if (settings.width.HasValue) window.width = settings.width.Value;
        if (settings.height.HasValue) window.height = settings.height.Value;

        ScriptRunner? script = null;
        _ = Task.Run(WarmFirstFrame);
        using var backend = OpenWindow(new RaylibOptions
        {
            title = "Zumbix", width = window.width, height = window.height,
            x = settings.width.HasValue ? -1 : window.x, y = settings.height.HasValue ? -1 : window.y,
            fontPath = settings.fontPath, boldFontPath = settings.boldFontPath,
            msaa = settings.msaa ?? false,
        });
        if (backend == null) return 1;
        var logging = startingLog.Logging;
        Log.defaultFactory = logging.factory;
        if (settings.script != null)
        {
            try { script = ScriptRunner.Load(settings.script, backend.Input); }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("zumbix: " + e.Message);
                return 2;
            }
        }

        var fixedClock = script != null ? new FixedStepClock(1.0 / 60) : null;
        IClock clock = fixedClock ?? (IClock)new RealClock();
        using var scripted = new ScriptedBackend(backend, script);
        var host = new EngineHost(scripted, clock) { random = new Random(seed), loggerFactory = logging.factory };
        GameRandom.Seed(seed);
        var game = GameContext.For(host);
        var platform = new PlatformServices(dataDir, Version, PlatformServices.DesktopLanguage(), backend.Window, backend.Renderer)
        {
            launchExternal = script == null,
        };
        var analyticsFile = Path.Combine(dataDir, JsonLinesAnalytics.FileName);
        using var analytics = new JsonLinesAnalytics(analyticsFile, log: logging.factory.CreateLogger("Zumbix.Analytics"));
        game.platform = platform;
        game.analytics = analytics;
        // the cloud opens on a worker once the first frame is out (the first frame does not need it);
        // components wait for it, and the result reaches the game on its frame thread
        Task<ICloudServices>? cloudTask = null;
        var openedLinks = new OpenedLinks();
        if (launch.link != null) openedLinks.Deliver(launch.link);
        void OpenCloudNow()
        {
            game.cloudError = null;
            var opening = OpenCloud(settings, dataDir, analytics, logging.factory);
            cloudTask = opening;
            opening.ThenOnFrame(host, t =>
            {
                cloudTask = null;
                if (t.IsCompletedSuccessfully)
                {
                    game.cloud = t.Result;
                    openedLinks.CloudOpened(t.Result);
                }
                else
                {
                    game.cloudError = t.FailureReason();
                    Log.Error("the cloud could not be opened: " + game.cloudError);
                }
            });
        }
        game.RetryCloud = () =>
        {
            if (cloudTask != null || game.cloud != null) return;
            OpenCloudNow();
        };
        host.FrameFinished += platform.FlushScreenshots;
        script?.Attach(host, platform);
        if (script != null) script.resizeWindow = (w, h) => backend.RaylibWindow.Size = (w, h);
        if (script != null) host.FrameStarting += script.Tick;

        game.houseAds = settings.houseAds;
        host.scenes.activeSceneChanged += (_, scene) => Log.Info($"scene {scene.name} shown {startWatch.Elapsed.TotalMilliseconds:0} ms after launch");
        if (settings.firstScene != null) GameApp.Start(host, settings.firstScene); else GameApp.Start(host);
        DesktopKeys.Install(host, backend.Window);
        void AfterFirstFrame()
        {
            host.FrameFinished -= AfterFirstFrame;
            if (cloudTask == null && game.cloud == null) OpenCloudNow();
            // later launches reach the running game on the listener's worker; until now they were held
            instance?.Attach(ToFrame(host.Schedule, openedLinks));
            Task.Run(WarmSerializers);
        }
        host.FrameFinished += AfterFirstFrame;

        var report = settings.frameReport != null ? new FrameReport() : null;
        var frameWatch = new Stopwatch();
        var firstFrame = true;
        while (!backend.Window.CloseRequested && !(script?.QuitRequested ?? false))
        {
            frameWatch.Restart();
            fixedClock?.Advance();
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

        if (report != null && settings.frameReport != null)
        {
            report.Write(settings.frameReport);
            var (p50, p99, max) = report.Summary();
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"frames {report.Count}: p50 {p50:0.00} ms, p99 {p99:0.00} ms, max {max:0.00} ms"));
        }
        // a game closed mid-turn keeps its drop: the turn settles and the game is handed to the file
        // queue here, on the frame thread, and the queue is drained by platform.Dispose below
        try
        {
            GameController.LeaveRunningGame();
            Zumbix.Game.Modes.LevelGameController.LeaveRunningGame();
        }
        catch (Exception e) { Log.Error("saving the game at exit failed: " + e); }
        var (wx, wy, ww, wh) = backend.WindowBounds;
        if (!settings.width.HasValue && !settings.height.HasValue && ww > 0) new WindowState { x = wx, y = wy, width = ww, height = wh }.Save(windowFile);
        host.Dispose();
        // the saves the last frames handed over land before the process ends
        platform.Dispose();
        (game.cloud ?? (cloudTask is { IsCompletedSuccessfully: true } ? cloudTask.Result : null))?.Dispose();
        game.cloud = null;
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
            Zumbix.Game.Modes.SaveJson.TryDeserialize(Zumbix.Game.Modes.SaveJson.Serialize(game), out Zumbix.Game.Modes.ClassicGame? _, out _);
            Zumbix.Game.Modes.SaveJson.TryDeserialize(Zumbix.Game.Modes.SaveJson.Serialize(new Zumbix.Game.Accounts.User()), out Zumbix.Game.Accounts.User? _, out _);
        }
        catch (Exception)
        {
            // only a head start: the real save or load meets and reports the same problem
        }
    }

    /// <summary>
    /// The first frame is the first user of the JSON library's writer and of the language file; both
    /// are made ready on a worker while the window opens.
    /// </summary>
    private static void WarmFirstFrame()
    {
        try
        {
            var o = new System.Text.Json.Nodes.JsonObject { ["text"] = "", ["number"] = 0.5 };
            _ = o.DeepClone().ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
            // kept by the resource for the language manager's first look (a missing file is its to report)
            if (File.Exists(LanguageResource.DefaultPath)) LanguageResource.Load(LanguageResource.DefaultPath);
        }
        catch (Exception)
        {
            // only a head start
        }
    }

    private static Action<string> ToFrame(Action<Action> schedule, OpenedLinks links) => message => schedule(() => links.Deliver(message));

    private static int InstallDesktopEntry(string? dataDir)
    {
        var command = DesktopEntry.ThisExecutable().ToList();
        if (dataDir != null) command.AddRange(["--data-dir", dataDir]);
        try
        {
            var path = DesktopEntry.Install(DesktopEntry.ApplicationsFolder(), command);
            Console.WriteLine("zumbix: wrote " + path);
            Console.WriteLine("zumbix: make it the handler of zumbix:// links with: xdg-mime default " + DesktopEntry.FileName + " " + DesktopEntry.MimeType);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("zumbix: the desktop entry could not be written: " + e.Message);
            return 2;
        }
    }

    private static RaylibBackend? OpenWindow(RaylibOptions options)
    {
        try { return new RaylibBackend(options); }
        catch (Exception e)
        {
            Console.Error.WriteLine("zumbix: the window could not be opened: " + e.Message);
            return null;
        }
    }

    private static Task<ICloudServices> OpenCloud(DesktopSettings settings, string dataDir, JsonLinesAnalytics analytics, ILoggerFactory loggerFactory)
    {
        if (settings.cloudUrl is { } server)
        {
            var remote = new RemoteCloudOptions { Analytics = analytics, LoggerFactory = loggerFactory };
            return Task.Run<ICloudServices>(() => RemoteCloud.Open(server, dataDir, remote));
        }
        var cloudFile = Path.GetFullPath(settings.cloudFile ?? Path.Combine(dataDir, "cloud", "zumbix-cloud.db"));
        var options = new EmbeddedCloudOptions
        {
            // the game's own analytics file: the cloud opens no second writer on it
            Analytics = analytics,
            OperatorEmails = settings.operators,
            Smtp = string.IsNullOrEmpty(settings.smtpHost) ? null : Smtp(settings),
            LoggerFactory = loggerFactory,
        };
        return Task.Run<ICloudServices>(() => EmbeddedCloud.Open(cloudFile, dataDir, options));
    }

    // its own method: the mail library its settings name is loaded only for a game that sends mail
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static SmtpSettings Smtp(DesktopSettings settings) => new()
    {
        Host = settings.smtpHost!, Port = settings.smtpPort, UserName = settings.smtpUser, Password = settings.smtpPassword,
    };

    public static string Version =>
        typeof(Program).Assembly.GetName().Version is { } v ? $"{v.Major}.{v.Minor}.{v.Build}" : "1.0.0";
}

/// <summary>
/// A clock that moves one fixed step per frame, so a scripted run is the same every time. Reading it
/// never moves it (a second reader in a frame cannot skip time); the loop advances it once a frame.
/// </summary>
public sealed class FixedStepClock(double step) : IClock
{
    public double Now { get; private set; }

    /// <summary>One frame on: called by the loop before each frame.</summary>
    public void Advance() => Now += step;
}

/// <summary>The real backend with a script's input in front of the mouse and keyboard.</summary>
public sealed class ScriptedBackend(RaylibBackend inner, ScriptRunner? script) : IBackend
{
    public IWindow Window => inner.Window;
    public IRenderer Renderer => inner.Renderer;
    public IInputSource Input => (IInputSource?)script ?? inner.Input;
    public IAudioDevice Audio => inner.Audio;
    public void Dispose() { }
}
