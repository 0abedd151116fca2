using System.Diagnostics;
using System.Globalization;

namespace Zumbix.Engine;

/// <summary>
/// What the game needs of the machine: the persistent data folder, the installed version, the
/// system language, the key-value store, the files written behind the frame, opening an address,
/// the clipboard and screenshots. Disposing it lands every file still waiting.
/// </summary>
public sealed class PlatformServices : IDisposable
{
    private readonly IWindow window;
    private readonly IRenderer renderer;
    private readonly List<(string path, TaskCompletionSource<bool> done)> pendingShots = new();

    public PlatformServices(string persistentDataPath, string version, string systemLanguage, IWindow window, IRenderer renderer)
    {
        this.persistentDataPath = Path.GetFullPath(persistentDataPath);
        Directory.CreateDirectory(this.persistentDataPath);
        this.version = version;
        this.systemLanguage = systemLanguage;
        this.window = window;
        this.renderer = renderer;
        store = new KeyValueStore(Path.Combine(this.persistentDataPath, "prefs.json"), files);
    }

    /// <summary>Lands every file still waiting (bounded); later writes happen at once.</summary>
    public void Dispose() => files.Dispose();

    public string persistentDataPath { get; }
    public string version { get; }
    /// <summary>Two-letter language code of the desktop locale (e.g. "en", "ru", "ar").</summary>
    public string systemLanguage { get; }
    public KeyValueStore store { get; }
    /// <summary>This platform's files written behind the frame (the store's file among them).</summary>
    public WriteBehindFiles files { get; } = new();
    /// <summary>Addresses the game asked to open (what a test can check; the desktop also opens them).</summary>
    public List<string> OpenedAddresses { get; } = new();
    /// <summary>When false (tests, scripted runs) addresses are recorded but not handed to the desktop.</summary>
    public bool launchExternal { get; set; } = true;

    /// <summary>The data folder of the XDG data home, e.g. ~/.local/share/Zumbix.</summary>
    public static string DefaultDataFolder(string app)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(baseDir, app);
    }

    /// <summary>The language of the desktop locale (LANG / LC_ALL), two letters.</summary>
    public static string DesktopLanguage()
    {
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var s = Environment.GetEnvironmentVariable(v);
            if (string.IsNullOrEmpty(s)) continue;
            var lang = s.Split('_', '.', '@')[0].ToLowerInvariant();
            // "C", "C.UTF-8" and "POSIX" name no language
            if (lang is "c" or "posix" or "") continue;
            return lang;
        }
        var culture = CultureInfo.CurrentUICulture;
        return culture.Equals(CultureInfo.InvariantCulture) ? "en" : culture.TwoLetterISOLanguageName;
    }

    /// <summary>Opens a web, mail or message address in the desktop's program for it. Other schemes are refused.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            uri.Scheme is not ("http" or "https" or "mailto" or "sms"))
        {
            Log.Warning($"Refused to open address with scheme '{(uri?.Scheme ?? "?")}'");
            return false;
        }
        OpenedAddresses.Add(url);
        if (!launchExternal) return true;
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open {uri.Scheme} address: {e.Message}");
            return false;
        }
    }

    public string clipboard { get => window.ClipboardText; set => window.ClipboardText = value; }

    /// <summary>
    /// Saves the next finished frame as a PNG named after <paramref name="name"/> in the data folder's
    /// screenshots folder and returns its path at once; the file exists once the frame has been drawn.
    /// </summary>
    public string SaveScreenshot(string name)
    {
        var safe = string.Concat(name.Where(ch => char.IsLetterOrDigit(ch) || ch is '_' or '-'));
        if (safe.Length == 0) safe = "screenshot";
        var dir = Path.Combine(persistentDataPath, "screenshots");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, safe + ".png");
        pendingShots.Add((path, new TaskCompletionSource<bool>()));
        return path;
    }

    /// <summary>Saves a screenshot to an exact path after the next frame (scripts, tests).</summary>
    public Task<bool> SaveScreenshotTo(string path)
    {
        var tcs = new TaskCompletionSource<bool>();
        pendingShots.Add((Path.GetFullPath(path), tcs));
        return tcs.Task;
    }

    /// <summary>Called by the loop after a frame is finished.</summary>
    public void FlushScreenshots()
    {
        if (pendingShots.Count == 0) return;
        foreach (var (path, done) in pendingShots.ToArray())
        {
            bool ok;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                ok = renderer.SaveScreenshot(path);
            }
            catch (Exception e) { Log.Warning($"Screenshot failed: {e.Message}"); ok = false; }
            done.TrySetResult(ok);
        }
        pendingShots.Clear();
    }
}

/// <summary>The window size in pixels.</summary>
public static class Screen
{
    public static int width => EngineHost.Current?.backend.Window.Width ?? 0;
    public static int height => EngineHost.Current?.backend.Window.Height ?? 0;
}
