/*
 * Turns the signed-in guest account into one with an e-mail and password in two stages. CheckEmail
 * starts a lookup of the address, and Checked then shows either the password row or the way to
 * another address. LinkUserEmail links the checked address, requests the confirmation e-mail and
 * ends in Linked, which hands the account to LoginManager and hides the panel. The waiting flag
 * spans these calls: while it is set, a second press, another address and closing do nothing, so
 * whatever ends a call has to clear it along with the loading view.
 */
using Zumbix.Cloud.Auth;
using Zumbix.Engine;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Accounts.Panels;

/// <summary>
/// Gives the signed-in guest account an e-mail and password. The account keeps its user id, so
/// its scores and cloud data stay; the address gets a confirmation e-mail.
/// </summary>
public sealed class LinkPlayerAccountToEmail : Component, IEscapeHandler
{
    public TextField? emailEntry, passwordEntry;
    public CheckEmailButton? checkEmailButton;
    public GameObject? checkHolder, signInHolder, linkHolder;
    public Button? linkButton;
    public SignInButtonActivator? linkActivator;
    public Label? message;

    /// <summary>The last check found sign-in methods for the address.</summary>
    public bool emailAlreadyRegistered;
    /// <summary>The account as the link returned it.</summary>
    public CloudUser? newUser;
    /// <summary>
    /// Set when a check starts and cleared by OtherAddress. Linking uses this value and not the
    /// field's text, so the address linked is the one that was checked.
    /// </summary>
    public string? checkedEmail { get; private set; }

    private bool waiting;

    protected override void OnEnable()
    {
        // Must come before the account test: it makes the field and the button usable, and would
        // undo the lock set below for an account that already has an e-mail.
        EnterAddressState();
        if (LoginManager.instance?.currentAccount is { IsAnonymous: false })
        {
            // only a guest account can take an e-mail
            if (checkEmailButton != null) checkEmailButton.desiredState = false;
            if (emailEntry != null) emailEntry.interactable = false;
            AccountUi.Say(message, "errAlreadyLinked");
        }
    }

    /// <summary>
    /// Leaves the typed text, checkedEmail and the message alone, so after a failed check the
    /// player can send the same address again.
    /// </summary>
    private void EnterAddressState()
    {
        checkHolder?.SetActive(true);
        if (checkEmailButton != null) checkEmailButton.desiredState = true;
        signInHolder?.SetActive(false);
        linkHolder?.SetActive(false);
        if (emailEntry != null) emailEntry.interactable = true;
    }

    public void CheckEmail()
    {
        var email = AccountUi.Email(emailEntry?.text);
        if (!Core.Helpers.IsValidEmail(email) || waiting) return;
        var auth = GameContext.current.cloud?.Auth;
        if (auth == null) { AccountUi.Say(message, "noConnection"); return; }
        AccountUi.Say(message, null);
        LoadingViewItem.Request(true, this);
        // The button re-tests the address on each change of the text; desiredState keeps it
        // unusable through that until EnterAddressState sets it back.
        if (checkEmailButton != null) checkEmailButton.desiredState = false;
        // Set before the check starts, because Checked clears waiting and reads checkedEmail; a
        // callback that came at once would otherwise find them unset.
        waiting = true;
        checkedEmail = email;
        EmailCheck.Start(auth, email, this, Checked);
    }

    public void LinkUserEmail()
    {
        var password = passwordEntry?.text ?? "";
        if (waiting || checkedEmail == null || !SignInButtonActivator.LongEnough(password, AccountUi.MinimumPassword, false)) return;
        var auth = GameContext.current.cloud?.Auth;
        if (auth == null) { AccountUi.Say(message, "noConnection"); return; }
        AccountUi.Say(message, null);
        if (linkActivator != null) linkActivator.hold = true;
        waiting = true;
        LoadingViewItem.Request(true, this);
        auth.LinkWithCredentialAsync(EmailCredential.Create(checkedEmail, password)).ThenOnFrame(this, t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                Log.Error("LinkWithCredentialAsync encountered an error: " + (t.Exception?.InnerException?.Message ?? "cancelled"));
                // A cancelled task carries no exception, so one is made here and AccountErrors has
                // something to turn into a message.
                LinkFailed((Exception?)t.Exception ?? new TaskCanceledException());
                return;
            }
            // Stored for Linked, which runs only after the e-mail request has ended; waiting stays
            // set until then.
            newUser = t.Result;
            Log.Info($"Account linked successfully: {t.Result.DisplayName} ({t.Result.UserId})");
            auth.SendEmailVerificationAsync().ThenOnFrame(this, v =>
            {
                // the link stands either way; a lost confirmation e-mail must not keep the panel open
                if (v.IsCompletedSuccessfully) Log.Info("Email sent successfully.");
                else Log.Error("SendEmailVerificationAsync encountered an error: " + (v.Exception?.InnerException?.Message ?? "cancelled"));
                Linked();
            });
        });
    }

    private void Checked(bool registered, Exception? checkError)
    {
        emailAlreadyRegistered = registered;
        waiting = false;
        LoadingViewItem.Request(false, this);
        if (checkError != null)
        {
            EnterAddressState();
            AccountUi.Say(message, AccountErrors.For(checkError, "checkFailed"));
            return;
        }
        checkHolder?.SetActive(false);
        AccountUi.HoldCheckedAddress(emailEntry, checkedEmail);
        if (registered)
        {
            // signing in to that account would leave this guest account and its progress behind
            signInHolder?.SetActive(true);
            AccountUi.Say(message, "linkAddressTaken");
        }
        else
        {
            linkHolder?.SetActive(true);
            // Comes after the holder is shown, since the password field lies inside it.
            passwordEntry?.ActivateInputField();
        }
    }

    /// <summary>
    /// The password row and checkedEmail stay as they are, so the player can retry without another
    /// check; releasing hold re-tests the password's length.
    /// </summary>
    private void LinkFailed(Exception linkError)
    {
        waiting = false;
        LoadingViewItem.Request(false, this);
        if (linkActivator != null) linkActivator.hold = false;
        AccountUi.Say(message, AccountErrors.For(linkError, "linkFailed"));
    }

    private void Linked()
    {
        waiting = false;
        LoadingViewItem.Request(false, this);
        LoginManager.instance?.AccountLinked(newUser);
        GetComponent<PanelDisplayControl>()?.Hide();
    }

    /// <summary>Back to the address entry, for another address.</summary>
    public void OtherAddress()
    {
        if (waiting) return;
        AccountUi.Say(message, null);
        EnterAddressState();
        if (emailEntry != null) emailEntry.text = "";
        // Without a checked address LinkUserEmail refuses to run, so the next link needs a new
        // check first.
        checkedEmail = null;
        emailEntry?.ActivateInputField();
    }

    public void Close()
    {
        // Closing waits for the running call, so a link that succeeds still reaches LoginManager
        // through Linked.
        if (!waiting) GetComponent<PanelDisplayControl>()?.Hide();
    }

    public void OnEscape() => Close();
}
