using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zumbix.Engine;
using Zumbix.Game.Modes;

namespace Zumbix.Game.Shell.Rating;

/// <summary>The player's answer to the rating prompt for one app version.</summary>
public enum RateStatus { Rated = 0, Declined = 1, Later = 2, CanRate = 3, Dismissed = 4, IOS = 5, Raw = 6 }

/// <summary>The rating record as its file holds it: app version text mapped to the answer.</summary>
public sealed class RateHistory
{
    public Dictionary<string, RateStatus> ratedVersion = new();
}

/// <summary>
/// The single rating manager of a scene: asks the player to rate the game in the store until the
/// player has answered for the installed version. The answers live in "/rateHistory.hst".
/// </summary>
public sealed class RateManager : Component
{
    /// <summary>The one RateManager of the calling frame thread's game, or null.</summary>
    public static RateManager? instance
    {
        get => HostServices.OfCurrent<RateManager>();
        private set => HostServices.SetOnCurrent(value);
    }
    /// <summary>Scenes after which coming back to this manager's scene asks for a rating.</summary>
    public static readonly string[] PlayScenes = { "Classic", "LevelScene", "TodayScene" };

    /// <summary>Seconds between asking to rate and showing the prompt.</summary>
    public float rateDelay = 50;
    public string rateHistoryFileName = "/rateHistory.hst";
    public RateHistory rateHistory = new();
    public Template ratePanelTemplate = RatePanel.Template();
    /// <summary>The rating panel while it is shown.</summary>
    public GameObject? ratePanel;
    /// <summary>Whether returning from a game to this manager's scene asks for a rating.</summary>
    public bool askAfterPlay = true;

    public string filePath => GameContext.current.persistentDataPath + rateHistoryFileName;
    public string version => GameContext.current.platform?.version ?? "";

    /// <summary>The player's status for the installed version.</summary>
    public RateStatus status => rateHistory.ratedVersion.TryGetValue(version, out var s) ? s : RateStatus.CanRate;

    /// <summary>Makes a rating manager as a root of the current scene (it goes with the scene).</summary>
    public static RateManager Create() => new GameObject("RateManager").AddComponent<RateManager>();

    protected override void Awake()
    {
        if (instance != null && instance != this) { Destroy(gameObject); return; }
        instance = this;
        // made while its scene is built: the change to that scene names the scene before it
        SceneManager.activeSceneChanged += SceneArrived;
    }

    protected override void Start()
    {
        SceneManager.activeSceneChanged -= SceneArrived;
        rateHistory = ReadFile();
        var s = status;
        Log.Info("application version  " + version + "  status" + s);
        if (s != RateStatus.CanRate) Invoke(RemoveSelf, 1);
    }

    // the panel goes too, also one a request showed in the meantime
    private void RemoveSelf()
    {
        if (ratePanel != null) Destroy(ratePanel);
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        SceneManager.activeSceneChanged -= SceneArrived;
        if (instance == this) instance = null;
    }

    private void SceneArrived(Scene previous, Scene next)
    {
        SceneManager.activeSceneChanged -= SceneArrived;
        // a restarted game is still a game: only the way out of one asks
        if (askAfterPlay && Array.IndexOf(PlayScenes, previous.name) >= 0 && Array.IndexOf(PlayScenes, next.name) < 0) RateGame();
    }

    /// <summary>Shows the prompt after <see cref="rateDelay"/> seconds, if the player's status still allows it then.</summary>
    public void RateGame() => Invoke(RateMyGame, rateDelay);

    public void RateMyGame()
    {
        if (status is RateStatus.CanRate or RateStatus.Later) ShowPanel();
    }

    /// <summary>Shows the prompt at once.</summary>
    public void RateAction() => ShowPanel();

    public void RateAndroid() => ShowPanel();

    public void RateNow()
    {
        SetStatus(RateStatus.Rated);
        StoreSettings.OpenStorePage();
        HidePanel();
    }

    public void RateLater()
    {
        SetStatus(RateStatus.Later);
        HidePanel();
    }

    public void RateDecline()
    {
        SetStatus(RateStatus.Declined);
        HidePanel();
    }

    private void ShowPanel()
    {
        if (ratePanel != null && ratePanel.alive) { ratePanel.transform.SetAsLastSibling(); return; }
        var canvas = GameObject.FindWithTag("Canvas");
        if (canvas == null) Log.Warning("no Canvas for the rating panel; showing it on its own");
        ratePanel = ratePanelTemplate.Instantiate(canvas?.transform);
    }

    private void HidePanel()
    {
        if (ratePanel == null || !ratePanel.alive) { ratePanel = null; return; }
        var slide = ratePanel.GetComponent<PanelDisplayControl>();
        if (slide != null) slide.Hide(); else Destroy(ratePanel);
        ratePanel = null;
    }

    private void SetStatus(RateStatus s)
    {
        rateHistory.ratedVersion[version] = s;
        Log.Info("SaveRateHistory");
        static void Failed(string error) => Log.Warning("rating history could not be stored: " + error);
        if (!SaveFiles.WriteBehind(filePath, ToJson(rateHistory), Failed, out var error)) Failed(error);
    }

    private RateHistory ReadFile()
    {
        var text = SaveFiles.ReadAllText(filePath, out var error);
        if (text == null)
        {
            if (File.Exists(filePath)) Log.Warning("rating history " + filePath + " is unreadable (" + error + "); counting as not rated");
            return new RateHistory();
        }
        if (TryParse(text, out var history, out error)) return history;
        Log.Warning("rating history " + filePath + " is not a rating record (" + error + "); counting as not rated");
        return new RateHistory();
    }

    /// <summary>Reads {"ratedVersion":{"1.0.0":2}}; entries that are not a known status are left out.</summary>
    public static bool TryParse(string text, out RateHistory history, [NotNullWhen(false)] out string? error)
    {
        history = new RateHistory();
        try
        {
            if (JsonNode.Parse(text) is not JsonObject root) { error = "not a JSON object"; return false; }
            if (root["ratedVersion"] is not JsonObject versions) { error = "no ratedVersion object"; return false; }
            foreach (var (key, value) in versions)
            {
                if (value is JsonValue v && v.GetValueKind() == JsonValueKind.Number &&
                    int.TryParse(v.ToJsonString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) &&
                    Enum.IsDefined((RateStatus)n))
                    history.ratedVersion[key] = (RateStatus)n;
                else Log.Warning("rating history entry for version " + Shorten(key) + " is not a status; ignored");
            }
            error = null;
            return true;
        }
        // duplicate keys surface as ArgumentException while the object is walked
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            history = new RateHistory();
            error = e.Message;
            return false;
        }
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    public static string ToJson(RateHistory history)
    {
        var versions = new JsonObject();
        foreach (var (key, value) in history.ratedVersion) versions[key] = (int)value;
        return new JsonObject { ["ratedVersion"] = versions }.ToJsonString();
    }
}
