/*
 * Runs the guest sign-in screen: it checks the name, locks the button and hands the request to the
 * LoginManager. The outcome does not return from that call but through the manager's events,
 * loginEvent on success and signInFailed on failure, which are listened to while the panel is
 * enabled. The waiting flag ties the two halves together by blocking a second press and marking an
 * outcome as this panel's own.
 */
using Zumbix.Engine;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Accounts.Panels;

/// <summary>Signs in as a guest with a display name; the way to e-mail sign-in starts here too.</summary>
public sealed class AnonymLoginPanel : Component, IEscapeHandler
{
    public TextField? displayNameEntry;
    public Button? signInButton;
    public SignInButtonActivator? activator;
    public Label? message;
    private LoginManager? manager;
    private bool waiting;

    protected override void OnEnable()
    {
        manager = LoginManager.instance;
        if (manager == null) return;
        manager.loginEvent.AddListener(LoggedIn);
        manager.signInFailed += Failed;
    }

    protected override void OnDisable()
    {
        if (manager == null) return;
        manager.loginEvent.RemoveListener(LoggedIn);
        manager.signInFailed -= Failed;
    }

    public void SignInAnonymously()
    {
        var name = AccountUi.Name(displayNameEntry?.text);
        // Counts characters as read, so "Al" (2) stops here and "Ali" (3) goes on, in step with
        // AccountUi.MinimumName.
        if (AccountUi.Characters(name) <= 2 || waiting) return;
        if (manager == null) { AccountUi.Say(message, "noConnection"); return; }
        AccountUi.Say(message, null);
        // Set before the manager is called, because Failed ignores a failure that arrives while
        // this is false.
        waiting = true;
        LoadingViewItem.Request(true, this);
        if (activator != null) activator.hold = true;
        else if (signInButton != null) signInButton.interactable = false;
        Log.Info("displayName is " + name);
        manager.SignInAnonymously(name);
    }

    /// <summary>Opens the e-mail sign-in panel over this one.</summary>
    public void OpenEmailSignIn() => SignInTemplates.EmailSignIn().Instantiate(transform.parent);

    public void LoggedIn(LoginStatus status)
    {
        if (status is not (LoginStatus.SignedIn or LoginStatus.FirstSignIn)) return;
        // A sign-in made in another panel also lands here; then this panel has no loading request
        // to withdraw but still hides.
        if (waiting) LoadingViewItem.Request(false, this);
        waiting = false;
        GetComponent<PanelDisplayControl>()?.Hide();
    }

    private void Failed(string reason)
    {
        if (!waiting) return;
        waiting = false;
        LoadingViewItem.Request(false, this);
        if (activator != null) activator.hold = false;
        else if (signInButton != null) signInButton.interactable = true;
        AccountUi.Say(message, AccountErrors.ForLoginFailure(manager, "signInFailed"));
    }

    // the scene's base panel: there is nothing behind it to go back to
    public void OnEscape() { }
}
