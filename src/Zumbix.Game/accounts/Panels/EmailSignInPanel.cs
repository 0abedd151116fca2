/*
 * Leads a player from an e-mail address to either sign-in or sign-up in one window. CheckEmail
 * asks the accounts service about the address, and Checked shows the password rows or the
 * new-account rows depending on the answer. SignInUser and SignUpNewUserEmail then pass the
 * checked address to the LoginManager, whose events come back to LoggedIn or Failed. Two fields
 * steer this: state says which rows are open, and waiting says which request is under way, so that
 * a second one cannot start before the first has ended.
 */
using Zumbix.Engine;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Accounts.Panels;

/// <summary>
/// E-mail sign-in or sign-up. The address is checked first: an address with an account leads to
/// the password (sign-in), a new one to the display name and password (sign-up).
/// </summary>
public sealed class EmailSignInPanel : Component, IEscapeHandler
{
    public enum State { AddressEntry, SignIn, SignUp }

    public TextField? emailEntry, passwordEntry, displayNameEntry, newPasswordEntry;
    public CheckEmailButton? checkEmailButton;
    public GameObject? checkHolder, signInHolder, signUpHolder;
    public Button? emailSignInButton, signUpButton, otherAddressButton;
    public SignInButtonActivator? signInActivator, signUpActivator;
    public Label? title, message;
    /// <summary>The hint and the address's caption, shown only while the address is asked for.</summary>
    public GameObject? hint, emailCaption;
    public Transform? window;

    /// <summary>The last check found sign-in methods for the address.</summary>
    public bool emailAlreadyRegistered;
    public State state { get; private set; }
    /// <summary>The address as checked, which the sign-in or sign-up uses.</summary>
    public string? checkedEmail { get; private set; }

    /// <summary>
    /// Kept from OnEnable so that OnDisable removes the listeners from the same manager they were
    /// added to.
    /// </summary>
    private LoginManager? manager;
    /// <summary>
    /// Names the pending request, since a failed sign-in and a failed sign-up need different
    /// fallback texts and a failed check is answered in Checked instead.
    /// </summary>
    private enum Waiting { None, Check, SignIn, SignUp }
    private Waiting waiting;

    protected override void OnEnable()
    {
        manager = LoginManager.instance;
        if (manager != null)
        {
            manager.loginEvent.AddListener(LoggedIn);
            manager.signInFailed += Failed;
        }
        // Runs even without a manager, so a panel enabled again starts at the address and not in
        // the state it was left in.
        EnterAddressState();
    }

    protected override void OnDisable()
    {
        if (manager == null) return;
        manager.loginEvent.RemoveListener(LoggedIn);
        manager.signInFailed -= Failed;
    }

    /// <summary>
    /// Resets the rows and the entry's lock but leaves the typed address and the message alone, so
    /// after a failed check the player can correct the text and try again.
    /// </summary>
    private void EnterAddressState()
    {
        state = State.AddressEntry;
        hint?.SetActive(true);
        emailCaption?.SetActive(true);
        if (title != null) Ui.SetKey(title, "welcome");
        checkHolder?.SetActive(true);
        if (checkEmailButton != null) checkEmailButton.desiredState = true;
        signInHolder?.SetActive(false);
        signUpHolder?.SetActive(false);
        otherAddressButton?.gameObject.SetActive(false);
        if (emailEntry != null) emailEntry.interactable = true;
    }

    public void CheckEmail()
    {
        var email = AccountUi.Email(emailEntry?.text);
        if (!Core.Helpers.IsValidEmail(email) || waiting != Waiting.None) return;
        var auth = GameContext.current.cloud?.Auth;
        if (auth == null) { AccountUi.Say(message, "noConnection"); return; }
        AccountUi.Say(message, null);
        LoadingViewItem.Request(true, this);
        if (checkEmailButton != null) checkEmailButton.desiredState = false;
        waiting = Waiting.Check;
        // Stored now because the later calls use this value and not whatever the entry holds by
        // then.
        checkedEmail = email;
        // each check decides alone: an earlier registered address says nothing of this one
        EmailCheck.Start(auth, email, this, Checked);
    }

    private void Checked(bool registered, Exception? checkError)
    {
        emailAlreadyRegistered = registered;
        waiting = Waiting.None;
        LoadingViewItem.Request(false, this);
        // Must come before the registered test: a failed check also reports registered as false,
        // which would otherwise open sign-up for an address that may have an account.
        if (checkError != null)
        {
            EnterAddressState();
            AccountUi.Say(message, AccountErrors.For(checkError, "checkFailed"));
            return;
        }
        checkHolder?.SetActive(false);
        AccountUi.HoldCheckedAddress(emailEntry, checkedEmail);
        otherAddressButton?.gameObject.SetActive(true);
        hint?.SetActive(false);
        emailCaption?.SetActive(false);
        if (emailAlreadyRegistered)
        {
            state = State.SignIn;
            if (title != null) Ui.SetKey(title, "signIn");
            signInHolder?.SetActive(true);
            passwordEntry?.ActivateInputField();
        }
        else
        {
            state = State.SignUp;
            if (title != null) Ui.SetKey(title, "signUp");
            signUpHolder?.SetActive(true);
            displayNameEntry?.ActivateInputField();
        }
    }

    public void SignInUser()
    {
        // the address was checked before the state moved on
        if (state != State.SignIn || waiting != Waiting.None || manager == null || checkedEmail == null) return;
        var password = passwordEntry?.text ?? "";
        if (!SignInButtonActivator.LongEnough(password, AccountUi.MinimumPassword, false)) return;
        AccountUi.Say(message, null);
        waiting = Waiting.SignIn;
        if (signInActivator != null) signInActivator.hold = true;
        LoadingViewItem.Request(true, this);
        manager.SignInUser(checkedEmail, password);
    }

    public void SignUpNewUserEmail()
    {
        if (state != State.SignUp || waiting != Waiting.None || manager == null || checkedEmail == null) return;
        var name = AccountUi.Name(displayNameEntry?.text);
        var password = newPasswordEntry?.text ?? "";
        // Returns without a message when the name has fewer than three characters or the password
        // is too short.
        if (!AccountUi.IsValidName(name) || !SignInButtonActivator.LongEnough(password, AccountUi.MinimumPassword, false)) return;
        AccountUi.Say(message, null);
        // Set before the call, as Failed drops a failure that finds neither SignIn nor SignUp
        // pending.
        waiting = Waiting.SignUp;
        if (signUpActivator != null) signUpActivator.hold = true;
        LoadingViewItem.Request(true, this);
        manager.SignUpNewUserEmail(checkedEmail, password, name);
    }

    /// <summary>Back to the address, sliding the window in again.</summary>
    public void SetEmailEntryPanel()
    {
        // Going back during a request is ignored, since its answer would then act on a panel that
        // has moved on to another address.
        if (waiting != Waiting.None) return;
        AccountUi.Say(message, null);
        EnterAddressState();
        // another address starts from an empty field, not from the one just used
        if (emailEntry != null) emailEntry.text = "";
        checkedEmail = null;
        emailEntry?.ActivateInputField();
        var w = window ?? transform;
        // Puts the window at X 1000 first, so that the tween has a distance to bring it back over
        // to 0.
        w.localPosition = w.localPosition with { X = 1000 };
        w.TweenLocalMoveX(0, 0.6f).SetEase(Ease.OutCubic);
    }

    /// <summary>Opens the password reset for the address typed so far.</summary>
    public void OpenPasswordReset()
    {
        var reset = SignInTemplates.ResetPassword().Instantiate(transform.parent).GetComponent<ResetPasswordPanel>();
        // Works before and after the check, because HoldCheckedAddress writes the checked address
        // into the same entry. An empty entry leaves the reset panel's own text as it is.
        var email = AccountUi.Email(emailEntry?.text);
        if (reset?.emailEntry != null && email.Length > 0) reset.emailEntry.text = email;
    }

    public void Close()
    {
        // Keeps the panel open during a request, so that its outcome still finds the listeners and
        // the loading request is withdrawn; Escape takes this path too.
        if (waiting != Waiting.None) return;
        GetComponent<PanelDisplayControl>()?.Hide();
    }

    public void OnEscape() => Close();

    public void LoggedIn(LoginStatus status)
    {
        Log.Info("Login event received at emailsigninpanel " + status);
        if (status is LoginStatus.SignedIn or LoginStatus.FirstSignIn)
        {
            // The sign-in may have come from elsewhere, such as the reset panel; without a pending
            // request there is no loading view to release.
            if (waiting != Waiting.None) LoadingViewItem.Request(false, this);
            waiting = Waiting.None;
            GetComponent<PanelDisplayControl>()?.Hide();
        }
        else Log.Warning("the e-mail sign-in panel got an unexpected sign-in state " + status);
    }

    private void Failed(string reason)
    {
        if (waiting is not (Waiting.SignIn or Waiting.SignUp)) return;
        // Chosen before waiting is cleared, as it depends on which request failed. The text is
        // used when the cloud's code names no clearer cause.
        var fallback = waiting == Waiting.SignIn ? "signInFailed" : "signUpFailed";
        waiting = Waiting.None;
        LoadingViewItem.Request(false, this);
        if (signInActivator != null) signInActivator.hold = false;
        if (signUpActivator != null) signUpActivator.hold = false;
        AccountUi.Say(message, AccountErrors.ForLoginFailure(manager, fallback));
    }
}
