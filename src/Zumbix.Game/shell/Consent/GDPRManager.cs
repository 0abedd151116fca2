using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zumbix.Engine;
using Zumbix.Game.Modes;

namespace Zumbix.Game.Shell.Consent;

/// <summary>The consent record as its file holds it: answer keys mapped to the answers.</summary>
public sealed class StatusGDPR
{
    public Dictionary<string, bool> consentStatus = new();
}

/// <summary>
/// The single, long-lived keeper of the player's advertising consent. The answer is asked once
/// per installation, kept in "/statusGDPR.gdpr" in the data folder, and starts the ads.
/// </summary>
public sealed class GDPRManager : Component
{
    /// <summary>The one GDPRManager of the calling frame thread's game, or null.</summary>
    public static GDPRManager? instance
    {
        get => HostServices.OfCurrent<GDPRManager>();
        private set => HostServices.SetOnCurrent(value);
    }
    /// <summary>Starts the ads with the consent (personalised when true). Set by the app to the ads manager.</summary>
    private static readonly HostLocal<Action<bool>?> startAdsPerGame = new(() => null);
    /// <summary>Kept per game (host): two games in one process never share it.</summary>
    public static Action<bool>? startAds
    {
        get => startAdsPerGame.Value;
        set => startAdsPerGame.Value = value;
    }

    public string status = "status";
    public string fileName = "/statusGDPR.gdpr";
    /// <summary>The player's answer: true allows personalised ads.</summary>
    public bool consentStatus;
    /// <summary>Set once the answer is known for this run.</summary>
    public bool gdprProcessed;
    public StatusGDPR statusGDPR = new();
    public Template gdprPanelTemplate = ConsentPanel.Template();

    /// <summary>Raised on the frame thread once the answer is known, with the answer.</summary>
    public event Action<bool>? processed;

    private GameObject? shownPanel;

    public string filePath => GameContext.current.persistentDataPath + fileName;

    /// <summary>The live manager, made (and kept across scenes) when there is none yet.</summary>
    public static GDPRManager Ensure() => instance ?? new GameObject("GDPRManager").AddComponent<GDPRManager>();

    protected override void Awake()
    {
        if (instance != null && instance != this) { Destroy(gameObject); return; }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>True when no usable answer is stored: <see cref="CheckGDPR()"/> will show the consent panel.</summary>
    public bool MustAskConsent() => !gdprProcessed && !ReadFile(quiet: true).consentStatus.ContainsKey(status);

    /// <summary>
    /// Takes the stored answer, or asks for it with the consent panel under "Canvas". The ads start
    /// and <see cref="gdprProcessed"/> is set once the answer is known.
    /// </summary>
    public void CheckGDPR() => CheckGDPR((Transform?)null);

    /// <summary>As <see cref="CheckGDPR()"/>, with the panel under <paramref name="parent"/> (null: the object tagged "Canvas").</summary>
    public void CheckGDPR(Transform? parent)
    {
        // a second sign-in in one run must not start the ads again
        if (gdprProcessed) return;
        if (shownPanel != null && shownPanel.alive) return;
        statusGDPR = ReadFile(quiet: false);
        if (!statusGDPR.consentStatus.TryGetValue(status, out var answer))
        {
            Log.Info("showing gdpr panel");
            parent ??= GameObject.FindWithTag("Canvas")?.transform;
            if (parent == null) Log.Warning("no Canvas for the consent panel; showing it on its own");
            shownPanel = gdprPanelTemplate.Instantiate(parent);
            return;
        }
        consentStatus = answer;
        StartAds();
        Processed();
    }

    /// <summary>
    /// The sign-in scene's consent step: asks under <paramref name="canvas"/> when no answer is
    /// stored, and returns a test that holds once the answer is known for this run.
    /// </summary>
    public static Func<bool> ConsentStep(Transform canvas)
    {
        var m = Ensure();
        m.CheckGDPR(canvas);
        return () => m.gdprProcessed;
    }

    /// <summary>As <see cref="CheckGDPR()"/>, then runs <paramref name="onProcessed"/> once the answer is known (at once when it is stored).</summary>
    public void CheckGDPR(Action? onProcessed)
    {
        if (onProcessed != null)
        {
            if (gdprProcessed) { onProcessed(); return; }
            void Once(bool _) { processed -= Once; onProcessed(); }
            processed += Once;
        }
        CheckGDPR();
    }

    /// <summary>Records a choice for this run without storing it.</summary>
    public void SelectionMade(bool selection) => consentStatus = selection;

    /// <summary>Stores the current answer, reports it and starts the ads.</summary>
    public void GDPRClose()
    {
        statusGDPR.consentStatus[status] = consentStatus;
        GameContext.current.analytics.LogEvent("GDPR_" + (consentStatus ? "True" : "False"));
        gdprProcessed = true;
        Log.Info("SaveStatusGDPR");
        static void Failed(string error) => Log.Warning("consent could not be stored, it holds for this run only: " + error);
        if (!SaveFiles.WriteBehind(filePath, ToJson(statusGDPR), Failed, out var error)) Failed(error);
        StartAds();
        shownPanel = null;
        processed?.Invoke(consentStatus);
    }

    private void Processed()
    {
        gdprProcessed = true;
        processed?.Invoke(consentStatus);
    }

    private void StartAds()
    {
        if (startAds == null) { Log.Warning("no ads manager to start; consent " + consentStatus); return; }
        try { startAds(consentStatus); }
        catch (Exception e) { Log.Error("starting the ads failed: " + e.Message); }
    }

    /// <summary>The file's record; an empty one when it is missing, unreadable or not a consent record.</summary>
    private StatusGDPR ReadFile(bool quiet)
    {
        var text = SaveFiles.ReadAllText(filePath, out var error);
        if (text == null)
        {
            if (!quiet) Log.Info("gdpr file not found" + (File.Exists(filePath) ? ": " + error : ""));
            return new StatusGDPR();
        }
        if (TryParse(text, out var record, out error))
        {
            if (!quiet && !record.consentStatus.ContainsKey(status))
                Log.Warning("consent file " + filePath + " holds no answer under \"" + status + "\"; asking again");
            return record;
        }
        if (!quiet)
        {
            Log.Info("gdpr file not found");
            Log.Warning("consent file " + filePath + " is not a consent record (" + error + "); asking again");
        }
        return new StatusGDPR();
    }

    /// <summary>Reads {"consentStatus":{"status":true}}; answers that are not JSON booleans are left out.</summary>
    public static bool TryParse(string text, out StatusGDPR record, [NotNullWhen(false)] out string? error)
    {
        record = new StatusGDPR();
        try
        {
            if (JsonNode.Parse(text) is not JsonObject root) { error = "not a JSON object"; return false; }
            if (root["consentStatus"] is not JsonObject answers) { error = "no consentStatus object"; return false; }
            foreach (var (key, value) in answers)
                if (value is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False)
                    record.consentStatus[key] = v.GetValue<bool>();
            error = null;
            return true;
        }
        // duplicate keys surface as ArgumentException while the object is walked
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            record = new StatusGDPR();
            error = e.Message;
            return false;
        }
    }

    public static string ToJson(StatusGDPR record)
    {
        var answers = new JsonObject();
        foreach (var (key, value) in record.consentStatus) answers[key] = value;
        return new JsonObject { ["consentStatus"] = answers }.ToJsonString();
    }
}
