using Zumbix.Cloud.Auth;
using Zumbix.Engine;
using Zumbix.Game.Accounts.Panels;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Accounts.Profile;

/// <summary>
/// The developer console: reads the value at any database path and writes a text value to any
/// path, as the signed-in operator account. It refuses other accounts; the database's access rules
/// refuse them too, and refuse what even an operator may not write.
/// </summary>
public sealed class Admin : Component, IEscapeHandler
{
    /// <summary>Most characters of a read value shown; the whole value can be copied.</summary>
    public const int ShownCharacters = 600;

    public Label? signInStatus, readStatus, writeStatus, resultText;
    public TextField? readPath, writePath, writeValue;
    public Button? readButton, writeButton, copyButton;
    /// <summary>The operator account the console works as; null when the account is not an operator.</summary>
    public CloudUser? user;
    /// <summary>The whole text form of the last value read.</summary>
    public string? lastRead { get; private set; }

    private bool reading, writing;

    protected override void Start()
    {
        var cloud = GameContext.current.cloud;
        if (cloud == null) Log.Error("developer console: the cloud services are not available");
        else Log.Info("developer console: the cloud services are available");
        Login();
    }

    /// <summary>
    /// Takes the signed-in account. The console never signs in by itself: a new sign-in would
    /// replace the player's own account on this computer.
    /// </summary>
    public void Login()
    {
        var account = LoginManager.instance?.currentAccount ?? GameContext.current.cloud?.Auth.CurrentUser;
        user = account is { IsOperator: true } ? account : null;
        if (user == null)
        {
            Log.Warning("developer console refused: the signed-in account is not an operator");
            if (signInStatus != null) Ui.SetKey(signInStatus, "consoleOperatorOnly");
            if (signInStatus != null) signInStatus.color = Theme.danger;
        }
        else if (signInStatus != null) Ui.SetKey(signInStatus, "consoleAccount", user.UserId);
        var usable = user != null;
        foreach (var f in new[] { readPath, writePath, writeValue }) if (f != null) f.interactable = usable;
        foreach (var b in new[] { readButton, writeButton }) if (b != null) b.interactable = usable;
        if (copyButton != null) copyButton.interactable = false;
    }

    public void GetValue()
    {
        var db = GameContext.current.cloud?.Database;
        if (user == null || db == null || reading) return;
        var path = (readPath?.text ?? "").Trim();
        reading = true;
        if (readButton != null) readButton.interactable = false;
        // the text form is built on the cloud's worker, off the frame thread: a whole subtree can be large
        ReadText(db.GetReference(path).GetValueAsync()).ThenOnFrame(this, ReadDone);
    }

    private static async Task<string?> ReadText(Task<Zumbix.Cloud.Database.DataSnapshot> read)
    {
        var snapshot = await read.ConfigureAwait(false);
        return snapshot.Exists ? snapshot.ToString() : null;
    }

    private void ReadDone(Task<string?> t)
    {
        reading = false;
        if (readButton != null) readButton.interactable = user != null;
        if (!t.IsCompletedSuccessfully)
        {
            Log.Error("An error occurred " + (t.Exception?.InnerException?.Message ?? "cancelled"));
            Say(readStatus, AccountErrors.For((Exception?)t.Exception ?? new TaskCanceledException(), "consoleFailed"), true);
            return;
        }
        var readText = t.Result;
        var shown = readText ?? "null";
        lastRead = shown;
        Say(readStatus, readText == null ? "consoleNoValue" : "consoleReadDone", false);
        if (resultText != null)
            resultText.text = shown.Length > ShownCharacters ? shown[..ShownCharacters] + "…" : shown;
        if (copyButton != null) copyButton.interactable = true;
    }

    public void SetValue()
    {
        var db = GameContext.current.cloud?.Database;
        if (user == null || db == null || writing) return;
        var path = (writePath?.text ?? "").Trim();
        // an empty path is the root: one stray press would replace the whole tree
        if (path.Length == 0 || path == "/")
        {
            Say(writeStatus, "consolePathNeeded", true);
            return;
        }
        writing = true;
        if (writeButton != null) writeButton.interactable = false;
        db.GetReference(path).SetValueAsync(writeValue?.text ?? "").ThenOnFrame(this, t =>
        {
            writing = false;
            if (writeButton != null) writeButton.interactable = user != null;
            Exception? writeError = t.IsCompletedSuccessfully ? null : (Exception?)t.Exception ?? new TaskCanceledException();
            if (writeError != null) Log.Error("An error occurred " + (t.Exception?.InnerException?.Message ?? "cancelled"));
            Say(writeStatus, writeError != null ? AccountErrors.For(writeError, "consoleFailed") : "consoleWriteDone", writeError != null);
        });
    }

    /// <summary>Puts the whole value last read on the clipboard.</summary>
    public void CopyValue()
    {
        if (lastRead == null || GameContext.current.platform == null) return;
        GameContext.current.platform.clipboard = lastRead;
        Say(readStatus, "consoleCopied", false);
    }

    private static void Say(Label? label, TextRef text, bool failure)
    {
        if (label == null) return;
        Ui.SetKey(label, text.key, text.args ?? Array.Empty<object>());
        label.color = failure ? Theme.danger : Theme.good;
    }

    public void Close() => GetComponent<PanelDisplayControl>()?.Hide();

    public void OnEscape() => Close();
}
