/*
 * Leads the player through a password reset, with Show switching the visible rows to the current
 * Step. ResetSendPressed requests the e-mail and moves on to the code; ConfirmReset sends the code
 * with the new password, and Confirmed passes the returned account to LoginManager. While enabled
 * the panel listens to the manager's loginEvent, and LoggedIn closes it when a signed-in status
 * arrives. The waiting flag keeps a second request from starting and Escape from closing the panel
 * during a call.
 */
using Zumbix.Cloud.Auth;
using Zumbix.Engine;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Accounts.Panels;

/// <summary>
/// Password reset, one step at a time: the address the reset e-mail goes to, then the code from
/// that e-mail and a new password, then done (the new password signs the account in).
/// </summary>
public sealed class ResetPasswordPanel : Component, IEscapeHandler
{
    public enum Step { Address, Code, Done }

    public TextField? emailEntry, codeEntry, newPasswordEntry;
    public CheckEmailButton? sendButton;
    public GameObject? sendHolder, codeHolder, doneNote;
    public Button? backButton, confirmButton;
    public SignInButtonActivator? confirmActivator;
    public Label? messageText, message;

    public Step step { get; private set; }
    private bool waiting;
    /// <summary>
    /// Kept from OnEnable so that OnDisable removes the listener from the same manager it was added
    /// to.
    /// </summary>
    private LoginManager? manager;

    protected override void OnEnable()
    {
        manager = LoginManager.instance;
        manager?.loginEvent.AddListener(LoggedIn);
        Show(Step.Address);
        if (sendButton != null) sendButton.desiredState = true;
    }

    protected override void OnDisable() => manager?.loginEvent.RemoveListener(LoggedIn);

    /// <summary>
    /// Each part is compared with the one next step, so a single part shows at a time. The message
    /// label is not touched; callers clear or set it themselves.
    /// </summary>
    private void Show(Step next)
    {
        step = next;
        sendHolder?.SetActive(next == Step.Address);
        codeHolder?.SetActive(next == Step.Code);
        doneNote?.SetActive(next == Step.Done);
        // once the new password is set the account signs in: there is nothing to go back to
        backButton?.gameObject.SetActive(next != Step.Done);
    }

    public void ResetSendPressed()
    {
        var email = AccountUi.Email(emailEntry?.text);
        if (!Core.Helpers.IsValidEmail(email) || waiting) return;
        var auth = GameContext.current.cloud?.Auth;
        if (auth == null) { AccountUi.Say(message, "noConnection"); return; }
        AccountUi.Say(message, null);
        // Only SendFailed and the next OnEnable set this back; after a success the button's row is
        // hidden anyway.
        if (sendButton != null) sendButton.desiredState = false;
        waiting = true;
        LoadingViewItem.Request(true, this);
        auth.SendPasswordResetEmailAsync(email).ThenOnFrame(this, t =>
        {
            if (t.IsCanceled) Log.Info("Password reset was canceled.");
            else if (t.IsFaulted) Log.Error("Password reset encountered an error. " + t.Exception?.InnerException?.Message);
            // A cancelled task has no exception, so a TaskCanceledException stands in and
            // SendFailed always gets an error to report.
            if (!t.IsCompletedSuccessfully) { SendFailed((Exception?)t.Exception ?? new TaskCanceledException()); return; }
            Log.Info("Password reset successful!");
            ResetSent();
        });
    }

    public void ConfirmReset()
    {
        var code = AccountUi.ResetCode(codeEntry?.text);
        var password = newPasswordEntry?.text ?? "";
        // Repeats the activator's length rule and also requires a code that is not empty after
        // ResetCode; otherwise the press ends without a message.
        if (code.Length == 0 || !SignInButtonActivator.LongEnough(password, AccountUi.MinimumPassword, false) || waiting) return;
        var auth = GameContext.current.cloud?.Auth;
        if (auth == null) { AccountUi.Say(message, "noConnection"); return; }
        AccountUi.Say(message, null);
        if (confirmActivator != null) confirmActivator.hold = true;
        waiting = true;
        LoadingViewItem.Request(true, this);
        auth.ConfirmPasswordResetAsync(code, password).ThenOnFrame(this, t =>
        {
            if (t.IsCompletedSuccessfully)
            {
                Log.Info($"new password set for account {t.Result.UserId}");
                // Confirmed gets an account and no error, or an error and no account, and chooses
                // its path by the error alone.
                Confirmed(t.Result, null);
            }
            else
            {
                Log.Error("ConfirmPasswordResetAsync encountered an error: " + (t.Exception?.InnerException?.Message ?? "cancelled"));
                Confirmed(null, (Exception?)t.Exception ?? new TaskCanceledException());
            }
        });
    }

    private void ResetSent()
    {
        waiting = false;
        if (messageText != null) Ui.SetKey(messageText, "reset_link_sent");
        // The code row has to be shown before its field is given the input.
        Show(Step.Code);
        codeEntry?.ActivateInputField();
        LoadingViewItem.Request(false, this);
    }

    private void SendFailed(Exception sendError)
    {
        waiting = false;
        LoadingViewItem.Request(false, this);
        // the player may correct the address and send again
        if (sendButton != null) sendButton.desiredState = true;
        AccountUi.Say(message, AccountErrors.For(sendError, "resetFailed"));
    }

    private void Confirmed(CloudUser? confirmedAccount, Exception? confirmError)
    {
        waiting = false;
        // On failure the step stays at Code with both entries kept, so the player can correct one
        // and confirm again.
        if (confirmError != null)
        {
            LoadingViewItem.Request(false, this);
            if (confirmActivator != null) confirmActivator.hold = false;
            AccountUi.Say(message, AccountErrors.For(confirmError, "resetFailed"));
            return;
        }
        // With a manager the loading view stays up past this method, until LoggedIn takes it down.
        // Without one no login event would come, so it is taken down here.
        AccountUi.Say(message, null);
        Show(Step.Done);
        // the new password signed the account in: the sign-in scene goes on from here
        if (manager != null) manager.AdoptSignedIn(confirmedAccount);
        else LoadingViewItem.Request(false, this);
    }

    /// <summary>
    /// Reacts to a sign-in from any source that raises loginEvent, not just this panel's own reset;
    /// other statuses leave the panel open.
    /// </summary>
    public void LoggedIn(LoginStatus status)
    {
        if (status is not (LoginStatus.SignedIn or LoginStatus.FirstSignIn)) return;
        LoadingViewItem.Request(false, this);
        Close();
    }

    public void Close() => GetComponent<PanelDisplayControl>()?.Hide();

    public void OnEscape()
    {
        // The result of a running call is handled by this panel, so Escape is ignored until it has
        // arrived.
        if (!waiting) Close();
    }
}
