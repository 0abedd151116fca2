using System.Reflection;
using Zumbix.Cloud;
using Zumbix.Cloud.Execution;
using Zumbix.Cloud.Analytics;
using Zumbix.Cloud.Auth;
using Zumbix.Cloud.Database;
using Zumbix.Cloud.Links;
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Core;
using Zumbix.Game.Economy.Ads;
using Zumbix.Game.Shell;
using Zumbix.Game.Shell.Scenes;

namespace Zumbix.Game.Tests.Economy;

/// <summary>
/// A headless game at the main menu in a fresh data folder, optionally over a real embedded cloud
/// seeded from the given files, with the analytics events, log lines and opened addresses captured.
/// </summary>
public sealed class ShellGame : IDisposable
{
    public readonly string dir = Path.Combine(Path.GetTempPath(), "zumbix-shell-" + Guid.NewGuid().ToString("N")[..10]);
    public readonly HeadlessHost h;
    public readonly List<string> events = new();
    public readonly List<string> logs = new();
    public readonly EmbeddedCloud? cloud;
    /// <summary>Runs the cloud's work in step with the frames: each frame drains it first.</summary>
    public readonly CloudPump pump = new();
    private readonly LogCapture sink;

    private sealed class Capture(List<string> into) : IAnalytics { public void LogEvent(string name) { lock (into) into.Add(name); } }

    /// <param name="seed">Top-level cloud nodes by name with their JSON; null runs without a cloud.</param>
    /// <param name="wired">Runs once the game's parts are wired, before the main menu is built.</param>
    /// <param name="width">The window's width in pixels (with <paramref name="height"/>: wider than tall turns the canvas).</param>
    /// <param name="verifyScores">The embedded cloud replays ranked scores before it stores them, as a shared server does.</param>
    /// <param name="cloudFile">A cloud file other runs share (with <paramref name="client"/>, this run's data folder); its own otherwise.</param>
    public ShellGame(IReadOnlyDictionary<string, string>? seed = null, string version = "1.0.0", ICloudServices? fakeCloud = null, Action? wired = null,
        int width = 720, int height = 1280, string? cloudFile = null, string? client = null, bool verifyScores = false)
    {
        Directory.CreateDirectory(dir);
        sink = new LogCapture(hostless: false, onLine: (_, m) => { lock (logs) logs.Add(m); });
        h = sink.Attach(new HeadlessHost(width, height));
        h.frameRunner = pump.Run;
        h.host.FrameStarting += pump.RunPending;
        GameContext.current.platform = new PlatformServices(client ?? Path.Combine(dir, "client"), version, "en", h.backend.Window, h.backend.Renderer) { launchExternal = false, files = { lockstep = true } };
        GameContext.current.analytics = new Capture(events);
        GameContext.current.ads = new NoAds();
        if (seed != null)
        {
            var seedDir = Path.Combine(dir, "seed");
            Directory.CreateDirectory(seedDir);
            foreach (var (name, json) in seed) File.WriteAllText(Path.Combine(seedDir, name + ".json"), json);
            cloud = EmbeddedCloud.Open(cloudFile ?? Path.Combine(dir, "cloud", "cloud.db"), client ?? Path.Combine(dir, "client"),
                new EmbeddedCloudOptions
                {
                    SeedFolder = seedDir, SyncEveryCommit = false, Executor = pump,
                    Backend = new Zumbix.Cloud.Backend.BackendSettings { VerifyScores = verifyScores },
                });
            GameContext.current.cloud = cloud;
        }
        else GameContext.current.cloud = fakeCloud;
        GameApp.RegisterScenes(h.host);
        wired?.Invoke();
        h.host.scenes.LoadNow(MainMenuScene.Name);
        h.Step(2);
    }

    public List<string> Opened => GameContext.current.platform.NotNull().OpenedAddresses;
    public Transform Canvas => GameObject.FindWithTag("Canvas").NotNull().transform;

    /// <summary>Steps frames (each draining the cloud) until the condition holds, at most the given game time.</summary>
    public bool Until(Func<bool> condition, float seconds = 5) => h.StepUntil(condition, seconds);

    /// <summary>Drains the cloud until the call has finished and gives its result.</summary>
    public T Done<T>(Task<T> task) => pump.RunUntil(task);

    public void SignIn(string name = "Ann")
    {
        LoginManager.instance.NotNull().SignInAnonymously(name);
        Assert.True(Until(() => LoginManager.instance is { } login && login.loginStatus >= LoginStatus.SignedIn && login.localUser.userID != null), "sign-in did not finish");
    }

    public int LogCount(string line) { lock (logs) return logs.Count(l => l == line); }
    public bool Logged(string line) => LogCount(line) > 0;
    public List<string> Events() { lock (events) return events.ToList(); }

    /// <summary>Clicks a live button the way the player does, at its place on the canvas.</summary>
    public void Click(Button? b)
    {
        Assert.True(b != null && b.gameObject.activeInHierarchy, "the button is not on screen");
        var p = b.transform.position;
        h.ClickWorld(new System.Numerics.Vector2(p.X, p.Y));
    }

    public static Button? ButtonNamed(GameObject under, string name) =>
        under.GetComponentsInChildren<Button>(true).FirstOrDefault(b => b.gameObject.name == name);

    public void Dispose()
    {
        h.Dispose();
        cloud?.Dispose();
        pump.Dispose();
        sink.Dispose();
        try { Directory.Delete(dir, true); } catch { }
    }
}

/// <summary>
/// A cloud whose every read fails: each call that returns a task gets a failed one, each call that
/// returns a reference gets another such reference. The account is never signed in.
/// </summary>
public class FailingCloud : DispatchProxy
{
    public static ICloudServices Create()
    {
        var c = DispatchProxy.Create<ICloudServices, FailingCloud>();
        return c;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(targetMethod);
        var type = targetMethod.ReturnType;
        if (type == typeof(Task)) return Task.FromException(new CloudException(CloudErrorCode.StorageFailure, "the cloud is down"));
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Task<>))
        {
            var from = typeof(Task).GetMethod(nameof(Task.FromException), 1, new[] { typeof(Exception) })!.MakeGenericMethod(type.GetGenericArguments()[0]);
            return from.Invoke(null, new object[] { new CloudException(CloudErrorCode.StorageFailure, "the cloud is down") });
        }
        if (type.IsInterface && (type == typeof(IAuthService) || type == typeof(ICloudDatabase) || type == typeof(IDatabaseReference) || type == typeof(IShortLinks) || type == typeof(IAnalytics)))
            return typeof(DispatchProxy).GetMethod(nameof(DispatchProxy.Create), 2, Type.EmptyTypes)!.MakeGenericMethod(type, typeof(FailingCloud)).Invoke(null, null);
        return type.IsValueType && type != typeof(void) ? Activator.CreateInstance(type) : null;
    }
}
