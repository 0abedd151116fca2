using System.Globalization;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Zumbix.Desktop;

/// <summary>
/// Settings from appsettings.json beside the executable, ZUMBIX_* environment variables and the
/// command line (--data-dir, --seed, --script, --frame-report, --width, --height, --log-level, --cloud-url).
/// </summary>
public sealed class DesktopSettings
{
    public string? dataDir;
    public int? seed;
    public string? script;
    public string? frameReport;
    public int? width, height;
    public string fontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public string boldFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    public bool fullscreen;
    /// <summary>Multisampled edges (ZUMBIX_Msaa=true); off by default: on a software renderer it costs more than the rest of the frame.</summary>
    public bool? msaa;
    /// <summary>The scene to open first (benchmarks start at the main menu); the start scene by default.</summary>
    public string? firstScene;
    /// <summary>House ads on (default) or off (benchmarks that replay a game frame for frame).</summary>
    public bool houseAds = true;
    /// <summary>The embedded cloud's file; data folders that name the same file share accounts and data.</summary>
    public string? cloudFile;
    /// <summary>A cloud server (e.g. http://127.0.0.1:5080/) in place of the embedded cloud.</summary>
    public Uri? cloudUrl;
    /// <summary>Accounts with these addresses may open the developer console.</summary>
    public List<string> operators = new();
    public string? smtpHost, smtpUser, smtpPassword;
    public int smtpPort = 587;
    /// <summary>The least level written to zumbix.log and the console.</summary>
    public LogLevel logLevel = LogLevel.Information;

    private static readonly Dictionary<string, string> switches = new()
    {
        ["--data-dir"] = "DataDir", ["--seed"] = "Seed", ["--script"] = "Script", ["--frame-report"] = "FrameReport",
        ["--cloud-file"] = "CloudFile", ["--cloud-url"] = "CloudUrl", ["--first-scene"] = "FirstScene", ["--house-ads"] = "HouseAds", ["--width"] = "Width", ["--height"] = "Height", ["--font"] = "Font", ["--bold-font"] = "BoldFont",
        ["--log-level"] = "LogLevel",
    };

    /// <summary>The command line's switches and the setting each one sets.</summary>
    public static IReadOnlyDictionary<string, string> Switches => switches;

    public static DesktopSettings Load(string[] args)
    {
        var quick = CommandLineOnly(args, AppSettingsAreEmpty(), HasPrefixedVariables());
        var config = quick != null ? new Source(k => quick.GetValueOrDefault(k)) : Built(args);
        var s = new DesktopSettings();
        s.dataDir = config["DataDir"];
        s.script = config["Script"];
        s.frameReport = config["FrameReport"];
        s.seed = Int(config, "Seed");
        s.width = Int(config, "Width");
        s.height = Int(config, "Height");
        s.fontPath = config["Font"] ?? s.fontPath;
        s.boldFontPath = config["BoldFont"] ?? s.boldFontPath;
        s.fullscreen = string.Equals(config["Fullscreen"], "true", StringComparison.OrdinalIgnoreCase);
        if (bool.TryParse(config["Msaa"], out var m)) s.msaa = m;
        s.cloudFile = config["CloudFile"];
        s.cloudUrl = CloudUrl(config["CloudUrl"]);
        s.firstScene = config["FirstScene"];
        Zumbix.Game.Shell.Info.InfoSettings.Apply(k => config[k]);
        Zumbix.Game.Social.ReferralSettings.Apply(k => config[k]);
        Zumbix.Game.Economy.Ads.AdsSettings.Apply(k => config[k]);
        if (!string.IsNullOrEmpty(config["StoreUrl"])) Zumbix.Game.Shell.Rating.StoreSettings.Configure(config["StoreUrl"]);
        if (bool.TryParse(config["HouseAds"], out var ads)) s.houseAds = ads;
        s.operators = (config["Operators"] ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        s.smtpHost = config["Smtp:Host"];
        s.smtpUser = config["Smtp:User"];
        s.smtpPassword = config["Smtp:Password"];
        s.smtpPort = Int(config, "Smtp:Port") ?? 587;
        s.logLevel = Level(config["LogLevel"]) ?? s.logLevel;
        if (s.width is <= 0 or > 10000) throw new ArgumentException("--width must be between 1 and 10000");
        if (s.height is <= 0 or > 10000) throw new ArgumentException("--height must be between 1 and 10000");
        return s;
    }

    private static Uri? CloudUrl(string? v)
    {
        if (string.IsNullOrEmpty(v)) return null;
        if (Uri.TryCreate(v, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)) return u;
        throw new ArgumentException($"CloudUrl must be an http:// or https:// address, not '{v}'");
    }

    private static LogLevel? Level(string? v)
    {
        if (string.IsNullOrEmpty(v)) return null;
        if (string.Equals(v, "Info", StringComparison.OrdinalIgnoreCase)) return LogLevel.Information;
        // names only: a number would pass Enum.TryParse whatever it is
        if (!char.IsDigit(v[0]) && Enum.TryParse<LogLevel>(v, ignoreCase: true, out var level)) return level;
        throw new ArgumentException($"LogLevel must be one of {string.Join(", ", Enum.GetNames<LogLevel>())}, not '{v}'");
    }

    /// <summary>Settings looked up by key (sections joined with ':'), without regard to case.</summary>
    private sealed class Source(Func<string, string?> lookup)
    {
        public string? this[string key] => lookup(key);
    }

    // its own method: a start that needs no builder does not load the configuration libraries
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static Source Built(string[] args)
    {
        var config = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("ZUMBIX_")
            .AddCommandLine(args, switches)
            .Build();
        return new Source(k => config[k]);
    }

    /// <summary>
    /// The settings when only the command line sets any, read without the configuration builder
    /// (tens of milliseconds before the window could open): no ZUMBIX_ variable, an appsettings.json
    /// that is absent or an empty object, and arguments that are all "--switch value" pairs of the
    /// switches above. Null for anything else, which the builder then reads as it always has.
    /// </summary>
    public static Dictionary<string, string>? CommandLineOnly(string[] args, bool appSettingsEmpty, bool prefixedVariables)
    {
        if (!appSettingsEmpty || prefixedVariables || args.Length % 2 != 0) return null;
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < args.Length; i += 2)
        {
            if (!switches.TryGetValue(args[i], out var key)) return null;
            values[key] = args[i + 1];
        }
        return values;
    }

    private static bool AppSettingsAreEmpty()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "appsettings.json");
        try
        {
            if (!File.Exists(path)) return !Directory.Exists(path);
            var text = File.ReadAllText(path).Trim();
            return text.Length >= 2 && text[0] == '{' && text[^1] == '}' && string.IsNullOrWhiteSpace(text[1..^1]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool HasPrefixedVariables()
    {
        foreach (var name in Environment.GetEnvironmentVariables().Keys)
            if (name is string n && n.StartsWith("ZUMBIX_", StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static int? Int(Source c, string key)
    {
        var v = c[key];
        if (string.IsNullOrEmpty(v)) return null;
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
            throw new ArgumentException($"{key} must be a whole number, not '{v}'");
        return i;
    }
}
