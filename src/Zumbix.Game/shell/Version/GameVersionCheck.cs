using System.Diagnostics.CodeAnalysis;
using System.Collections;
using System.Globalization;
using Zumbix.Cloud.Database;
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Core;
using Zumbix.Game.Shell.Info;

namespace Zumbix.Game.Shell.Versions;

/// <summary>What the version check found.</summary>
public enum VersionCheckResult { Pending, Newer, Equal, Older, Unreadable, Failed }

/// <summary>
/// The main menu's version check: once each time the menu opens, the installed version is compared
/// with the newest published one, and the update panel opens when the installed one is older.
/// </summary>
public sealed class GameVersionCheck : Component
{
    public Template updatePanelTemplate = VersionTemplates.UpdatePanel();
    /// <summary>How long the check waits for the cloud to open before giving up for this visit.</summary>
    public float cloudWaitSeconds = 10;

    public VersionCheckResult result { get; private set; } = VersionCheckResult.Pending;
    public string? latestVersion { get; private set; }
    public GameObject? updatePanel { get; private set; }

    protected override void Start() => StartCoroutine(WaitForCloud());

    private IEnumerator WaitForCloud()
    {
        var waited = 0f;
        while (GameContext.current.cloud == null && waited < cloudWaitSeconds)
        {
            waited += Time.unscaledDeltaTime;
            yield return null;
        }
        CheckGameVersion();
    }

    public void CheckGameVersion()
    {
        var installed = GameContext.current.platform?.version ?? "";
        Log.Info("CheckGameVersion");
        var db = GameContext.current.cloud?.Database;
        if (db == null)
        {
            Log.Info("An error occured in getting latest app version");
            result = VersionCheckResult.Failed;
            return;
        }
        db.GetReference(CloudPaths.PublishedVersion).GetValueAsync().ThenOnFrame(this, t =>
        {
            if (!t.IsCompletedSuccessfully || t.Result == null)
            {
                Log.Info("An error occured in getting latest app version");
                result = VersionCheckResult.Failed;
                return;
            }
            Compare(installed, t.Result.ValueText);
        });
    }

    /// <summary>Compares the two versions and opens the update panel when the installed one is older.</summary>
    public void Compare(string installed, string? latest)
    {
        latestVersion = latest;
        Log.Info("Game latest version is " + latest + "  -  installed version is " + installed);
        if (!IsReadable(installed) || !IsReadable(latest))
        {
            Log.Warning($"version '{latest}' or '{installed}' is not of the form major.minor[.patch]; no update is offered");
            result = VersionCheckResult.Unreadable;
            return;
        }
        var mine = Helpers.VersionStringToDouble(installed);
        var online = Helpers.VersionStringToDouble(latest);
        if (mine > online)
        {
            Log.Info("myVersion > onlineVersion");
            result = VersionCheckResult.Newer;
        }
        else if (mine == online)
        {
            Log.Info("myVersion = onlineVersion");
            result = VersionCheckResult.Equal;
        }
        else
        {
            Log.Info("myVersion < onlineVersion");
            result = VersionCheckResult.Older;
            var canvas = GameObject.FindWithTag("Canvas");
            if (canvas != null && updatePanelTemplate != null) updatePanel = updatePanelTemplate.Instantiate(canvas.transform);
        }
    }

    /// <summary>
    /// At least two dot-separated parts, each used part a plain decimal number: anything else would
    /// read as 0 and could offer an update that does not exist.
    /// </summary>
    public static bool IsReadable([NotNullWhen(true)] string? version)
    {
        if (string.IsNullOrWhiteSpace(version)) return false;
        var parts = version.Trim().Split('.');
        if (parts.Length < 2) return false;
        foreach (var part in parts.Take(3))
            if (!double.TryParse(part, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var v) || double.IsNaN(v) || v < 0)
                return false;
        return true;
    }
}

/// <summary>Writes the installed version into its label.</summary>
public sealed class VersionScript : Component
{
    protected override void Start()
    {
        var label = GetComponent<Label>();
        if (label == null) return;
        VersionTexts.AddDefaults();
        Ui.SetKey(label, "versionLabel", GameContext.current.platform?.version ?? "");
    }
}

/// <summary>A button that opens this app's store page.</summary>
public sealed class ButtonUpdate : Component
{
    private Button? button;

    protected override void Start()
    {
        button = GetComponent<Button>();
        if (button != null) button.onClick += OpenStore;
    }

    protected override void OnDestroy() { if (button != null) button.onClick -= OpenStore; }

    public void OpenStore() => Share.Open(InfoSettings.storePage);
}
